using BenchmarkDotNet.Running;

namespace GumLab.Bench;

/// <summary>
/// Runs the benchmarks: <c>dotnet run -c Release --project bench -- --filter '*'</c>. With <c>--alloc-check</c> it
/// instead steps the physics frame benchmark's scene for a while and prints the bytes allocated per frame.
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "--alloc-check")
        {
            AllocationCheck();
            return;
        }

        if (args.Length == 1 && args[0] == "--split")
        {
            SplitFrame();
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>
    /// Splits the frame of our layer into the solver's step (timed from its own start and end events) and the rest:
    /// the layer's sync, breaks, write-back, triggers, messages and the scene frame around them.
    /// </summary>
    private static void SplitFrame()
    {
        Scene scene = PhysicsFrameBenchmark.BuildScene();
        PhysicsWorld world = PhysicsWorld.ForActive()!;
        long solverTicks = 0;
        long stepStart = 0;
        world.Solver.PreStep += _ => stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
        world.Solver.PostStep += _ => solverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - stepStart;
        for (int i = 0; i < 3000; i++) scene.Tick(1f / 60f);

        const int frames = 3000;
        for (int round = 0; round < 3; round++)
        {
            solverTicks = 0;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) scene.Tick(1f / 60f);
            long total = System.Diagnostics.Stopwatch.GetTimestamp() - start;
            double toMicros = 1e6 / System.Diagnostics.Stopwatch.Frequency / frames;
            double frame = total * toMicros;
            double solver = solverTicks * toMicros;
            Console.WriteLine($"frame {frame:F1} us = solver step {solver:F1} us + our layer {frame - solver:F1} us ({(frame - solver) / solver * 100:F1} % over the solver)");
        }

        scene.Dispose();
    }

    private static void AllocationCheck()
    {
        Scene scene = PhysicsFrameBenchmark.BuildScene();
        Jitter2.World bare = PhysicsFrameBenchmark.BuildBare();
        for (int i = 0; i < 3000; i++)
        {
            scene.Tick(1f / 60f);
            bare.Step(1f / 60f, false);
        }

        const int frames = 3000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) scene.Tick(1f / 60f);
        long ours = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) bare.Step(1f / 60f, false);
        long solver = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"our layer: {(double)ours / frames:F2} B/frame over {frames} frames; bare Jitter2: {(double)solver / frames:F2} B/step; contact messages: {PhysicsFrameBenchmark.ContactCounter.Count}");
        scene.Dispose();
        bare.Dispose();
    }
}
