using System.Diagnostics;
using System.Globalization;
using GumLab.Hosting;
using GumLab.Replay;
using Tessaron;
using Console = System.Console;

namespace GumLab.Bench;

/// <summary>
/// Each listed level loaded while the game runs, as the main system loads it after the previous level (here: the level
/// restarted, which takes the same load path: the old level destroyed, a frame, unused assets released, a frame, the
/// new level built and started): the compute time and bytes of every frame from the request until the new level ran
/// its first frame, and the live heap after the load less the live heap before it. Three loads after a warm-up load,
/// each level in a game of its own; min and median.
/// </summary>
public static class LevelLoadCheck
{
    public static void Run()
    {
        using GameHost probe = GameHost.Start(new GameHostOptions { LogToStandardError = false });
        probe.WaitForLevel(GestureReplayer.LOAD_FRAMES);
        int count = probe.Main!.LevelMasterData!.Count;

        using var ticks = Environment.GetEnvironmentVariable("GUMLAB_BENCH_TICKS") is not null ? new AllocationTicks() : null;
        var results = new Dictionary<int, List<(double ms, long bytes, long kept, int frames, string perFrame)>>();
        for (int level = 1; level <= count; level++)
        {
            using GameHost host = GameHost.Start(new GameHostOptions { LogToStandardError = false, Level = level });
            host.WaitForLevel(GestureReplayer.LOAD_FRAMES);
            long[] stamps = new long[10];
            long[] stampBytes = new long[10];
            using (host.Run.Enter())
            {
                host.Scene.AddSystem(new BareSolverComparison.PhaseClock(stamps, stampBytes, true));
                host.Scene.AddSystem(new BareSolverComparison.PhaseClock(stamps, stampBytes, false));
            }

            for (int round = 0; round <= 3; round++)
            {
                host.Step(60);
                AbstractLevel previous = host.Level!;
                long liveBefore = GC.GetTotalMemory(true);
                using (host.Run.Enter()) host.Main!.CallGameRestart();
                if (ticks is not null) ticks.Listening = true;
                long total = 0;
                long bytes = 0;
                int frames = 0;
                var perFrame = new List<string>();
                long liveBeforeFrame = 0;
                while (frames < 60)
                {
                    liveBeforeFrame = GC.GetTotalMemory(true);
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    Array.Clear(stampBytes);
                    stampBytes[0] = b0;
                    host.Step();
                    stampBytes[9] = GC.GetAllocatedBytesForCurrentThread();
                    for (int i = 1; i < 10; i++)
                    {
                        if (stampBytes[i] == 0) stampBytes[i] = stampBytes[i - 1];
                    }

                    string phases = string.Join(" ", BareSolverComparison.PhaseClock.Names.Select((n, i) => (n, b: stampBytes[i + 1] - stampBytes[i])).Where(p => p.b > 1024).Select(p => $"[{p.n} {p.b / 1024} KB]"));
                    long dt = Stopwatch.GetTimestamp() - t0;
                    long db = GC.GetAllocatedBytesForCurrentThread() - b0;
                    total += dt;
                    bytes += db;
                    frames++;
                    perFrame.Add(string.Create(CultureInfo.InvariantCulture, $"{dt * 1e3 / Stopwatch.Frequency:F2} ms/{db / 1024.0:F0} KB {phases}"));
                    // The frame in which the new level started is the last of the load.
                    if (host.Level is { } now && now != previous) break;
                }

                if (ticks is not null) ticks.Listening = false;
                long liveAfter = GC.GetTotalMemory(true);
                long kept = liveAfter - liveBefore;
                // What the frame that built the new level left alive: the level, its template and what they hold.
                long built = liveAfter - liveBeforeFrame;
                if (round == 0) continue;
                if (!results.TryGetValue(level, out var list)) results[level] = list = new();
                list.Add((total * 1e3 / Stopwatch.Frequency, bytes, kept, frames, string.Join(", ", perFrame)));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {round}: level {level}: {frames} frames, {total * 1e3 / Stopwatch.Frequency:F2} ms, {bytes / 1e6:F2} MB allocated, live heap {kept / 1e6:+0.00;-0.00} MB, of which the last frame built {built / 1e6:F2} MB (allocated beyond it: {(bytes - built) / 1e6:F2} MB): {string.Join(", ", perFrame)}"));
            }
        }

        if (ticks is not null)
        {
            foreach ((string type, int n) in ticks.Top(40)) Console.WriteLine($"  {n,5} ticks {type}");
        }

        Console.WriteLine("summary (min / median): compute ms, MB allocated, frames");
        foreach ((int level, var list) in results)
        {
            double[] ms = list.Select(r => r.ms).Order().ToArray();
            double[] mb = list.Select(r => r.bytes / 1e6).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  level {level}: {ms[0]:F2} / {ms[ms.Length / 2]:F2} ms, {mb[0]:F2} / {mb[mb.Length / 2]:F2} MB, {list[0].frames} frames"));
        }
    }
}
