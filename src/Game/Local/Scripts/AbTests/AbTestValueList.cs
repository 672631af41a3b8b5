using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Velto.HyperCasual;

/// <summary>
/// The stored A/B values, position i belonging to the test of index i, each "prefix_value". Wraps the save data's
/// list itself. Reads never fail: a missing position or a value of another test falls back to the given default.
/// </summary>
public sealed class AbTestValueList
{
    private readonly IReadOnlyList<string>? values;

    public AbTestValueList(IReadOnlyList<string>? values) => this.values = values;

    public IReadOnlyList<string>? Values => values;

    /// <summary>The stored string at <paramref name="index"/>, or none.</summary>
    public string? GetTestGroupRawValue(int index) =>
        values is not null && index >= 0 && index < values.Count ? values[index] : null;

    /// <summary>The value after "prefix_" when the stored string at <paramref name="index"/> starts with it.</summary>
    public bool TryGetTestGroupStringValue([NotNullWhen(true)] out string? value, int index, string prefix)
    {
        value = null;
        string? raw = GetTestGroupRawValue(index);
        if (raw is null || raw.Length <= prefix.Length || !raw.StartsWith(prefix, StringComparison.Ordinal) || raw[prefix.Length] != '_')
            return false;
        value = raw[(prefix.Length + 1)..];
        return true;
    }

    public bool HasTestGroupValue(AbTestEntry entry) => TryGetTestGroupStringValue(out _, entry.index, entry.prefix);

    public string GetTestGroupStringValue(int index, string prefix, string defaultValue) =>
        TryGetTestGroupStringValue(out string? value, index, prefix) ? value : defaultValue;

    /// <summary>The stored value, or the entry's first value.</summary>
    public string GetTestGroupStringValue(AbTestEntry entry) =>
        TryGetTestGroupStringValue(out string? value, entry.index, entry.prefix) ? value : entry.values.Length > 0 ? entry.values[0] : string.Empty;

    public string GetTestGroupStringValue(AbTestEntry entry, string defaultValue) =>
        GetTestGroupStringValue(entry.index, entry.prefix, defaultValue);

    public bool GetTestGroupBoolValue(int index, string prefix, bool defaultValue) =>
        ToBool(TryGetTestGroupStringValue(out string? value, index, prefix) ? value : null, defaultValue);

    public bool GetTestGroupBoolValue(AbTestEntry entry) => ToBool(GetTestGroupStringValue(entry), false);

    public bool GetTestGroupBoolValue(AbTestEntry entry, bool defaultValue) => GetTestGroupBoolValue(entry.index, entry.prefix, defaultValue);

    public int GetTestGroupIntValue(int index, string prefix, int defaultValue) =>
        ToInt(TryGetTestGroupStringValue(out string? value, index, prefix) ? value : null, defaultValue);

    public int GetTestGroupIntValue(AbTestEntry entry) => ToInt(GetTestGroupStringValue(entry), 0);

    public int GetTestGroupIntValue(AbTestEntry? entry, int defaultValue) =>
        entry is null ? defaultValue : GetTestGroupIntValue(entry.index, entry.prefix, defaultValue);

    /// <summary>"on" is true and "off" false, in any letter case; anything else, none or empty gives the default.</summary>
    public static bool ToBool(string? value, bool defaultValue)
    {
        if (string.IsNullOrEmpty(value)) return defaultValue;
        return value.ToLowerInvariant() switch
        {
            "on" => true,
            "off" => false,
            _ => defaultValue,
        };
    }

    /// <summary>The value as a decimal 32-bit integer, or the default when it is none, empty or no such number.</summary>
    public static int ToInt(string? value, int defaultValue)
    {
        if (string.IsNullOrEmpty(value)) return defaultValue;
        return int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : defaultValue;
    }
}
