/*
 * Turns the parsed command line into one call to ShortcutSearch.Command, whose result becomes the
 * exit code. ToolCommands finds the class by reflection and creates it, so it needs a
 * parameterless constructor but no registration. Each static Option is both listed in Takes and
 * used as the key that reads its value in Run, so a new option belongs in both places.
 */
using System.Globalization;
using GumLab.CommandLine;

namespace GumLab.Tools.LevelSolutions;

/// <summary>
/// <c>shortcuts LEVEL...|all</c>: every one-gesture plan and doing nothing, each from the level's recorded random
/// state for 40 s, with what completed and which gimmicks acted (see <see cref="ShortcutSearch"/>).
/// </summary>
internal sealed class ShortcutsCommand : ToolCommand
{
    public static readonly Option Threads = Option.Whole("--threads", "N", "games played at once (default: half the cores)", min: 1);
    public static readonly Option Reduced = Option.Switch("--reduced", "only the plans CI runs: a character to the floor, off its platform, to a wall, to another");
    public static readonly Option Cues = Option.Switch("--cues", "list every gimmick cue the plans met");
    public static readonly Option Save = Option.Text("--save", "DIR", "write each completing plan there as a gesture recording");
    public static readonly Option Trace = Option.Text("--trace", "PLAN", "follow one plan by name, frame by frame");
    /// <summary>
    /// The check returns null for a good list and the error text otherwise; "10,,20" is refused if
    /// WholeProblem rejects the empty piece.
    /// </summary>
    public static readonly Option Shots = Option.Custom("--shots", "F1,F2", "with --trace, under a display: pictures of those frames into the temporary folder's gumlab-shots",
        static v => v.Split(',').All(static f => Option.WholeProblem(f, 0) is null) ? null : $"takes frame numbers separated by commas, not '{v}'");

    public override string Verb => "shortcuts";

    public override string Help => "search the one-gesture plans of the levels for shortcuts; exit 1 when one is found";

    public override IReadOnlyList<Positional> Positionals { get; } = [new Positional("LEVEL|all", Many: true)];

    public override IReadOnlyList<Option> Takes { get; } = [Threads, Reduced, Cues, Save, Trace, Shots];

    public override int Run(string assets, ParsedOptions values)
    {
        // Without --shots the array is empty. int.Parse throws on a bad number, so this relies on
        // the option's own check.
        int[] frames = values.Text(Shots) is { } shots ? shots.Split(',').Select(static f => int.Parse(f, CultureInfo.InvariantCulture)).ToArray() : [];
        // Halving rounds down, so Max keeps a single core at one game instead of zero.
        return ShortcutSearch.Command(assets, values.Positionals, values.Int(Threads) ?? Math.Max(1, Environment.ProcessorCount / 2),
            values.Has(Reduced), values.Has(Cues), values.Text(Save), values.Text(Trace), frames);
    }
}
