using BenchmarkDotNet.Attributes;
using GumLab.Hosting;
using GumLab.Replay;
using Tessaron;

namespace GumLab.Bench;

/// <summary>
/// Loading one listed level while the game runs: the old level goes (destroyed, unused assets released), the new
/// one is built from its data and initialised, and its first frame runs. Measured by restarting the level, which
/// takes the main system's whole load path.
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBenchmarks
{
    private GameHost host = null!;

    /// <summary>The level's number in the list, 1 for the first.</summary>
    [ParamsSource(nameof(Levels))]
    public int Level { get; set; }

    /// <summary>Every level of the shipped list.</summary>
    public static IEnumerable<int> Levels()
    {
        using GameHost game = GameHost.Start(new GameHostOptions { LogToStandardError = false });
        game.WaitForLevel(GestureReplayer.LOAD_FRAMES);
        return Enumerable.Range(1, game.Main!.LevelMasterData!.Count).ToArray();
    }

    [GlobalSetup]
    public void Setup()
    {
        host = GameHost.Start(new GameHostOptions { LogToStandardError = false, Level = Level });
        host.WaitForLevel(GestureReplayer.LOAD_FRAMES);
        host.Step(60);
    }

    /// <summary>Frames from the restart until the new level ran its first frame.</summary>
    [Benchmark]
    public int LevelLoad()
    {
        AbstractLevel previous = host.Level!;
        using (host.Enter()) host.Main!.CallGameRestart();
        int frames = host.StepUntil(() => host.Level is { } level && level != previous, 60);
        host.Step();
        return frames + 1;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
