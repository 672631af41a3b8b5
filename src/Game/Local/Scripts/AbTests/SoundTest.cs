/// <summary>Which sound set plays (a retired test).</summary>
public sealed class SoundTest : FlagTestUnit<SoundTest.Names>
{
    public enum Names
    {
        Off = 0,
        On = 1,
        A = 2,
        B = 3,
        V1_Off = 4,
        V1_On = 5,
        V2_Current = 6,
        V2_New = 7,
    }

    public SoundTest()
        : base(Names.V2_New, Names.V2_New, Names.V2_Current, Names.V2_New)
    {
    }

    public override LocalAbTests.Names Name => LocalAbTests.Names.Sound;

    /// <summary>The assigned case is the new one.</summary>
    public bool IsNew => IsActive;
}
