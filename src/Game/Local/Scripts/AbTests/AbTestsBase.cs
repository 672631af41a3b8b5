using System.Globalization;
using System.Text;

namespace Velto.HyperCasual;

/// <summary>Turns a game's test definitions into the list of active entries, one slot per test index.</summary>
public abstract class AbTestsBase
{
    /// <summary>Tests with an index of this or more switch every test off.</summary>
    public const int MAX_INDEX = 100;

    protected Dictionary<string, AbTestEntry> entries = new(StringComparer.Ordinal);

    /// <summary>The registered entries by prefix, in registration order.</summary>
    public IReadOnlyDictionary<string, AbTestEntry> Entries => entries;

    /// <summary>Registers the subclass's tests anew and returns the active entries, empty slots included.</summary>
    public AbTestEntry?[] CreateEntries()
    {
        entries = new Dictionary<string, AbTestEntry>(StringComparer.Ordinal);
        OnCreateEntries();
        return ExtractActiveEntries();
    }

    /// <summary>The subclass registers its tests through <see cref="Set{TEnum}"/>.</summary>
    protected abstract void OnCreateEntries();

    /// <summary>The subclass hands the stored values to its tests.</summary>
    public abstract void FetchAssigned(AbTestValueList values);

    /// <summary>
    /// Registers the test named <paramref name="prefix"/>, whose index is the number of that name in
    /// <typeparamref name="TEnum"/>. A name not in the enumeration, or a prefix registered twice, is logged and skipped.
    /// </summary>
    protected void Set<TEnum>(string prefix, string[] values) where TEnum : struct, Enum
    {
        try
        {
            // Only a declared name counts: a number in the text would parse too and make up an index.
            if (!Enum.GetNames<TEnum>().Contains(prefix, StringComparer.Ordinal))
                throw new ArgumentException($"'{prefix}' is not a name of {typeof(TEnum).Name}.", nameof(prefix));
            int index = Convert.ToInt32(Enum.Parse<TEnum>(prefix), CultureInfo.InvariantCulture);
            if (entries.ContainsKey(prefix)) throw new ArgumentException($"The test '{prefix}' is registered twice.", nameof(prefix));
            entries.Add(prefix, new AbTestEntry(index, prefix, values));
        }
        catch (ArgumentException e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>The registered entries placed by index; collisions and indices over the limit are resolved and logged.</summary>
    protected AbTestEntry?[] ExtractActiveEntries()
    {
        int maxIndex = -1;
        foreach (AbTestEntry entry in entries.Values) maxIndex = Math.Max(maxIndex, entry.index);
        if (maxIndex >= MAX_INDEX)
        {
            Debug.LogException(new InvalidOperationException("AB Test index over 100. BUG!"));
            maxIndex = -1;
        }

        var slots = new AbTestEntry?[maxIndex + 1];
        foreach (AbTestEntry entry in entries.Values)
        {
            if (entry.index < 0 || entry.index >= slots.Length) continue;
            AbTestEntry? occupant = slots[entry.index];
            if (occupant is null || occupant.values.Length < 2)
            {
                slots[entry.index] = entry;
                continue;
            }

            if (entry.values.Length < 2) continue;
            Debug.LogException(new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "AB Test Index Duplication: {0}: {1} and {2} values:{3}", entry.index, occupant.prefix, entry.prefix, entry.values.Length)));
        }

        var log = new StringBuilder("[Active AB Tests]");
        for (int i = 0; i < slots.Length; i++) log.Append('\n').Append(i.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(slots[i]?.prefix);
        Debug.Log(log.ToString());
        return slots;
    }
}
