/// <summary>Whether the electricity uses the new set of colours.</summary>
public sealed class ElecColorTest : FlagTestUnit<ElecColorTest.Names>
{
    public enum Names
    {
        V1_Current = 0,
        V1_New = 1,
    }

    public ElecColorTest()
        : base(Names.V1_New, Names.V1_New, Names.V1_Current, Names.V1_New)
    {
    }

    public override LocalAbTests.Names Name => LocalAbTests.Names.ElecColor;

    /// <summary>The assigned case is the new colour set.</summary>
    public bool IsNew => IsActive;
}
