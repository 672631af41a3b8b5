using System.Globalization;
using GumLab.Hosting;
using GumLab.Replay;
using Tessaron;
using Console = System.Console;

namespace GumLab.Bench;

/// <summary>
/// Exact fingerprints of play, for checking that a change to the frame's cost leaves the simulation alone: every listed
/// level replayed from its recorded solution, hashed at its completion frame and again after the ending's frames, and
/// the ten linked characters after a stretch of tumbling. Each hash folds the bit patterns (no rounding) of every rigid
/// body's position, rotation, velocity and spin and the global random state, so a single differing bit or one random
/// draw more or less shows.
/// </summary>
public static class ExactOutcomes
{
    private const int ENDING_FRAMES = 150;
    private const int LINKED_FRAMES = 900;
    private const ulong OFFSET_BASIS = 14695981039346656037UL;
    private const ulong PRIME = 1099511628211UL;

    public static void Run()
    {
        string assets = GameHost.FindAssets(null) ?? throw new DirectoryNotFoundException("assets not found");
        string[] levels;
        using (GameHost game = GameHost.Start(new GameHostOptions { LogToStandardError = false }))
        {
            game.WaitForLevel(GestureReplayer.LOAD_FRAMES);
            levels = game.Main!.LevelMasterData!.LeveList.ToArray();
        }

        foreach (string level in levels)
        {
            string name = level[(level.LastIndexOf('/') + 1)..];
            GestureRecording recording = GestureRecording.Load(Path.Combine(assets, "Lab", "Solutions", name + ".txt"));
            using GestureReplayer replayer = GestureReplayer.Start(recording, new GameHostOptions { AssetsDirectory = assets, LogToStandardError = false });
            while (!replayer.IsDone) replayer.Step();
            ulong atEnd = Of(replayer.Host);
            replayer.Host.Step(ENDING_FRAMES);
            ulong later = Of(replayer.Host);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-12} frame {replayer.Result!.Frame,4} completed {replayer.Result.Completed,-5} outcome {OutcomeHash.Format(replayer.Result.OutcomeHash)} exact {atEnd:X16} after {ENDING_FRAMES} frames {later:X16}"));
        }

        using var linked = new BareSolverComparison.LinkedCharacters();
        for (int i = 0; i < LINKED_FRAMES; i++) linked.Frame();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"linked characters after {LINKED_FRAMES} frames: exact {Of(linked.Host):X16}"));
    }

    private static ulong Of(GameHost host)
    {
        using (host.Run.Enter())
        {
            var bodies = new List<Rigidbody>();
            var found = new List<Rigidbody>();
            foreach (GameObject root in host.Scene.RootObjects)
            {
                root.GetComponentsInChildren(true, found);
                bodies.AddRange(found);
            }

            ulong hash = Add(OFFSET_BASIS, (uint)bodies.Count);
            foreach (Rigidbody body in bodies)
            {
                hash = Add(hash, body.transform.position);
                Quaternion q = body.transform.rotation;
                hash = Add(Add(Add(Add(hash, Bits(q.X)), Bits(q.Y)), Bits(q.Z)), Bits(q.W));
                hash = Add(hash, body.velocity);
                hash = Add(hash, body.angularVelocity);
            }

            Random.State s = Random.state;
            return Add(Add(Add(Add(hash, s.s0), s.s1), s.s2), s.s3);
        }
    }

    private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    private static ulong Add(ulong hash, Vector3 v) => Add(Add(Add(hash, Bits(v.X)), Bits(v.Y)), Bits(v.Z));

    private static ulong Add(ulong hash, uint value)
    {
        for (int i = 0; i < 4; i++)
        {
            hash ^= (value >> (i * 8)) & 0xFF;
            hash = unchecked(hash * PRIME);
        }

        return hash;
    }
}
