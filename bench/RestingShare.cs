using System.Globalization;
using GumLab.Hosting;
using GumLab.Replay;
using Tessaron;
using Console = System.Console;

namespace GumLab.Bench;

/// <summary>
/// How much of a finished level has come to rest: every listed level replayed from its recorded solution, then the
/// share of its moving bodies (dynamic rigid bodies) that sleep, and the fastest of those still awake, at a few moments
/// after its completion, the completion animation held at its start so that the level stays.
/// </summary>
public static class RestingShare
{
    private static readonly int[] MOMENTS = [60, 150, 300, 600];


    public static void Run()
    {
        string assets = GameHost.FindAssets(null) ?? throw new DirectoryNotFoundException("assets not found");
        string[] levels;
        using (GameHost game = GameHost.Start(new GameHostOptions { LogToStandardError = false }))
        {
            game.WaitForLevel(GestureReplayer.LOAD_FRAMES);
            levels = game.Main!.LevelMasterData!.LeveList.ToArray();
        }

        Console.WriteLine($"{"level",-12} {"bodies",6}  " + string.Join("  ", MOMENTS.Select(static m => string.Create(CultureInfo.InvariantCulture, $"{$"asleep at +{m / 60f:F1} s (fastest awake)",-29}"))) + "  the last frame the level was there");
        foreach (string level in levels)
        {
            string name = level[(level.LastIndexOf('/') + 1)..];
            GestureRecording recording = GestureRecording.Load(Path.Combine(assets, "Lab", "Solutions", name + ".txt"));
            using GestureReplayer replayer = GestureReplayer.Start(recording, new GameHostOptions { AssetsDirectory = assets, LogToStandardError = false });
            while (!replayer.IsDone) replayer.Step();
            AbstractLevel? completed = replayer.Host.Level;
            var cells = new List<string>();
            int count = 0;
            string last = "";
            for (int frame = 1; frame <= MOMENTS[^1] + 1; frame++)
            {
                (int bodies, int asleep, float fastest) = Count(replayer.Host, completed!);
                count = bodies;
                string cell = string.Create(CultureInfo.InvariantCulture, $"{asleep,3}/{bodies,-3} {100f * asleep / Math.Max(1, bodies),5:F1} % ({fastest:F2} m/s)");
                last = string.Create(CultureInfo.InvariantCulture, $"at +{(frame - 1) / 60f:F2} s {cell}");
                if (MOMENTS.Contains(frame - 1)) cells.Add(cell);
                HoldEnding(replayer.Host);
                replayer.Host.Step();
                if (!completed.Exists() || !ReferenceEquals(replayer.Host.Level, completed)) break;
            }

            while (cells.Count < MOMENTS.Length) cells.Add($"{"(next level)",-29}");
            cells.Add("last: " + last);
            Console.WriteLine($"{name,-12} {count,6}  " + string.Join("  ", cells));
        }
    }

    /// <summary>
    /// Keeps the completion animation at its start, so the ending waits and the finished level stays in play (its
    /// physics goes on as before; only the next level's load is put off).
    /// </summary>
    private static void HoldEnding(GameHost host)
    {
        using (host.Run.Enter())
        {
            foreach (PlayableDirector director in EngineObject.FindObjectsOfType<PlayableDirector>())
            {
                if (director.state == PlayState.Playing) director.time = 0;
            }
        }
    }

    private static (int Bodies, int Asleep, float Fastest) Count(GameHost host, AbstractLevel level)
    {
        using (host.Run.Enter())
        {
            int bodies = 0, asleep = 0;
            float fastest = 0f;
            foreach (Rigidbody body in level.GetComponentsInChildren<Rigidbody>())
            {
                if (body.isKinematic) continue;
                bodies++;
                if (body.IsSleeping()) asleep++;
                else fastest = MathF.Max(fastest, body.velocity.Length());
            }

            return (bodies, asleep, fastest);
        }
    }
}
