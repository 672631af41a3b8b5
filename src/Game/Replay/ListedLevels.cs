using GumLab.Hosting;
using Tessaron;

namespace GumLab.Replay;

/// <summary>The game's level list as a started game sees it, and where each listed level's recorded solution lives.</summary>
public static class ListedLevels
{
    /// <summary>
    /// The resource paths of the listed levels, in play order: a game is started with <paramref name="options"/> (its log
    /// kept off the console), run until its first level has started, read and closed. Empty when no level starts.
    /// </summary>
    public static IReadOnlyList<string> Of(GameHostOptions options)
    {
        using GameHost host = GameHost.Start(options with { LogToStandardError = false });
        host.TryStepUntil(() => host.Level is not null, GestureReplayer.LOAD_FRAMES, out _);
        using (host.Run.Enter()) return host.Main?.LevelMasterData?.LeveList.ToArray() ?? [];
    }

    /// <summary>
    /// The resource paths of the shipped level list (Lab/LevelMasterData under <paramref name="assets"/>), in play order,
    /// read in a run of its own without starting a game.
    /// </summary>
    public static IReadOnlyList<string> InFile(string assets)
    {
        using var run = new EngineRun();
        using (run.Enter())
        using (var scene = new Scene())
        {
            Resources.Root = assets;
            GumLab.Engine.Data.TypeRegistry.RegisterAssembly(typeof(LevelMasterData).Assembly);
            LevelMasterData list = Resources.Load<LevelMasterData>("Lab/LevelMasterData") ?? throw new InvalidOperationException("no level list in " + assets);
            return list.LeveList.ToList();
        }
    }

    /// <summary>A level's name: the last part of its resource path ("Hanger" for Lab/Levels/Hanger).</summary>
    public static string Name(string levelPath) => levelPath[(levelPath.LastIndexOf('/') + 1)..];

    /// <summary>The recorded solution of the level at <paramref name="levelPath"/>: assets/Lab/Solutions/NAME.txt.</summary>
    public static string SolutionFile(string assets, string levelPath) => Path.Combine(assets, "Lab", "Solutions", Name(levelPath) + ".txt");
}
