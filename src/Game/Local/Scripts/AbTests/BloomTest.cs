/// <summary>Whether the picture blooms (a retired test).</summary>
public sealed class BloomTest : FlagTestUnit<BloomTest.Names>
{
    public enum Names
    {
        Off = 0,
        On = 1,
    }

    public List<TestCaseItem> items = new();

    /// <summary>
    /// All four arguments share one enum type, so the compiler accepts them in any order; keep each
    /// in its position.
    /// </summary>
    public BloomTest()
        : base(Names.Off, Names.On, Names.Off, Names.On)
    {
    }

    public override LocalAbTests.Names Name => LocalAbTests.Names.Bloom;
}
