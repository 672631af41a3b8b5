/*
 * Replays one stored recording nine times, three JointStrength settings by three seeds, and folds
 * the outcomes into a single pass or fail. The solution file is only read: each replay gets a new
 * recording object built from it, while the group setting travels separately in the host options.
 */
using GumLab.CommandLine;
using GumLab.Hosting;
using GumLab.Replay;
using Console = System.Console;
using static GumLab.Tools.LevelSolutions.LevelTool;

namespace GumLab.Tools.LevelSolutions;

/// <summary>
/// <c>check LEVEL</c>: replays the level's recording from the random seeds 1 to 3 with the A/B groups drawn, with
/// JointStrength "On" and with "Off", and prints the time of completion of each.
/// </summary>
internal sealed class CheckCommand : LevelCommand
{
    public override string Verb => "check";

    public override string Help => "replay the recording from the random seeds 1 to 3, with JointStrength drawn, On, Off";

    protected override bool Run(string assets, string path, int index, ParsedOptions values)
    {
        string file = SolutionFile(assets, path);
        if (!File.Exists(file))
        {
            Console.Error.WriteLine($"{path} has no recorded solution at {file}");
            return false;
        }

        GestureRecording solution = GestureRecording.Load(file);
        Console.WriteLine($"{Name(path)} ({solution.GestureCount} gestures, limit {solution.FrameLimit}):");
        bool ok = true;
        // Null makes Groups return no Prepare action, so no groups are stored beforehand; "On" and
        // "Off" store the defaults with the last entry replaced.
        foreach (string? joint in new[] { null, "On", "Off" })
        {
            var cells = new List<string>();
            for (int seed = 1; seed <= 3; seed++)
            {
                // Only the random state is replaced; gestures, screen size, pass and frame limit
                // carry over from the loaded recording.
                GestureRecording again = new(solution.LevelNumber, solution.LevelPath, StateOf(seed), solution.ScreenWidth, solution.ScreenHeight,
                    solution.Events, solution.Pass, solution.FrameLimit);
                ReplayResult r = GestureReplayer.Run(again, new GameHostOptions { AssetsDirectory = assets, LogToStandardError = false, Prepare = Groups(joint) });
                // A replay that completes but reports errors still fails the check, though its
                // cell shows a time; later replays run regardless.
                ok &= r.Completed && r.Errors.Count == 0;
                cells.Add(r.Completed ? string.Format(C, "{0,5:0.00} s", r.Frame / (float)SECONDS) : "  FAILED");
            }

            Console.WriteLine($"  JointStrength {joint ?? "drawn",-5}  seeds 1-3: {string.Join("  ", cells)}");
        }

        return ok;
    }
}
