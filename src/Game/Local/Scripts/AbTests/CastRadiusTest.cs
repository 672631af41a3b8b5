/// <summary>The gum's cast radius by case (a retired test).</summary>
public sealed class CastRadiusTest : TableTestUnit<CastRadiusTest.Names, CastRadiusTest.Item>
{
    public enum Names
    {
        Off = 0,
        A = 1,
        B = 2,
        C = 3,
        D = 4,
        E = 5,
        F = 6,
        G = 7,
        H = 8,
    }

    [Serializable]
    public sealed class Item
    {
        public string Name = string.Empty;
        public float Radius;
    }

    public CastRadiusTest()
        : base(Names.F, Names.F, Names.G, Names.H)
    {
    }

    public override LocalAbTests.Names Name => LocalAbTests.Names.CastRadius;

    public float Radius { get; private set; }

    /// <summary>
    /// An item's case comes from its Name text, not from an enum value the compiler could check.
    /// </summary>
    protected override string CaseOf(Item item) => item.Name;

    /// <summary>
    /// A null record resets Radius to 0 instead of keeping the earlier value, so readers cannot
    /// tell it from a record holding 0.
    /// </summary>
    protected override void Copy(Item? record) => Radius = record?.Radius ?? 0f;
}
