/// <summary>
/// The table kind of A/B unit: the configured records of <typeparamref name="TItem"/> carry each case's data, and
/// <see cref="Assign"/> copies the data of the first record of the assigned case (empty data when there is none).
/// </summary>
public abstract class TableTestUnit<TNames, TItem> : IAbTestUnit where TNames : struct, Enum where TItem : class
{
    public List<TItem> items = new();

    protected TableTestUnit(TNames defaultCase, params TNames[] cases)
    {
        DefaultCase = defaultCase.ToString();
        Cases = cases.Select(static c => c.ToString()).ToArray();
        AssignedCase = DefaultCase;
    }

    public abstract LocalAbTests.Names Name { get; }

    public string DefaultCase { get; }

    public string AssignedCase { get; private set; }

    public string[] Cases { get; }

    public void Assign(string value)
    {
        AssignedCase = value;
        TItem? record = null;
        foreach (TItem item in items)
        {
            if (CaseOf(item) == value)
            {
                record = item;
                break;
            }
        }

        Copy(record);
    }

    /// <summary>The case name a record belongs to.</summary>
    protected abstract string CaseOf(TItem item);

    /// <summary>Takes the record's data, or empty data for none.</summary>
    protected abstract void Copy(TItem? record);
}
