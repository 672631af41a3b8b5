using System.Diagnostics.CodeAnalysis;
using Velto.HyperCasual;

/// <summary>
/// Holds the game's A/B test units configured for the build: turns them into the framework's entries at start-up
/// (<see cref="Init"/>), hands each its stored case (<see cref="Assign"/>) and finds them by type.
/// </summary>
public sealed partial class AbTestManager : Behaviour
{
    /// <summary>One configured unit: a label (not read by the code) and the unit with its own data.</summary>
    [Serializable]
    public sealed class TestUnit
    {
        public string Name = string.Empty;

        [SerializeReference]
        public IAbTestUnit? Unit;
    }

    [SerializeField] private List<TestUnit> units = new();
    private readonly LocalAbTests abTests = new();

    public IReadOnlyList<TestUnit> Units => units;

    internal LocalAbTests AbTests => abTests;

    /// <summary>The active entries made by <see cref="Init"/>, one slot per test index (empty slots are none).</summary>
    public IReadOnlyList<AbTestEntry?> Entries { get; private set; } = [];

    /// <summary>Registers the configured units as tests and keeps the active entries.</summary>
    public void Init()
    {
        abTests.Units = units;
        Entries = abTests.CreateEntries();
    }

    /// <summary>Gives every unit its case from the stored values.</summary>
    public void Assign(AbTestValueList list) => abTests.FetchAssigned(list);

    /// <summary>The first unit of type T in configured order.</summary>
    public bool TryGetTestUnit<T>([NotNullWhen(true)] out T? unit) where T : class, IAbTestUnit
    {
        foreach (TestUnit record in units)
        {
            if (record.Unit is T match)
            {
                unit = match;
                return true;
            }
        }

        unit = null;
        return false;
    }

    /// <summary>Adds a unit in code (tests and tools).</summary>
    public void AddUnit(string label, IAbTestUnit unit) => units.Add(new TestUnit { Name = label, Unit = unit });
}
