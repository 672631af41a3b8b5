using System.Globalization;

namespace GumLab.CommandLine;

/// <summary>
/// One option of a command line: its name, the value it takes (none for a switch) with how that value is checked, and
/// its help. Options are made once, as static fields beside the modes that take them, and compared by reference.
/// </summary>
public sealed class Option
{
    private readonly Func<string, string?>? problem;

    private Option(string name, string? valueName, string help, Func<string, string?>? problem, bool repeatable, string[] aliases)
    {
        if (!name.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"an option's name starts with '--', not '{name}'", nameof(name));
        Name = name;
        ValueName = valueName;
        Help = help;
        this.problem = problem;
        Repeatable = repeatable;
        Aliases = aliases;
    }

    /// <summary>"--frames".</summary>
    public string Name { get; }

    /// <summary>What the value is called in the help ("N", "FILE"), or null for a switch.</summary>
    public string? ValueName { get; }

    public bool TakesValue => ValueName is not null;

    /// <summary>The help text; a line break starts a continuation line.</summary>
    public string Help { get; }

    /// <summary>May be given more than once (every value is kept); else a second one is refused.</summary>
    public bool Repeatable { get; }

    /// <summary>Other spellings ("-h" for "--help").</summary>
    public IReadOnlyList<string> Aliases { get; }

    /// <summary>The name with its value's name: "--frames N".</summary>
    public string Form => ValueName is null ? Name : Name + " " + ValueName;

    /// <summary>What is wrong with <paramref name="value"/> for this option, or null when it is good.</summary>
    public string? Check(string value) => problem?.Invoke(value);

    /// <summary>A switch: present or not.</summary>
    public static Option Switch(string name, string help, params string[] aliases) => new(name, null, help, null, false, aliases);

    /// <summary>Any non-empty text (a file, a folder, a name).</summary>
    public static Option Text(string name, string valueName, string help, bool repeatable = false) =>
        new(name, valueName, help, null, repeatable, []);

    /// <summary>A whole number of at least <paramref name="min"/>.</summary>
    public static Option Whole(string name, string valueName, string help, int min = int.MinValue) =>
        new(name, valueName, help, v => WholeProblem(v, min), false, []);

    /// <summary>A number (decimal point, no thousands) of at least <paramref name="min"/>.</summary>
    public static Option Number(string name, string valueName, string help, float min = float.MinValue) =>
        new(name, valueName, help, v => NumberProblem(v, min), false, []);

    /// <summary>One of <paramref name="values"/>, spelt exactly.</summary>
    public static Option Choice(string name, string help, params string[] values) =>
        new(name, string.Join("|", values), help, v => values.Contains(v, StringComparer.Ordinal) ? null : $"takes {string.Join(" or ", values)}, not '{v}'", false, []);

    /// <summary>A value that <paramref name="problem"/> checks (it says what is wrong, or gives null).</summary>
    public static Option Custom(string name, string valueName, string help, Func<string, string?> problem) =>
        new(name, valueName, help, problem, false, []);

    /// <summary>What is wrong with <paramref name="value"/> as a whole number of at least <paramref name="min"/>, or null.</summary>
    public static string? WholeProblem(string value, int min)
    {
        bool whole = int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n);
        return (whole, min) switch
        {
            (true, _) when n >= min => null,
            (_, 1) => $"needs a positive whole number, not '{value}'",
            (_, 0) => $"needs a whole number of 0 or more, not '{value}'",
            (_, int.MinValue) => $"needs a whole number, not '{value}'",
            _ => $"needs a whole number of {min.ToString(CultureInfo.InvariantCulture)} or more, not '{value}'",
        };
    }

    private static string? NumberProblem(string value, float min)
    {
        bool number = float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f);
        if (number && f >= min) return null;
        return min == 0f ? $"needs a number of 0 or more, not '{value}'" : $"needs a number, not '{value}'";
    }

    public override string ToString() => Form;
}
