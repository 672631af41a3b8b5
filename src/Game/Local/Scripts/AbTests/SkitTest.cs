/// <summary>Whether the background characters' skits play (a retired test).</summary>
public sealed class SkitTest : FlagTestUnit<SkitTest.Names>
{
    public enum Names
    {
        V1_Off = 0,
        V1_On = 1,
    }

    public SkitTest()
        : base(Names.V1_On, Names.V1_On, Names.V1_Off, Names.V1_On)
    {
    }

    public override LocalAbTests.Names Name => LocalAbTests.Names.Skit;
}
