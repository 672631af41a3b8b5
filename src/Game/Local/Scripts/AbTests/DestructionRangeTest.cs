/// <summary>Whether destruction reaches further (a retired test).</summary>
public sealed class DestructionRangeTest : FlagTestUnit<DestructionRangeTest.Names>
{
    public enum Names
    {
        Off = 0,
        On = 1,
    }

    public List<TestCaseItem> items = new();

    /// <summary>
    /// Off is the default and On the on case, so IsActive stays false until Assign receives exactly
    /// "On".
    /// </summary>
    public DestructionRangeTest()
        : base(Names.Off, Names.On, Names.Off, Names.On)
    {
    }

    public override LocalAbTests.Names Name => LocalAbTests.Names.DestructionRange;
}
