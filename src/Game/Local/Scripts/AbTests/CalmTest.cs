/// <summary>Whether broken-off parts get heavier and slowed down.</summary>
public sealed class CalmTest : FlagTestUnit<CalmTest.Names>
{
    public enum Names
    {
        Off = 0,
        On = 1,
    }

    public List<TestCaseItem> items = new();

    public CalmTest()
        : base(Names.On, Names.On, Names.Off, Names.On)
    {
    }

    public override LocalAbTests.Names Name => LocalAbTests.Names.Calm;
}
