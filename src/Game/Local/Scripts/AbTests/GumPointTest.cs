/// <summary>Whether the gum's touch points are marked (a retired test).</summary>
public sealed class GumPointTest : FlagTestUnit<GumPointTest.Names>
{
    public enum Names
    {
        Off = 0,
        On = 1,
    }

    public List<TestCaseItem> items = new();

    public GumPointTest()
        : base(Names.Off, Names.On, Names.Off, Names.On)
    {
    }

    public override LocalAbTests.Names Name => LocalAbTests.Names.GumPoint;
}
