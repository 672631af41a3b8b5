/// <summary>Whether the picture quality follows the device (a retired test).</summary>
public sealed class AutoQualityTest : FlagTestUnit<AutoQualityTest.Names>
{
    public enum Names
    {
        V1_Off = 0,
        V1_On = 1,
    }

    public AutoQualityTest()
        : base(Names.V1_Off, Names.V1_On, Names.V1_Off, Names.V1_On)
    {
    }

    public override LocalAbTests.Names Name => LocalAbTests.Names.AutoQuality;
}
