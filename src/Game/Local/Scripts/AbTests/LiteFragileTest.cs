/// <summary>Whether levels use the light variant of their breakable characters.</summary>
public sealed class LiteFragileTest : FlagTestUnit<LiteFragileTest.Names>
{
    public enum Names
    {
        V1_Off = 0,
        V1_On = 1,
    }

    public LiteFragileTest()
        : base(Names.V1_Off, Names.V1_On, Names.V1_Off, Names.V1_On)
    {
    }

    public override LocalAbTests.Names Name => LocalAbTests.Names.LiteFragile;
}
