using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using GumLab.Hosting;
using Tessaron;
using Console = System.Console;

namespace GumLab.Bench;

/// <summary>
/// One game frame of the Platforms level, without its passers-by and with twenty of them walking and chatting
/// in its backyard (its own four and sixteen copies spread over the lawn). <see cref="Compare"/> measures both in
/// one process, frame after frame, which is how the cost of the passers-by is read; the BenchmarkDotNet cases give
/// the same frames with its statistics.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public class PasserbyBenchmarks
{
    public const int PASSERSBY = 20;
    public const string LEVEL = "Lab/Levels/Platforms";
    private const float DT = 1f / 60f;

    private GameHost host = null!;

    /// <summary>The level started with no passers-by, or with <see cref="PASSERSBY"/> of them, ten seconds into play.</summary>
    public static GameHost Build(bool withPassersby)
    {
        GameHost host = GameHost.Start(new GameHostOptions { LogToStandardError = false, LevelList = [LEVEL], RandomSeed = 7 });
        using EngineRun.EnteredScope entered = host.Enter();
        host.WaitForLevel();
        Transform level = host.Level!.transform;
        NPC[] shipped = level.GetComponentsInChildren<NPC>();
        if (!withPassersby)
        {
            foreach (NPC npc in shipped) EngineObject.Destroy(npc.gameObject);
        }
        else
        {
            // The copies keep the walk area of the one they copy; they start on a grid over the lawn.
            for (int i = shipped.Length; i < PASSERSBY; i++)
            {
                GameObject copy = EngineObject.Instantiate(shipped[i % shipped.Length].gameObject, level);
                int cell = i - shipped.Length;
                copy.transform.SetPositionAndRotation(new Vector3(-2.4f + (cell % 4) * 1.6f, 0f, 4.4f + (cell / 4) * 1.5f),
                    Quaternion.Euler(0f, cell * 67f, 0f));
            }
        }

        host.Step(600);
        int count = level.GetComponentsInChildren<NPC>().Length;
        if (count != (withPassersby ? PASSERSBY : 0)) throw new InvalidOperationException($"{count} passers-by in the level");
        return host;
    }

    [Params(false, true)]
    public bool WithPassersby { get; set; }

    [GlobalSetup]
    public void Setup() => host = Build(WithPassersby);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Scene.Tick(DT);

    /// <summary>
    /// Both levels in this process, measured in turns of <paramref name="frames"/> frames (so drift of the machine
    /// falls on both alike): microseconds and bytes per frame of each and their difference, how many walks and talks
    /// the twenty passers-by started while measured, and which frames allocated.
    /// </summary>
    public static void Compare(int rounds = 5, int frames = 3600)
    {
        using GameHost without = Build(false);
        using GameHost with = Build(true);
        NPC[] passersby = with.Level!.GetComponentsInChildren<NPC>();
        var last = new NPC.State[passersby.Length];
        for (int i = 0; i < passersby.Length; i++) last[i] = passersby[i].CurrentState;
        int walks = 0;
        int talks = 0;
        var plainMicros = new double[rounds];
        var busyMicros = new double[rounds];
        long plainBytes = 0;
        long busyBytes = 0;
        int allocatingFrames = 0;
        int allocatingWithoutTalk = 0;
        for (int round = 0; round < rounds; round++)
        {
            (plainMicros[round], long b0) = Measure(without, frames, null);
            plainBytes += b0;
            (busyMicros[round], long b1) = Measure(with, frames, bytes =>
            {
                bool talkStarted = false;
                for (int i = 0; i < passersby.Length; i++)
                {
                    NPC.State s = passersby[i].CurrentState;
                    if (s != last[i] && s == NPC.State.Walk) walks++;
                    if (s != last[i] && s == NPC.State.Talk)
                    {
                        talks++;
                        talkStarted = true;
                    }

                    last[i] = s;
                }

                if (bytes <= 0) return;
                allocatingFrames++;
                if (!talkStarted) allocatingWithoutTalk++;
            });
            busyBytes += b1;
            Console.WriteLine($"round {round + 1}: {plainMicros[round]:F1} us without, {busyMicros[round]:F1} us with {passersby.Length} passers-by: "
                + $"+{busyMicros[round] - plainMicros[round]:F1} us per frame; {(double)b0 / frames:F2} and {(double)b1 / frames:F2} B/frame");
        }

        Array.Sort(plainMicros);
        Array.Sort(busyMicros);
        double plain = plainMicros[rounds / 2];
        double busy = busyMicros[rounds / 2];
        int total = rounds * frames;
        Console.WriteLine($"median frame: {plain:F1} us without, {busy:F1} us with: +{busy - plain:F1} us per frame for {passersby.Length} passers-by");
        Console.WriteLine($"allocated: {(double)plainBytes / total:F2} B/frame without, {(double)busyBytes / total:F2} B/frame with; "
            + $"{walks} walks and {talks} talks started in {total} frames; {allocatingFrames} frames allocated, "
            + $"{allocatingWithoutTalk} of them without a talk starting; {(talks > 0 ? (double)busyBytes / talks : 0):F0} B per passer-by's talk");
    }

    /// <summary>
    /// Microseconds per frame over <paramref name="frames"/> frames and the bytes allocated in them; <paramref name="watch"/>
    /// gets each frame's bytes after the frame (it is timed and counted in neither).
    /// </summary>
    private static (double micros, long bytes) Measure(GameHost host, int frames, Action<long>? watch)
    {
        Scene scene = host.Scene;
        long ticks = 0;
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            scene.Tick(DT);
            ticks += Stopwatch.GetTimestamp() - start;
            long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += frameBytes;
            watch?.Invoke(frameBytes);
        }

        return (ticks * 1e6 / Stopwatch.Frequency / frames, bytes);
    }
}
