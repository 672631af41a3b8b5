using BenchmarkDotNet.Running;

namespace GumLab.Bench;

/// <summary>
/// Runs the benchmarks: <c>dotnet run -c Release --project bench -- --filter '*'</c>. With <c>--alloc-check</c> it
/// instead steps the physics frame benchmark's scene for a while and prints the bytes allocated per frame; with
/// <c>--gimmicks</c> it times the gimmick level's frame and counts its bytes per frame.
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

        if (args.Length == 1 && args[0] == "--gimmicks")
        {
            GimmickCheck();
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
        SandboxAllocationCheck();
    }

    /// <summary>
    /// The shipped sandbox level, first untouched, then with gum links the mouse made between its bodies: bytes
    /// allocated per frame of the whole game, so the difference is what the links cost.
    /// </summary>
    private static void SandboxAllocationCheck()
    {
        // The sandbox is a playground outside the level list: play it as the only level.
        using var host = GumLab.Boot.GameHost.Start(new GumLab.Boot.GameHostOptions { LogToStandardError = false, LevelList = ["Lab/Levels/Sandbox"] });
        Scene scene = host.Scene;
        Tessaron.MainSystem main = host.Main!;
        host.WaitForLevel();
        GameObject level = main.CurrentLevel!.gameObject;
        for (int i = 0; i < 300; i++) scene.Tick(1f / 60f);
        double idle = BytesPerFrame(scene, 1200);

        Camera camera = Camera.main!;
        string[] names = ["CrateA", "PegLeft", "CrateC", "PegRight", "BallYellow", "ClayBlock"];
        for (int i = 0; i + 1 < names.Length; i += 2) Drag(scene, camera, level.transform.Find(names[i])!.position, level.transform.Find(names[i + 1])!.position);
        int links = level.GetComponentsInChildren<SpringJoint>().Length;
        for (int i = 0; i < 300; i++) scene.Tick(1f / 60f);
        double linked = BytesPerFrame(scene, 1200);
        Console.WriteLine($"sandbox: {idle:F2} B/frame untouched, {linked:F2} B/frame with {links} gum links");
    }

    private static void Drag(Scene scene, Camera camera, Vector3 from, Vector3 to)
    {
        Vector3 a = camera.WorldToScreenPoint(from);
        Vector3 b = camera.WorldToScreenPoint(to);
        for (int i = 0; i <= 10; i++)
        {
            Vector3 at = Vector3.Lerp(a, b, i / 10f);
            Input.SimulateMouse(new Vector2(at.X, at.Y), true);
            scene.Tick(1f / 60f);
        }

        Input.SimulateMouse(new Vector2(b.X, b.Y), false);
        scene.Tick(1f / 60f);
        Input.SimulateMouse(new Vector2(b.X, b.Y), false);
    }

    private static double BytesPerFrame(Scene scene, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) scene.Tick(1f / 60f);
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }

    /// <summary>
    /// The gimmick level (<see cref="GimmickLevelBenchmark"/>): frame time by the clock and bytes allocated per frame in
    /// steady state, then the same while one of its bombs is set off every second.
    /// </summary>
    private static void GimmickCheck()
    {
        using GumLab.Boot.GameHost host = GimmickLevelBenchmark.Build();
        int arcs = GimmickLevelBenchmark.LiveArcs(host);
        const int frames = 3000;
        for (int round = 0; round < 3; round++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++) host.Step();
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
            double perFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - bytes) / frames;
            Console.WriteLine($"gimmick level, steady: {ms:F3} ms/frame, {perFrame:F2} B/frame over {frames} frames ({arcs} arcs)");
        }

        Bomb[] bombs = host.Level!.GetComponentsInChildren<Bomb>();
        long busyBytes = GC.GetAllocatedBytesForCurrentThread();
        long busyStart = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < 600; i++)
        {
            if (i % 60 == 0) Detonate(bombs[i / 60 % bombs.Length]);
            host.Step();
        }

        double busyMs = System.Diagnostics.Stopwatch.GetElapsedTime(busyStart).TotalMilliseconds / 600;
        Console.WriteLine($"gimmick level, a bomb every second: {busyMs:F3} ms/frame, {(double)(GC.GetAllocatedBytesForCurrentThread() - busyBytes) / 600:F2} B/frame");
    }

    /// <summary>Sets a bomb off as a hard hit would.</summary>
    private static void Detonate(Bomb bomb)
    {
        var hitter = new GameObject("Hitter");
        Collider c = hitter.AddComponent<SphereCollider>();
        c.isTrigger = true;
        hitter.transform.position = new Vector3(0f, -50f, 0f);
        bomb.HandleCollisionEnter(new Collision(c, null, new Vector3(0f, -10f, 0f), Vector3.Zero));
        EngineObject.Destroy(hitter);
    }
}
