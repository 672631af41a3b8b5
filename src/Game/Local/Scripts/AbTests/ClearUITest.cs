/// <summary>Which level-clear display plays (a retired test).</summary>
public sealed class ClearUITest : FlagTestUnit<ClearUITest.Names>
{
    public enum Names
    {
        V1_Current = 0,
        V1_New = 1,
    }

    public ClearUITest()
        : base(Names.V1_Current, Names.V1_New, Names.V1_Current, Names.V1_New)
    {
    }

    public override LocalAbTests.Names Name => LocalAbTests.Names.ClearUI;

    /// <summary>The assigned case is the new one.</summary>
    public bool IsNew => IsActive;
}
