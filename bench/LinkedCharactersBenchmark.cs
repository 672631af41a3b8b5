using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Diagnosers;

namespace GumLab.Bench;

/// <summary>
/// One frame of ten characters tied by 64 gum links while they tumble (<see cref="BareSolverComparison.LinkedCharacters"/>),
/// with a CPU sampling profile of where the frame goes (a speedscope file in the artifacts folder).
/// </summary>
[MemoryDiagnoser]
[EventPipeProfiler(EventPipeProfile.CpuSampling)]
[SimpleJob(warmupCount: 5, iterationCount: 20, invocationCount: 600)]
public class LinkedCharactersBenchmark
{
    private BareSolverComparison.LinkedCharacters? scene;

    [GlobalSetup]
    public void Setup() => scene = new BareSolverComparison.LinkedCharacters();

    [GlobalCleanup]
    public void Cleanup() => scene?.Dispose();

    [Benchmark]
    public void Frame() => scene!.Frame();
}
