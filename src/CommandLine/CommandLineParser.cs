using System.Text;

namespace GumLab.CommandLine;

/// <summary>
/// Reads a command line into one mode of a program and its values. Every problem is an <see cref="ArgumentException"/>
/// whose message is one line for the user: an unknown option, a value that is missing or bad, an option the chosen mode
/// does not take, two modes at once, a needed option left out.
/// </summary>
public static class CommandLineParser
{
    /// <summary>
    /// Picks the mode of <paramref name="args"/> among <paramref name="modes"/>: the one whose selector (or verb) is
    /// there; when several selectors are, the one that takes all the others as options (--replay takes --headless); when
    /// none is, the mode with neither a selector nor a verb. Then checks every option against what that mode takes.
    /// </summary>
    public static (TMode Mode, ParsedOptions Values) Parse<TMode>(IReadOnlyList<string> args, IReadOnlyList<TMode> modes)
        where TMode : CommandMode
    {
        TMode? byDefault = modes.FirstOrDefault(static m => m.Selector is null && m.Verb is null);
        bool verbs = modes.Any(static m => m.Verb is not null);
        // Behind a verb only the verb's own options count, so two verbs may each have an option of one name.
        Dictionary<string, Option> known = verbs ? new Dictionary<string, Option>(StringComparer.Ordinal) : Names(modes);
        if (verbs)
        {
            foreach (TMode mode in modes) Names([mode]);
        }

        Dictionary<Option, TMode> bySelector = modes.Where(static m => m.Selector is not null).ToDictionary(static m => m.Selector!);
        if (byDefault is { PassesThrough: true } && !args.Any(a => known.TryGetValue(a, out Option? o) && bySelector.ContainsKey(o)))
            return (byDefault, new ParsedOptions());

        TMode? chosen = null;
        int start = 0;
        if (verbs)
        {
            if (args.Count == 0 || args[0].StartsWith('-'))
                throw new ArgumentException($"a command is needed first: {string.Join(", ", modes.Where(static m => m.Verb is not null).Select(static m => m.Verb))}");
            chosen = modes.FirstOrDefault(m => m.Verb == args[0]) ?? throw new ArgumentException($"unknown command '{args[0]}' (there are: {string.Join(", ", modes.Where(static m => m.Verb is not null).Select(static m => m.Verb))})");
            start = 1;
            known = Names([chosen]);
            // Another verb's option is read too, so that it is refused by name.
            foreach (TMode mode in modes)
            {
                foreach (KeyValuePair<string, Option> pair in Names([mode])) known.TryAdd(pair.Key, pair.Value);
            }
        }

        ParsedOptions values = Read(args, start, known, allowPositionals: true);
        if (chosen is null)
        {
            TMode[] named = values.Given.Where(bySelector.ContainsKey).Select(o => bySelector[o]).ToArray();
            chosen = named.FirstOrDefault(m => named.All(other => ReferenceEquals(other, m) || m.Accepts(other.Selector!)))
                ?? named.FirstOrDefault()
                ?? byDefault
                ?? throw new ArgumentException($"name what to do: {string.Join(", ", modes.Select(static m => m.Name))}");
        }

        Check(chosen, values);
        return (chosen, values);
    }

    /// <summary>Every name of the modes' options and selectors; no name may stand for two options.</summary>
    private static Dictionary<string, Option> Names<TMode>(IEnumerable<TMode> modes)
        where TMode : CommandMode
    {
        var known = new Dictionary<string, Option>(StringComparer.Ordinal);
        foreach (TMode mode in modes)
        {
            foreach (Option o in mode.Selector is { } s ? mode.Takes.Prepend(s) : mode.Takes)
            {
                foreach (string name in o.Aliases.Prepend(o.Name))
                {
                    if (known.TryGetValue(name, out Option? other) && !ReferenceEquals(other, o))
                        throw new InvalidOperationException($"two options are called '{name}'");
                    known[name] = o;
                }
            }
        }

        return known;
    }

    private static ParsedOptions Read(IReadOnlyList<string> args, int start, Dictionary<string, Option> known, bool allowPositionals)
    {
        var values = new ParsedOptions();
        for (int i = start; i < args.Count; i++)
        {
            string a = args[i];
            if (!known.TryGetValue(a, out Option? option))
            {
                if (a.StartsWith("--", StringComparison.Ordinal) || (a.StartsWith('-') && a.Length > 1 && !char.IsDigit(a[1])) || !allowPositionals)
                    throw new ArgumentException($"unknown option '{a}'");
                values.AddPositional(a);
                continue;
            }

            if (!option.TakesValue)
            {
                values.Add(option, null);
                continue;
            }

            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"{option.Name} needs a value ({option.Form})");
            string value = args[++i];
            if (string.IsNullOrWhiteSpace(value)) throw new ArgumentException($"{option.Name} needs a value, not an empty one");
            if (value.Contains('\0')) throw new ArgumentException($"{option.Name} has a value with a NUL character");
            if (option.Check(value) is { } problem) throw new ArgumentException($"{option.Name} {problem}");
            values.Add(option, value);
        }

        return values;
    }

    private static void Check(CommandMode mode, ParsedOptions values)
    {
        foreach (Option given in values.Given)
        {
            if (!mode.Accepts(given)) throw new ArgumentException($"{mode.Name} does not take {given.Name} ({Takes(mode)})");
            if (!given.Repeatable && values.Count(given) > 1) throw new ArgumentException($"{given.Name} is given more than once");
        }

        if (mode.TakesAny) return;
        foreach (Option needed in mode.Needs)
        {
            if (!values.Has(needed)) throw new ArgumentException($"{mode.Name} needs {needed.Form}");
        }

        IReadOnlyList<Positional> wanted = mode.Positionals;
        IReadOnlyList<string> got = values.Positionals;
        if (wanted.Count == 0 && got.Count > 0) throw new ArgumentException($"unknown option '{got[0]}'");
        for (int i = 0; i < got.Count; i++)
        {
            Positional? p = i < wanted.Count ? wanted[i] : wanted[^1].Many ? wanted[^1] : null;
            if (p is null) throw new ArgumentException($"{mode.Name} takes {Form(wanted)}; '{got[i]}' is one too many");
            if (p.Check?.Invoke(got[i]) is { } problem) throw new ArgumentException($"{mode.Name}: {p.Name} {problem}");
        }

        int required = wanted.Count(static p => p.Required);
        if (got.Count < required) throw new ArgumentException($"{mode.Name} needs {Form(wanted)}");
        if (mode.Check(values) is { } rule) throw new ArgumentException(rule);
    }

    private static string Form(IReadOnlyList<Positional> positionals) => string.Join(" ", positionals.Select(static p => p.Form));

    /// <summary>"it takes --a, --b" or "it takes no other option".</summary>
    private static string Takes(CommandMode mode) =>
        mode.Takes.Count == 0 ? "it takes no other option" : "it takes " + string.Join(", ", mode.Takes.Select(static o => o.Name));

    /// <summary>
    /// The help lines of <paramref name="options"/>: each option's form in a column of <paramref name="width"/>, then its
    /// help (continuation lines under the help), indented by <paramref name="indent"/> spaces.
    /// </summary>
    public static string Table(IEnumerable<Option> options, int indent = 2, int width = 22) =>
        string.Concat(options.Select(o => Row(o.Form, o.Help, indent, width)));

    /// <summary>One entry of a help table: <paramref name="form"/> in its column, then <paramref name="help"/> (a line break continues it below).</summary>
    public static string Row(string form, string help, int indent = 2, int width = 22)
    {
        var b = new StringBuilder();
        string[] lines = help.Split('\n');
        b.Append(' ', indent).Append(form.PadRight(width)).Append(' ').Append(lines[0]).Append('\n');
        for (int i = 1; i < lines.Length; i++) b.Append(' ', indent + width + 1).Append(lines[i]).Append('\n');
        return b.ToString();
    }
}
