using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Diagnosers;
using GumLab.Hosting;
using GumLab.Replay;

namespace GumLab.Bench;

/// <summary>
/// A listed level played from its recorded solution, headless, from the level's start to its completion (the boot
/// before it is set up outside the measurement), with a CPU sampling profile of the play.
/// </summary>
[MemoryDiagnoser]
[EventPipeProfiler(EventPipeProfile.CpuSampling)]
[SimpleJob(warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class SolutionReplayBenchmark
{
    private GestureRecording? recording;
    private GestureReplayer? replayer;

    [Params("Platforms", "Switch")]
    public string Level { get; set; } = "Platforms";

    [GlobalSetup]
    public void Setup()
    {
        string assets = GameHost.FindAssets(null) ?? throw new DirectoryNotFoundException("assets not found");
        recording = GestureRecording.Load(Path.Combine(assets, "Lab", "Solutions", Level + ".txt"));
    }

    [IterationSetup]
    public void Boot() => replayer = GestureReplayer.Start(recording!, new GameHostOptions { LogToStandardError = false });

    [IterationCleanup]
    public void Cleanup() => replayer?.Dispose();

    [Benchmark]
    public int Play()
    {
        while (!replayer!.IsDone) replayer.Step();
        return replayer.Frame;
    }
}
