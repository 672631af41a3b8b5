/*
 * Plays a level's script under a recorder and saves the result where the check and renumber
 * commands look for it.
 */
using GumLab.CommandLine;
using GumLab.LevelScripts;
using GumLab.Replay;
using Console = System.Console;
using static GumLab.Tools.LevelSolutions.LevelTool;

namespace GumLab.Tools.LevelSolutions;

/// <summary><c>record LEVEL</c>: records the level's script at its place in the list (seed 1, a 540 x 960 screen) into its solution file.</summary>
internal sealed class RecordCommand : LevelCommand
{
    public override string Verb => "record";

    public override string Help => "record the script at its level's place into assets/Lab/Solutions/NAME.txt";

    protected override bool Run(string assets, string path, int index, ParsedOptions values)
    {
        LevelScript script = ScriptedLevels.For(path);
        // NumberOf adds 1 to the list index, so the first level gives 1 and an unlisted one (-1)
        // gives 0.
        int number = NumberOf(assets, path);
        if (number == 0)
        {
            Console.Error.WriteLine($"{path} is not in the level list: add it before recording its solution");
            return false;
        }

        using GestureRecorder recorder = ScriptedLevels.Record(assets, number, script.Play);
        string file = SolutionFile(assets, path);
        // Saving comes before completion is considered, so an incomplete run is written too; the
        // return value tells the two apart.
        recorder.Save(file);
        Console.WriteLine($"{Name(path)}: {string.Join(" ", recorder.Notes())} -> {file}");
        return recorder.Completed;
    }
}
