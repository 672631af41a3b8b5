using System.Globalization;
using GumLab.LevelScripts;
using Tessaron;

namespace GumLab.Tools.LevelSolutions;

/// <summary>What the commands share: the level list, level names and paths, the A/B groups and random states they start from.</summary>
internal static class LevelTool
{
    public const int SECONDS = GumLab.Replay.GestureRecording.FRAMES_PER_SECOND;

    public static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public static string ToPath(string name) => name.Contains('/') ? name : "Lab/Levels/" + name;

    public static string Name(string path) => GumLab.Replay.ListedLevels.Name(path);

    /// <summary>The recorded solution's file of the level at <paramref name="path"/>.</summary>
    public static string SolutionFile(string assets, string path) => GumLab.Replay.ListedLevels.SolutionFile(assets, path);

    /// <summary>The resource paths of the shipped level list, in order.</summary>
    public static IReadOnlyList<string> ListPaths(string assets) => GumLab.Replay.ListedLevels.InFile(assets);

    /// <summary>The level's number in the shipped list (1 for the first), or 0 when it is not listed.</summary>
    public static int NumberOf(string assets, string path) => ListPaths(assets).ToList().IndexOf(path) + 1;

    /// <summary>Stores drawn A/B groups with JointStrength set to <paramref name="joint"/> (the other tests at their defaults).</summary>
    public static Action? Groups(string? joint)
    {
        if (joint is null) return null;
        string[] values = [.. StoredGroups.Defaults[..^1], "JointStrength_" + joint];
        return () => StoredGroups.Store(values);
    }

    /// <summary>The global random state that seeding with <paramref name="seed"/> gives.</summary>
    public static Random.State StateOf(int seed)
    {
        EngineRun run = new EngineRun();
        try
        {
            using (run.Enter())
            {
                Random.InitState(seed);
                return Random.state;
            }
        }
        finally
        {
            run.End();
        }
    }
}
