using System.Globalization;
using BenchmarkDotNet.Running;
using GumLab.CommandLine;

namespace GumLab.Bench;

/// <summary>
/// Runs the benchmarks: <c>dotnet run -c Release --project bench -- --filter '*'</c> hands the command line to
/// BenchmarkDotNet; the modes below (one at a time, read by the shared command-line reader) measure in this process
/// instead. The window benchmarks are modes of the game itself (<c>--bench-render</c> and the others, in
/// src/Desktop/Bench), since they need its window.
/// </summary>
public static class Program
{
    private static readonly Func<string, string?> Whole = static v => Option.WholeProblem(v, 1);

    /// <summary>The benchmark modes, in the help's order.</summary>
    private static readonly BenchMode[] Modes =
    [
        new(Option.Switch("--alloc-check", "the physics frame benchmark's scene and the sandbox: bytes allocated per frame"), AllocationCheck),
        new(Option.Switch("--passersby", "what twenty passers-by add to a frame of the first level"), () => PasserbyBenchmarks.Compare()),
        new(Option.Switch("--replays", "every listed level's recorded solution replayed headless, three rounds, timed"), ReplayTimes),
        new(Option.Switch("--gimmicks", "the gimmick level's frame time and bytes per frame, steady and with bombs"), GimmickCheck),
        new(Option.Switch("--overlay", "bytes per frame under the interstitial card and the debug menu, headless"), () => OverlayAllocations.Run()),
        new(Option.Switch("--drag-allocs", "bytes of the frames around gum drags in the sandbox"), DragAllocations.Run),
        new(Option.Switch("--loads", "each level's load, frame by frame"), LevelLoadCheck.Run),
        new(Option.Switch("--jitter-allocs", "what Jitter2 itself allocates: steady steps, first contacts, a constraint and a body made and removed"), JitterAllocations.Run),
        new(Option.Switch("--session", "one game as a player has it, the level list played PASSES times (default 2) by the automatic player: bytes per play frame and each load, per level"),
            v => SessionAllocations.Run(v.Positionals.Count > 0 ? int.Parse(v.Positionals[0], CultureInfo.InvariantCulture) : 2),
            new Positional("PASSES", Required: false, Check: Whole)),
        new(Option.Switch("--bare", "the game frame against a bare Jitter2 world of the same bodies (see BareSolverComparison)"),
            v => BareSolverComparison.Run(v.Positionals.Count > 0 ? v.Positionals[0] : null), new Positional("LEVEL|levels|links", Required: false)),
        new(Option.Switch("--play", "plays solutions N times over (default 20) for a sampling profiler"),
            v => PlayLevels(v.Positionals[0], v.Positionals.Count > 1 ? int.Parse(v.Positionals[1], CultureInfo.InvariantCulture) : 20),
            new Positional("LEVEL|levels"), new Positional("N", Required: false, Check: Whole)),
        new(Option.Switch("--exact-outcomes", "bit-exact fingerprints of every recorded solution's play"), ExactOutcomes.Run),
        new(Option.Switch("--resting", "the share of each finished level's moving bodies asleep, a few moments after its recorded solution"), RestingShare.Run),
        new(Option.Switch("--loudness", "every solution's play mixed offline and measured (integrated loudness, true peak); raw: without the output stage"),
            v => MixLoudness.Run(v.Positionals.Count > 0 && v.Positionals[0] == "raw"), new Positional("raw", Required: false, Check: static v => v == "raw" ? null : $"takes only 'raw', not '{v}'")),
        new(Option.Switch("--split", "the physics frame split into the solver's step and our layer"), SplitFrame),
        new(Option.Switch("--soak", "a long session under the automatic player (default 1 000 000 frames from 1e6 s)"),
            v => Soak(v.Positionals.Count > 0 ? int.Parse(v.Positionals[0], CultureInfo.InvariantCulture) : 1_000_000,
                v.Positionals.Count > 1 ? double.Parse(v.Positionals[1], CultureInfo.InvariantCulture) : 1e6),
            new Positional("FRAMES", Required: false, Check: Whole), new Positional("START", Required: false, Check: static v => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out _) ? null : $"needs a number, not '{v}'")),
        new(null, _ => { }),
    ];

    public static int Main(string[] args)
    {
        BenchMode mode;
        ParsedOptions values;
        try
        {
            (mode, values) = CommandLineParser.Parse(args, Modes);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"bench: {e.Message}");
            Console.Error.WriteLine("modes (or BenchmarkDotNet's own options, e.g. --filter '*'):");
            Console.Error.Write(CommandLineParser.Table(Modes.Where(static m => m.Selector is not null).Select(static m => m.Selector!)));
            return 2;
        }

        if (mode.Selector is null)
        {
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
            return 0;
        }

        mode.Run(values);
        return 0;
    }

    /// <summary>A benchmark mode: its option, the values after it, and its run; without an option, BenchmarkDotNet's.</summary>
    private sealed class BenchMode(Option? selector, Action<ParsedOptions> run, params Positional[] positionals) : CommandMode
    {
        public BenchMode(Option? selector, Action run, params Positional[] positionals)
            : this(selector, _ => run(), positionals)
        {
        }

        public override Option? Selector => selector;

        public override IReadOnlyList<Option> Takes => [];

        public override IReadOnlyList<Positional> Positionals => positionals;

        public override bool PassesThrough => selector is null;

        public void Run(ParsedOptions values) => run(values);
    }

    /// <summary>
    /// Replays the recorded solution of every listed level headless, as the tests do, three times over, and prints
    /// the time of each replay and of all together (the first round includes loading the code and the data).
    /// </summary>
    private static void ReplayTimes()
    {
        string assets = GumLab.Hosting.GameHost.FindAssets(null) ?? throw new DirectoryNotFoundException("assets not found");
        string[] levels;
        using (var game = GumLab.Hosting.GameHost.Start(new GumLab.Hosting.GameHostOptions { LogToStandardError = false }))
        {
            game.WaitForLevel(GumLab.Replay.GestureReplayer.LOAD_FRAMES);
            levels = game.Main!.LevelMasterData!.LeveList.ToArray();
        }

        for (int round = 1; round <= 3; round++)
        {
            double total = 0;
            foreach (string level in levels)
            {
                string file = Path.Combine(assets, "Lab", "Solutions", level[(level.LastIndexOf('/') + 1)..] + ".txt");
                GumLab.Replay.GestureRecording recording = GumLab.Replay.GestureRecording.Load(file);
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                GumLab.Replay.ReplayResult result = GumLab.Replay.GestureReplayer.Run(recording, new GumLab.Hosting.GameHostOptions { AssetsDirectory = assets, LogToStandardError = false });
                double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                total += ms;
                Console.WriteLine($"round {round}: {level}: {ms:F0} ms for {result.Frame} frames ({ms * 1000 / Math.Max(1, result.Frame):F0} us per frame), completed {result.Completed}");
            }

            Console.WriteLine($"round {round}: all {levels.Length} replays {total / 1000:F2} s");
        }
    }

    /// <summary>
    /// Plays the recorded solution of one listed level (or of every one, for "levels") <paramref name="rounds"/> times
    /// over with the caches warm, as the comparison with the bare solver does but without it, and prints the time per
    /// frame of the play: a steady load for a sampling profiler (the play's frames are those under the replayer's step).
    /// </summary>
    private static void PlayLevels(string only, int rounds)
    {
        string assets = GumLab.Hosting.GameHost.FindAssets(null) ?? throw new DirectoryNotFoundException("assets not found");
        string[] levels;
        using (var game = GumLab.Hosting.GameHost.Start(new GumLab.Hosting.GameHostOptions { LogToStandardError = false }))
        {
            game.WaitForLevel(GumLab.Replay.GestureReplayer.LOAD_FRAMES);
            levels = game.Main!.LevelMasterData!.LeveList.Select(static l => l[(l.LastIndexOf('/') + 1)..]).Where(l => only == "levels" || l.Equals(only, StringComparison.OrdinalIgnoreCase)).ToArray();
        }

        foreach (string level in levels)
        {
            var recording = GumLab.Replay.GestureRecording.Load(Path.Combine(assets, "Lab", "Solutions", level + ".txt"));
            long ticks = 0;
            int frames = 0;
            for (int round = 0; round < rounds; round++)
            {
                using var replayer = GumLab.Replay.GestureReplayer.Start(recording, new GumLab.Hosting.GameHostOptions { AssetsDirectory = assets, LogToStandardError = false });
                BareSolverComparison.WarmCaches(replayer.Host, assets);
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                while (replayer.Step()) frames++;
                ticks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
            }

            Console.WriteLine($"{level}: {rounds} plays, {ticks * 1e6 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, frames):F1} us per frame");
        }
    }

    /// <summary>
    /// Splits the frame of our layer into the solver's step (timed from its own start and end events) and the rest:
    /// the layer's sync, breaks, write-back, triggers, messages and the scene frame around them.
    /// </summary>
    private static void SplitFrame()
    {
        using var run = new BenchRun();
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

    /// <summary>
    /// A long session: the shipped game under the automatic player for <paramref name="frames"/> fixed frames from a
    /// clock that starts at <paramref name="start"/> seconds, with the managed memory after the first minute and at the
    /// end, and how many levels were completed.
    /// </summary>
    private static void Soak(int frames, double start)
    {
        string data = Path.Combine(Path.GetTempPath(), "gumlab-soak-" + Environment.ProcessId);
        using var host = GumLab.Hosting.GameHost.Start(new GumLab.Hosting.GameHostOptions
        {
            DataDirectory = data,
            Autoplay = true,
            ClockStart = start,
            LogToStandardError = false,
        });
        using EngineRun.EnteredScope entered = host.Enter();
        // Every level has been played (and its assets cached) well within the first 100 000 frames.
        const int WARM_UP = 100_000;
        host.Step(WARM_UP);
        long first = GC.GetTotalMemory(forceFullCollection: true);
        long firstWorkingSet = Environment.WorkingSet;
        int firstLevel = host.Main!.CurrentLevelIndex;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int done = WARM_UP; done < frames; done += 100_000)
        {
            host.Step(Math.Min(100_000, frames - done));
            Console.WriteLine($"frame {Math.Min(done + 100_000, frames)}: game time {Time.timeAsDouble:F1} s, level index {host.Main.CurrentLevelIndex}, managed memory {GC.GetTotalMemory(true) / 1e6:F2} MB, {clock.Elapsed.TotalSeconds:F0} s");
        }

        long last = GC.GetTotalMemory(forceFullCollection: true);
        long lastWorkingSet = Environment.WorkingSet;
        Console.WriteLine($"soak: {frames} frames from {start:F0} s; levels completed {host.Main.CurrentLevelIndex - firstLevel} after the warm-up; " +
            $"managed memory {first / 1e6:F2} MB after {WARM_UP} frames, {last / 1e6:F2} MB at the end ({(last - first) * 100.0 / first:+0.0;-0.0} %); " +
            $"working set {firstWorkingSet / 1e6:F1} MB, then {lastWorkingSet / 1e6:F1} MB ({(lastWorkingSet - firstWorkingSet) * 100.0 / firstWorkingSet:+0.0;-0.0} %); errors logged {host.ErrorCount}");
        host.Dispose();
        Directory.Delete(data, true);
    }

    private static void AllocationCheck()
    {
        using (var run = new BenchRun()) BareAllocationCheck();
        SandboxAllocationCheck();
    }

    private static void BareAllocationCheck()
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

    /// <summary>
    /// The shipped sandbox level, first untouched, then with gum links the mouse made between its bodies: bytes
    /// allocated per frame of the whole game, so the difference is what the links cost.
    /// </summary>
    private static void SandboxAllocationCheck()
    {
        // The sandbox is a playground outside the level list: play it as the only level.
        using var host = GumLab.Hosting.GameHost.Start(new GumLab.Hosting.GameHostOptions { LogToStandardError = false, LevelList = ["Lab/Levels/Sandbox"] });
        using EngineRun.EnteredScope entered = host.Enter();
        Scene scene = host.Scene;
        GameObject level = host.WaitForLevel().gameObject;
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
        using GumLab.Hosting.GameHost host = GimmickLevelBenchmark.Build();
        using EngineRun.EnteredScope entered = host.Enter();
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
