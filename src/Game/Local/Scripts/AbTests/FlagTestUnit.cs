/// <summary>
/// The flag kind of A/B unit: the case list and default are fixed by the class; <see cref="IsActive"/> is whether
/// the assigned case is the "on" case.
/// </summary>
public abstract class FlagTestUnit<TNames> : IAbTestUnit where TNames : struct, Enum
{
    private readonly string onCase;

    protected FlagTestUnit(TNames defaultCase, TNames onCase, params TNames[] cases)
    {
        DefaultCase = defaultCase.ToString();
        this.onCase = onCase.ToString();
        Cases = cases.Select(static c => c.ToString()).ToArray();
        Assign(DefaultCase);
    }

    public abstract LocalAbTests.Names Name { get; }

    public string DefaultCase { get; }

    public string AssignedCase { get; private set; } = string.Empty;

    public string[] Cases { get; }

    public bool IsActive { get; private set; }

    public void Assign(string value)
    {
        AssignedCase = value;
        IsActive = value == onCase;
    }
}

/// <summary>A named case record of a flag unit; its data are not read.</summary>
[Serializable]
public sealed class TestCaseItem
{
    public string Name = string.Empty;
}
