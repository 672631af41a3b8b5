/// <summary>Whether the level label shows and the restart button shrinks.</summary>
public sealed class LevelUiTest : FlagTestUnit<LevelUiTest.Names>
{
    public enum Names
    {
        Off = 0,
        On = 1,
    }

    public List<TestCaseItem> items = new();

    public LevelUiTest()
        : base(Names.On, Names.On, Names.Off, Names.On)
    {
    }

    public override LocalAbTests.Names Name => LocalAbTests.Names.LevelUi;
}
