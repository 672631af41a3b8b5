using System.Globalization;

namespace GumLab.CommandLine;

/// <summary>The options of a read command line with their checked values, and the values that came without an option.</summary>
public sealed class ParsedOptions
{
    private readonly Dictionary<Option, List<string>> values = [];
    private readonly List<Option> order = [];
    private readonly List<string> positionals = [];

    /// <summary>The options in the order they were first given.</summary>
    public IReadOnlyList<Option> Given => order;

    /// <summary>The values that came without an option, in order.</summary>
    public IReadOnlyList<string> Positionals => positionals;

    public bool Has(Option option) => values.ContainsKey(option);

    /// <summary>The option's value (its last one), or null when it was not given.</summary>
    public string? Text(Option option) => values.TryGetValue(option, out List<string>? v) && v.Count > 0 ? v[^1] : null;

    /// <summary>Every value the option was given, in order.</summary>
    public IReadOnlyList<string> All(Option option) => values.TryGetValue(option, out List<string>? v) ? v : [];

    /// <summary>The option's value as a whole number (the option checked it), or null.</summary>
    public int? Int(Option option) => Text(option) is { } v ? int.Parse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) : null;

    /// <summary>The option's value as a number (the option checked it), or null.</summary>
    public float? Float(Option option) => Text(option) is { } v ? float.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture) : null;

    internal int Count(Option option) => values.TryGetValue(option, out List<string>? v) ? v.Count : 0;

    internal void Add(Option option, string? value)
    {
        if (!values.TryGetValue(option, out List<string>? list))
        {
            values[option] = list = [];
            order.Add(option);
        }

        // A switch keeps an empty value per time it was given, so that a second one is seen.
        list.Add(value ?? string.Empty);
    }

    internal void AddPositional(string value) => positionals.Add(value);
}
