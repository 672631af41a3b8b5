/// <summary>Which damage formula applies (a retired test).</summary>
public sealed class DamageFormulaTest : FlagTestUnit<DamageFormulaTest.Names>
{
    public enum Names
    {
        V1_Current = 0,
        V1_New = 1,
    }

    public DamageFormulaTest()
        : base(Names.V1_New, Names.V1_New, Names.V1_Current, Names.V1_New)
    {
    }

    public override LocalAbTests.Names Name => LocalAbTests.Names.DamageFormula;

    /// <summary>The assigned case is the new one.</summary>
    public bool IsNew => IsActive;
}
