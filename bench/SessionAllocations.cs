using System.Diagnostics;
using System.Globalization;
using GumLab.Hosting;
using GumLab.Sdk.Desktop;
using Tessaron;
using Console = System.Console;

namespace GumLab.Bench;

/// <summary>
/// --session: a long session as a player has it: one game from a fresh data folder, with the outside services' desktop
/// forms, under the automatic player, the level list played <c>passes</c> times over (two by default). Every frame is
/// counted either to the level that plays (from the frame after its components started, through its ending and the card
/// between the levels) or to a load (from the frame that took the old level down, through the frame that built the new
/// one, to the next, in which the new level's components ran their Start): per level and pass, the play's bytes per frame, how many of its frames allocated and the most one did, and
/// the load's frames, compute time, bytes and collections. <c>GUMLAB_BENCH_TRACE=1</c> lists every play frame that
/// allocates (with the frame's phases), <c>GUMLAB_BENCH_TICKS=1</c> counts allocation ticks by type over the play frames.
/// </summary>
public static class SessionAllocations
{
    private sealed class Stretch
    {
        public int Frames;
        public long Bytes;
        public long Ticks;
        public int AllocatingFrames;
        public long MaxBytes;
        public int Collections;

        public void Add(long bytes, long ticks, int collections)
        {
            Frames++;
            Bytes += bytes;
            Ticks += ticks;
            Collections += collections;
            if (bytes > 0) AllocatingFrames++;
            MaxBytes = Math.Max(MaxBytes, bytes);
        }

        public double Ms => Ticks * 1e3 / Stopwatch.Frequency;
    }

    private sealed class Visit(int index, string name)
    {
        public int Index { get; } = index;

        public string Name { get; set; } = name;

        public Stretch Load { get; } = new();

        public Stretch Play { get; } = new();
    }

    public static void Run(int passes)
    {
        string data = Path.Combine(Path.GetTempPath(), "gumlab-bench-session-" + Environment.ProcessId);
        if (Directory.Exists(data)) Directory.Delete(data, true);
        bool trace = Environment.GetEnvironmentVariable("GUMLAB_BENCH_TRACE") is not null;
        using var ticks = Environment.GetEnvironmentVariable("GUMLAB_BENCH_TICKS") is not null ? new AllocationTicks() : null;
        try
        {
            long startBytes = GC.GetAllocatedBytesForCurrentThread();
            var startClock = Stopwatch.StartNew();
            using GameHost host = GameHost.Start(new GameHostOptions
            {
                DataDirectory = data,
                Autoplay = true,
                RandomSeed = 1,
                LogToStandardError = false,
                OutsideServices = DesktopServices.Opener(),
            });
            long[] stamps = new long[10];
            long[] stampBytes = new long[10];
            using (host.Run.Enter())
            {
                host.Scene.AddSystem(new BareSolverComparison.PhaseClock(stamps, stampBytes, true));
                host.Scene.AddSystem(new BareSolverComparison.PhaseClock(stamps, stampBytes, false));
            }

            double builtMs = startClock.Elapsed.TotalMilliseconds;
            long builtBytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
            int startFrames = 0;
            AbstractLevel first = host.WaitForLevel(600);
            using (host.Run.Enter()) startFrames = Time.frameCount;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"start: the main scene built in {builtMs:F0} ms ({builtBytes / 1e6:F1} MB), the first level shown {startClock.Elapsed.TotalMilliseconds:F0} ms after the start, in frame {startFrames} ({(GC.GetAllocatedBytesForCurrentThread() - startBytes) / 1e6:F1} MB in all; {GC.GetTotalMemory(true) / 1e6:F1} MB live)"));
            int count = host.Main!.LevelMasterData!.Count;
            var visits = new List<Visit>();
            Visit? current = new(host.Main.CurrentLevelIndex, first.name);
            Visit? loading = null;
            AbstractLevel? shown = first;
            bool starting = false;
            var clock = Stopwatch.StartNew();
            int end = count * passes;
            long limit = (long)count * passes * 120 * 60;
            for (long frame = 0; frame < limit; frame++)
            {
                if (ticks is not null) ticks.Listening = loading is null && current is not null;
                Array.Clear(stamps);
                Array.Clear(stampBytes);
                int gcs = GC.CollectionCount(0);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                stampBytes[0] = b0;
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                long dt = Stopwatch.GetTimestamp() - t0;
                long db = GC.GetAllocatedBytesForCurrentThread() - b0;
                gcs = GC.CollectionCount(0) - gcs;
                AbstractLevel? now = host.Level;
                if (loading is null && !ReferenceEquals(now, shown))
                {
                    // The old level went down in this frame: the load begins with it.
                    if (current is not null) visits.Add(current);
                    current = null;
                    loading = new Visit(host.Main!.CurrentLevelIndex, "?");
                }

                if (loading is not null)
                {
                    loading.Load.Add(db, dt, gcs);
                    if (starting)
                    {
                        // The frame in which the new level's components started: the last of the load.
                        starting = false;
                        current = loading;
                        loading = null;
                        if (current.Index >= end) break;
                    }
                    else if (now is not null && !ReferenceEquals(now, shown))
                    {
                        loading.Name = now.name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);
                        shown = now;
                        starting = true;
                    }

                    continue;
                }

                current!.Play.Add(db, dt, gcs);
                if (trace && db > 0)
                {
                    stampBytes[9] = b0 + db;
                    for (int i = 1; i < 10; i++)
                    {
                        if (stampBytes[i] == 0) stampBytes[i] = stampBytes[i - 1];
                    }

                    Console.WriteLine($"    level {current.Index + 1} {current.Name} frame {current.Play.Frames}: {db} B: " +
                        string.Join(", ", BareSolverComparison.PhaseClock.Names.Select((n, i) => (n, b: stampBytes[i + 1] - stampBytes[i])).Where(p => p.b > 0).Select(p => $"{p.n} {p.b}")));
                }
            }

            if (current is not null && current.Index < end) visits.Add(current);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"session: {passes} passes of {count} levels in one game, {clock.Elapsed.TotalSeconds:F0} s, errors logged {host.ErrorCount}"));
            Report(visits, count, passes);
            if (ticks is not null)
            {
                foreach ((string type, int n) in ticks.Top(30)) Console.WriteLine($"  {n,5} ticks {type}");
            }
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    private static void Report(List<Visit> visits, int count, int passes)
    {
        Console.WriteLine("   level       | " + string.Join(" | ", Enumerable.Range(1, passes).Select(p => $"pass {p}: load ms, MB, GCs; play B/frame (frames allocating / frames, most in one)")));
        for (int i = 0; i < count; i++)
        {
            var row = new List<string>();
            string name = "?";
            for (int p = 0; p < passes; p++)
            {
                Visit? v = visits.FirstOrDefault(v => v.Index == p * count + i);
                if (v is null)
                {
                    row.Add("-");
                    continue;
                }

                name = v.Name;
                row.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{v.Load.Ms,6:F2} ms {v.Load.Bytes / 1e6,5:F2} MB {v.Load.Collections} GC; {(double)v.Play.Bytes / Math.Max(1, v.Play.Frames),7:F1} B/frame ({v.Play.AllocatingFrames}/{v.Play.Frames}, {v.Play.MaxBytes} B)"));
            }

            Console.WriteLine($"{i + 1,2} {name,-11} | {string.Join(" | ", row)}");
        }

        for (int p = 0; p < passes; p++)
        {
            Visit[] of = visits.Where(v => v.Index / count == p).ToArray();
            Visit[] later = of.Where(v => v.Index > 0).ToArray();
            long frames = later.Sum(v => (long)v.Play.Frames);
            long bytes = later.Sum(v => v.Play.Bytes);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pass {p + 1}: play from the second level on {(double)bytes / Math.Max(1, frames):F2} B/frame over {frames} frames ({later.Sum(v => v.Play.AllocatingFrames)} allocating, at most {later.Select(v => v.Play.MaxBytes).DefaultIfEmpty().Max()} B); " +
                $"loads {of.Select(v => v.Load.Ms).DefaultIfEmpty().Max():F2} ms and {of.Select(v => v.Load.Bytes).DefaultIfEmpty().Max() / 1e6:F2} MB at most, {of.Sum(v => v.Load.Collections)} collections in loads, {of.Sum(v => v.Play.Collections)} in play"));
        }
    }
}
