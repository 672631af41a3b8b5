using System.Text.RegularExpressions;
using GumLab.CommandLine;
using GumLab.Hosting;
using GumLab.Replay;
using Console = System.Console;
using static GumLab.Tools.LevelSolutions.LevelTool;

namespace GumLab.Tools.LevelSolutions;

/// <summary>
/// <c>renumber LEVEL</c>: writes the level's place in the list into its recording when the list moved it (the
/// recording read, its level number changed, written back with its notes) and replays it there; with --at N the
/// recording is only replayed, from a list that holds the level at that place (the levels before it are fillers), to
/// show that the place does not change the outcome.
/// </summary>
internal sealed partial class RenumberCommand : LevelCommand
{
    public static readonly Option At = Option.Whole("--at", "N", "only replay, as if the levels stood from place N on", min: 1);

    public override string Verb => "renumber";

    public override string Help => "write each level's place in the list into its recording after the list moved, replay";

    public override IReadOnlyList<Option> Takes { get; } = [At];

    [GeneratedRegex("outcome ([0-9A-F]{16})")]
    private static partial Regex NotedOutcome();

    protected override bool Run(string assets, string path, int index, ParsedOptions values)
    {
        int? at = values.Int(At) is int first ? first + index : null;
        string file = SolutionFile(assets, path);
        if (!File.Exists(file))
        {
            Console.Error.WriteLine($"{path} has no recorded solution at {file}");
            return false;
        }

        GestureRecording solution = GestureRecording.Load(file);
        Match noted = solution.Notes.Select(static n => NotedOutcome().Match(n)).FirstOrDefault(static m => m.Success) ?? Match.Empty;
        IReadOnlyList<string> list = ListPaths(assets);
        var options = new GameHostOptions { AssetsDirectory = assets, LogToStandardError = false };
        if (at is int place)
        {
            var padded = Enumerable.Repeat(list[0], place - 1).Append(path).ToList();
            options = options with { LevelList = padded };
        }
        else
        {
            int number = list.ToList().IndexOf(path) + 1;
            if (number == 0)
            {
                Console.Error.WriteLine($"{path} is not in the level list");
                return false;
            }

            if (number != solution.LevelNumber)
            {
                solution = solution.WithLevelNumber(number);
                solution.Save(file, solution.Notes);
                Console.WriteLine($"{Name(path)}: level {number} now");
            }
        }

        ReplayResult r = GestureReplayer.Run(solution, options);
        string hash = OutcomeHash.Format(r.OutcomeHash);
        bool same = noted.Success && noted.Groups[1].Value == hash;
        Console.WriteLine($"{Name(path)} at {r.LevelNumber}: {(r.Completed ? "completed" : "NOT completed")} at frame {r.Frame}, outcome {hash} ({(same ? "as recorded" : "recorded " + (noted.Success ? noted.Groups[1].Value : "nothing"))})");
        return r.Completed && same;
    }
}
