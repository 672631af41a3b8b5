/// <summary>Which character strength applies (a retired test).</summary>
public sealed class StrengthTest : FlagTestUnit<StrengthTest.Names>
{
    public enum Names
    {
        V1_Current = 0,
        V1_New = 1,
    }

    public StrengthTest()
        : base(Names.V1_Current, Names.V1_New, Names.V1_Current, Names.V1_New)
    {
    }

    public override LocalAbTests.Names Name => LocalAbTests.Names.Strength;

    /// <summary>The assigned case is the new one.</summary>
    public bool IsNew => IsActive;
}
