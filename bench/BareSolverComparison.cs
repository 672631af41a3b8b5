using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using GumLab.Hosting;
using GumLab.Replay;
using Tessaron;
using Console = System.Console;

namespace GumLab.Bench;

/// <summary>
/// The game frame against the bare solver, in one process: each frame of a game runs as it does in play, then a
/// <see cref="BareSolverMirror"/> is brought to the same bodies, shapes and constraints and stepped as often as the
/// game stepped. Scenes: every listed level played from its recorded solution (links made, joints breaking, the
/// level completing) and then up to another second and a half of the level ending, until the next level's load begins; and ten characters in the sandbox tied
/// to each other by 64 gum links, thrown up every 1.5 s so they keep tumbling and tearing. Three rounds after a
/// warm-up round; each round prints microseconds per frame of both, their ratio, and the bytes the game frames
/// allocated (with how many frames allocated at all); the summary gives min and median over the rounds.
/// </summary>
public static class BareSolverComparison
{
    public const int ROUNDS = 3;
    public const int CHARACTERS = 10;
    public const int LINKS = 64;
    public const int MANY_LINKS = 256;
    public const int LINKED_FRAMES = 1800;
    public const int AFTER_COMPLETION_FRAMES = 90;
    private const int THROW_INTERVAL = 90;

    /// <summary>One measured stretch of frames.</summary>
    public readonly record struct Sample(string Scene, int Frames, double GameMicros, double BareMicros, double BytesPerFrame, int AllocatingFrames, long MaxFrameBytes, string Split, double MedianFrameRatio)
    {
        /// <summary>Mean over mean: all the game's time over all the bare solver's.</summary>
        public double Ratio => GameMicros / BareMicros;
    }

    /// <summary>Stamps the clock at the edges of the frame's phases (one module first in each phase, one last).</summary>
    internal sealed class PhaseClock : ISceneSystem
    {
        public static readonly string[] Names = ["input", "fixed updates", "physics before step", "solver", "physics after step", "updates", "animation", "late updates", "end of frame"];

        private readonly long[] stamps;
        private readonly long[] bytes;
        private readonly bool first;

        public PhaseClock(long[] stamps, long[] bytes, bool first)
        {
            this.stamps = stamps;
            this.bytes = bytes;
            this.first = first;
        }

        private void Stamp(int i)
        {
            stamps[i] = Stopwatch.GetTimestamp();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread();
        }

        public int Order => first ? int.MinValue : int.MaxValue;

        public void OnInput()
        {
            if (!first) Stamp(1);
        }

        public void OnFixedStep(float fixedDeltaTime)
        {
            if (first) Stamp(2);
            else Stamp(5);
        }

        public void OnPreLateUpdate() => Stamp(first ? 6 : 7);

        public void OnPostLateUpdate()
        {
            if (first) Stamp(8);
        }
    }

    /// <summary>Measures one frame at a time: the game's frame, then the mirror synced and stepped.</summary>
    private sealed class Meter : IDisposable
    {
        private readonly long[] stamps = new long[10];
        private readonly long[] stampBytes = new long[10];
        private readonly long[] phaseBytes = new long[PhaseClock.Names.Length];
        private readonly double[] phases = new double[PhaseClock.Names.Length];
        private readonly BareSolverMirror mirror;
        private readonly EngineRun run;

        private long gameTicks;
        private long bareTicks;
        private readonly List<double> frameRatios = new(4096);
        private long bytes;
        private long maxBytes;

        public Meter(GameHost host)
        {
            run = host.Run;
            using (run.Enter())
            {
                PhysicsWorld world = PhysicsWorld.For(host.Scene);
                mirror = new BareSolverMirror(world);
                host.Scene.AddSystem(new PhaseClock(stamps, stampBytes, true));
                host.Scene.AddSystem(new PhaseClock(stamps, stampBytes, false));
                world.Solver.PreStep += _ =>
                {
                    stamps[3] = Stopwatch.GetTimestamp();
                    stampBytes[3] = GC.GetAllocatedBytesForCurrentThread();
                };
                world.Solver.PostStep += _ =>
                {
                    stamps[4] = Stopwatch.GetTimestamp();
                    stampBytes[4] = GC.GetAllocatedBytesForCurrentThread();
                };
                mirror.Sync();
            }
        }

        public int Frames { get; private set; }

        /// <summary>Where each frame's game and bare microseconds and phases go, one line a frame (GUMLAB_BENCH_FRAMES names the file).</summary>
        public static StreamWriter? Dump;

        public int AllocatingFrames { get; private set; }

        private static readonly AllocationTicks? Ticks = Environment.GetEnvironmentVariable("GUMLAB_BENCH_TICKS") is not null ? new AllocationTicks { Listening = true } : null;

        public void Frame(Action frame)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Array.Clear(stamps);
            Array.Clear(stampBytes);
            stamps[0] = start;
            stampBytes[0] = allocated;
            frame();
            long end = Stopwatch.GetTimestamp();
            gameTicks += end - start;
            stamps[9] = end;
            stampBytes[9] = allocated + used0();
            long used0() => GC.GetAllocatedBytesForCurrentThread() - allocated;
            // Frames without a step leave the physics stamps empty: those phases take nothing then.
            for (int i = 1; i < stamps.Length; i++)
            {
                if (stamps[i] == 0) stamps[i] = stamps[i - 1];
                if (stampBytes[i] == 0) stampBytes[i] = stampBytes[i - 1];
            }

            for (int i = 0; i < phases.Length; i++)
            {
                phases[i] += stamps[i + 1] - stamps[i];
                phaseBytes[i] += stampBytes[i + 1] - stampBytes[i];
            }
            long used = GC.GetAllocatedBytesForCurrentThread() - allocated;
            bytes += used;
            if (used > 0) AllocatingFrames++;
            if (used > 0 && Environment.GetEnvironmentVariable("GUMLAB_BENCH_TRACE") is not null)
                Console.WriteLine($"    frame {Frames}: {used} B in {(end - start) * 1e6 / Stopwatch.Frequency:F0} us: " +
                    string.Join(", ", PhaseClock.Names.Select((n, i) => (n, b: stampBytes[i + 1] - stampBytes[i])).Where(p => p.b > 0).Select(p => $"{p.n} {p.b}")));
            maxBytes = Math.Max(maxBytes, used);
            // The mirror reads the game's layer settings: outside the timed frame, in the game's run.
            using (run.Enter()) mirror.Sync();
            long bare = mirror.Step();
            bareTicks += bare;
            if (bare > 0) frameRatios.Add((double)(end - start) / bare);
            if (Dump is not null)
            {
                double us = 1e6 / Stopwatch.Frequency;
                Dump.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Frames} {(end - start) * us:F2} {bare * us:F2} {string.Join(" ", Enumerable.Range(0, PhaseClock.Names.Length).Select(i => ((stamps[i + 1] - stamps[i]) * us).ToString("F2", CultureInfo.InvariantCulture)))}"));
            }

            Frames++;

        }

        public Sample Result(string scene)
        {
            if (Ticks is not null)
            {
                foreach ((string type, int n) in Ticks.Top(25)) Console.WriteLine($"  {n,5} ticks {type}");
            }

            double toMicros = 1e6 / Stopwatch.Frequency / Math.Max(1, Frames);
            string split = string.Join(", ", PhaseClock.Names.Select((n, i) => string.Create(CultureInfo.InvariantCulture, $"{n} {phases[i] * toMicros:F1} ({(double)phaseBytes[i] / Math.Max(1, Frames):F0} B)")));
            frameRatios.Sort();
            double median = frameRatios.Count == 0 ? double.NaN : frameRatios[frameRatios.Count / 2];
            return new Sample(scene, Frames, gameTicks * toMicros, bareTicks * toMicros, (double)bytes / Math.Max(1, Frames), AllocatingFrames, maxBytes, split, median);
        }

        public void Dispose() => mirror.Dispose();
    }

    public static void Run(string? only = null)
    {
        string assets = GameHost.FindAssets(null) ?? throw new DirectoryNotFoundException("assets not found");
        string[] levels;
        using (GameHost game = GameHost.Start(new GameHostOptions { LogToStandardError = false }))
        {
            game.WaitForLevel(GestureReplayer.LOAD_FRAMES);
            levels = game.Main!.LevelMasterData!.LeveList.ToArray();
        }

        var all = new List<Sample>[ROUNDS];
        for (int round = 0; round <= ROUNDS; round++)
        {
            var samples = new List<Sample>();
            foreach (string level in levels)
            {
                string name = level[(level.LastIndexOf('/') + 1)..];
                if (only is not null && !name.Equals(only, StringComparison.OrdinalIgnoreCase) && only != "levels") continue;
                samples.Add(ReplayLevel(assets, name));
            }

            if (only is null or "links")
            {
                samples.Add(MeasureLinkedCharacters(LINKS));
                samples.Add(MeasureLinkedCharacters(MANY_LINKS));
            }
            if (round == 0) continue; // warm-up: the code and the data are loaded
            all[round - 1] = samples;
            foreach (Sample s in samples) Console.WriteLine($"round {round}: {Format(s)}");
        }

        Console.WriteLine("summary over the rounds (min / median): game frame us, bare solver us, ratio (mean/mean), median of per-frame ratios, bytes per frame");
        for (int i = 0; i < all[0].Count; i++)
        {
            Sample[] of = all.Select(r => r[i]).ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {of[0].Scene,-22} {MinMedian(of.Select(s => s.GameMicros)),-16} {MinMedian(of.Select(s => s.BareMicros)),-16} {MinMedian(of.Select(s => s.Ratio), "F2"),-12} {MinMedian(of.Select(s => s.MedianFrameRatio), "F2"),-12} {MinMedian(of.Select(s => s.BytesPerFrame), "F1")}"));
        }
    }

    private static string Format(Sample s) => string.Create(CultureInfo.InvariantCulture,
        $"{s.Scene,-22} {s.Frames,5} frames: game {s.GameMicros,7:F1} us, bare {s.BareMicros,7:F1} us, ratio {s.Ratio:F2} (median of frames {s.MedianFrameRatio:F2}); {s.BytesPerFrame:F1} B/frame, {s.AllocatingFrames} frames allocated (at most {s.MaxFrameBytes} B)\n    us per frame: {s.Split}");

    private static string MinMedian(IEnumerable<double> values, string format = "F1")
    {
        double[] sorted = values.Order().ToArray();
        return sorted[0].ToString(format, CultureInfo.InvariantCulture) + " / " + sorted[sorted.Length / 2].ToString(format, CultureInfo.InvariantCulture);
    }

    /// <summary>A listed level from its start through its recorded solution and <see cref="AFTER_COMPLETION_FRAMES"/> frames of its ending.</summary>
    private static Sample ReplayLevel(string assets, string name)
    {
        Meter.Dump?.Dispose();
        Meter.Dump = Environment.GetEnvironmentVariable("GUMLAB_BENCH_FRAMES") is { } dir ? new StreamWriter(Path.Combine(dir, name + ".frames")) : null;
        GestureRecording recording = GestureRecording.Load(Path.Combine(assets, "Lab", "Solutions", name + ".txt"));
        using GestureReplayer replayer = GestureReplayer.Start(recording, new GameHostOptions { AssetsDirectory = assets, LogToStandardError = false });
        WarmCaches(replayer.Host, assets);
        using var meter = new Meter(replayer.Host);
        while (!replayer.IsDone) meter.Frame(() => replayer.Step());
        if (!replayer.Result!.Completed) throw new InvalidOperationException(replayer.Result.Summary);
        // The ending, while the level is still there (the next level's load is measured on its own).
        AbstractLevel? completed = replayer.Host.Level;
        for (int i = 0; i < AFTER_COMPLETION_FRAMES && completed.Exists(); i++)
        {
            meter.Frame(() => replayer.Host.Step());
            if (!ReferenceEquals(replayer.Host.Level, completed) || !completed.Exists()) break;
        }

        return meter.Result(name + " (solution)");
    }

    /// <summary>
    /// Reads every sound and animation clip into the resources' cache and every prefab's data, as a game that has played
    /// for a while has them: play then measures the steady state rather than each first load (nothing of the play changes: no frame runs).
    /// </summary>
    internal static void WarmCaches(GameHost host, string assets)
    {
        using (host.Run.Enter())
        {
            foreach (string file in Directory.EnumerateFiles(assets, "*.wav", SearchOption.AllDirectories))
            {
                string path = Path.GetRelativePath(assets, file).Replace(Path.DirectorySeparatorChar, '/')[..^4];
                Resources.Load(path, typeof(EngineObject));
            }

            foreach (string file in Directory.EnumerateFiles(Path.Combine(assets, "Lab", "Animations"), "*.yaml"))
                Resources.Load<AnimationClip>(Path.GetRelativePath(assets, file).Replace(Path.DirectorySeparatorChar, '/')[..^5]);

            // Every prefab's data read and checked once, as by a game that has shown them before.
            foreach (string file in Directory.EnumerateFiles(Path.Combine(assets, "Lab", "Prefabs"), "*.yaml", SearchOption.AllDirectories))
                Resources.LoadTemplate(Path.GetRelativePath(assets, file).Replace(Path.DirectorySeparatorChar, '/')[..^5]);
        }
    }

    /// <summary>Ten characters in the sandbox tied to each other by <paramref name="links"/> links, measured while they tumble.</summary>
    private static Sample MeasureLinkedCharacters(int links)
    {
        using LinkedCharacters scene = new(links);
        using var meter = new Meter(scene.Host);
        for (int i = 0; i < LINKED_FRAMES; i++) meter.Frame(scene.Frame);
        return meter.Result($"{CHARACTERS} characters, {links} links");
    }

    /// <summary>
    /// Ten characters in the sandbox, each part tied to a part of the next character, 64 links in all (or as many as
    /// asked: past one tool's 64, more gum tools stand in the level and take the links in turn); every 1.5 s
    /// each pelvis is thrown up again, so they keep tumbling, pulling at their links and tearing.
    /// </summary>
    public sealed class LinkedCharacters : IDisposable
    {
        private readonly List<FragileRagdoll> ragdolls = new();
        private int frame;

        public LinkedCharacters(int links = LINKS)
        {
            Host = GameHost.Start(new GameHostOptions { LogToStandardError = false, LevelList = ["Lab/Levels/Sandbox"], RandomSeed = 11 });
            AbstractLevel level = Host.WaitForLevel();
            using (Host.Run.Enter())
            {
                GameObject template = Resources.Load<GameObject>("Lab/Prefabs/Character") ?? throw new InvalidOperationException("no character");
                for (int i = 0; i < CHARACTERS; i++)
                {
                    GameObject character = EngineObject.Instantiate(template, level.transform);
                    character.transform.SetPositionAndRotation(new Vector3(-2.4f + (i % 5) * 1.2f, 0f, i < 5 ? -1.5f : 1f), Quaternion.Euler(0f, 180f, 0f));
                    ragdolls.Add(character.GetComponent<FragileRagdoll>()!);
                }
            }

            Host.Step(30);
            var tools = new List<GumManager> { level.GetComponentInChildren<GumManager>() ?? throw new InvalidOperationException("no gum tool") };
            if (links > GumManager.MAX_LINKS)
            {
                using (Host.Run.Enter())
                {
                    GameObject tool = Resources.Load<GameObject>("Lab/Prefabs/GumTool") ?? throw new InvalidOperationException("no gum tool prefab");
                    while (tools.Count * GumManager.MAX_LINKS < links)
                        tools.Add(EngineObject.Instantiate(tool, level.transform).GetComponent<GumManager>()!);
                }

                Host.Step();
            }

            MethodInfo link = typeof(GumManager).GetMethod("Link", BindingFlags.Instance | BindingFlags.NonPublic)!;
            using (Host.Run.Enter())
            {
                for (int k = 0; k < links; k++)
                {
                    GumManager gum = tools[k % tools.Count];
                    IReadOnlyList<PartData> from = ragdolls[k % CHARACTERS].Parts;
                    IReadOnlyList<PartData> to = ragdolls[(k + 1) % CHARACTERS].Parts;
                    Rigidbody a = from[(k / CHARACTERS) % from.Count].Rigidbody;
                    Rigidbody b = to[(k / CHARACTERS + 3) % to.Count].Rigidbody;
                    link.Invoke(gum, [a, Vector3.Zero, b, Vector3.Zero]);
                }
            }

            int made = level.GetComponentsInChildren<SpringJoint>().Length;
            if (made != links) throw new InvalidOperationException($"{made} links made instead of {links}");
            for (int i = 0; i < 240; i++) Frame();
        }

        public GameHost Host { get; }

        public void Frame()
        {
            if (++frame % THROW_INTERVAL == 0)
            {
                using (Host.Run.Enter())
                {
                    foreach (FragileRagdoll ragdoll in ragdolls)
                    {
                        Rigidbody pelvis = ragdoll.Parts[0].Rigidbody;
                        pelvis.AddForce(new Vector3(Random.Range(-1.5f, 1.5f), 6f, Random.Range(-1.5f, 1.5f)), ForceMode.VelocityChange);
                    }
                }
            }

            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }
}
