/// <summary>Which interstitial occasions are skipped, by case (a retired test).</summary>
public sealed class SkipInterstitialTest : TableTestUnit<SkipInterstitialTest.Names, SkipInterstitialTest.Item>
{
    public enum Names
    {
        Off = 0,
        On = 1,
        A = 2,
        B = 3,
    }

    [Serializable]
    public sealed class Item
    {
        public string Name = string.Empty;
        public int Index;
    }

    /// <summary>
    /// Only A and B are registered, with A as the default; Index stays 0 until Assign runs.
    /// </summary>
    public SkipInterstitialTest()
        : base(Names.A, Names.A, Names.B)
    {
    }

    public override LocalAbTests.Names Name => LocalAbTests.Names.SkipInterstitial;

    public int Index { get; private set; }

    protected override string CaseOf(Item item) => item.Name;

    /// <summary>
    /// A case without a record gives 0, which a reader can't tell from a record whose Index is 0.
    /// </summary>
    protected override void Copy(Item? record) => Index = record?.Index ?? 0;
}
