namespace GumLab.Sdk.Ads;

/// <summary>A failed load or display: its code and a message for people.</summary>
public sealed class AdError
{
    public AdError(AdErrorCode code, string message)
    {
        Code = code;
        Message = message;
    }

    public AdErrorCode Code { get; }

    public string Message { get; }

    public override string ToString() => Code + ": " + Message;
}
