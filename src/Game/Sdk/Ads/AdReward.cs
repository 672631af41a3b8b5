namespace GumLab.Sdk.Ads;

/// <summary>The reward of a rewarded advertisement watched to its end.</summary>
public sealed class AdReward
{
    public AdReward(string label, int amount)
    {
        Label = label;
        Amount = amount;
    }

    public string Label { get; }

    public int Amount { get; }
}
