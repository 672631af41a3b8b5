namespace Tessaron;

/// <summary>
/// Wishes that grow with time: one level per kind of <typeparamref name="T"/>, each rising at its own rate. The kind
/// with the highest level is the current wish (on equal levels the kind with the lower number), and it is acted upon
/// once its level reaches <see cref="THRESHOLD"/>; acting on it clears its level and the growth starts again.
/// </summary>
public sealed class Desire<T> : IDisposable where T : struct, Enum
{
    public const float DEFAULT_INITIAL_VALUE = 0f;
    public const float DEFAULT_ACCUMULATED_VALUE = 1f;
    public const float THRESHOLD = 1f;

    /// <summary>The rules of one kind: the level it is set to when applied at once, and its growth per second.</summary>
    public readonly record struct DesireOptions(float InitialValue, float AccumulatedValue);

    private const int CAPACITY = 16;

    // Both maps hold every kind, added in ascending numeric order and never removed before Dispose, so they are
    // walked in that order.
    private readonly Dictionary<T, float> desires = new(CAPACITY);
    private readonly Dictionary<T, DesireOptions> options = new(CAPACITY);
    private bool disposed;

    public Desire()
    {
        T[] kinds = Enum.GetValues<T>();
        Array.Sort(kinds, static (a, b) => Convert.ToInt64(a).CompareTo(Convert.ToInt64(b)));
        foreach (T kind in kinds) AddDesire(kind);
    }

    /// <summary>The current wish.</summary>
    public T MaximumDesire { get; private set; }

    /// <summary>The level of the current wish. The accumulator may not be read after <see cref="Dispose"/>.</summary>
    public float MaximumDesireValue
    {
        get
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return desires[MaximumDesire];
        }
    }

    /// <summary>
    /// Gives <paramref name="type"/> new rules (adding the kind when missing); with <paramref name="isImmediate"/> its
    /// level is set to the initial value at once, otherwise only the growth changes.
    /// </summary>
    public void SetOptions(T type, DesireOptions options, bool isImmediate)
    {
        if (!this.options.ContainsKey(type) || !desires.ContainsKey(type)) AddDesire(type);
        this.options[type] = options;
        if (isImmediate) desires[type] = options.InitialValue;
    }

    /// <summary>Grows every level by <paramref name="deltaTime"/> seconds, then finds the wish.</summary>
    public void Update(float deltaTime)
    {
        UpdateDesire(deltaTime);
        UpdateMaximumDesire();
    }

    /// <summary>Whether the current wish has reached the threshold.</summary>
    public bool Check() => MaximumDesireValue >= THRESHOLD;

    /// <summary>Sets the level of <paramref name="type"/> to 0 (not to its initial value).</summary>
    public void ClearDesire(T type)
    {
        if (desires.ContainsKey(type) && options.ContainsKey(type)) desires[type] = 0f;
    }

    public void Dispose()
    {
        disposed = true;
        desires.Clear();
        options.Clear();
    }

    private void AddDesire(T type)
    {
        desires[type] = DEFAULT_INITIAL_VALUE;
        options[type] = new DesireOptions(DEFAULT_INITIAL_VALUE, DEFAULT_ACCUMULATED_VALUE);
    }

    private void UpdateDesire(float deltaTime)
    {
        foreach (KeyValuePair<T, DesireOptions> entry in options)
        {
            if (desires.TryGetValue(entry.Key, out float level)) desires[entry.Key] = level + entry.Value.AccumulatedValue * deltaTime;
        }
    }

    private void UpdateMaximumDesire()
    {
        T best = default;
        float highest = float.MinValue;
        foreach (KeyValuePair<T, float> entry in desires)
        {
            if (entry.Value > highest)
            {
                best = entry.Key;
                highest = entry.Value;
            }
        }

        MaximumDesire = best;
    }
}
