/*
 * Charges the bytes each frame allocates on this thread to frame phases, during five mouse drags
 * in one live scene. Two PhaseClock systems and two solver handlers write running byte totals into
 * a shared ten-slot array, and the local Split turns neighbouring slots into differences. The
 * array is cleared before each measured frame, since Split reads zero as an edge not reached.
 */
using GumLab.Hosting;
using Tessaron;
using Console = System.Console;

namespace GumLab.Bench;

/// <summary>
/// The sandbox with every sound read into the cache, its objects tied by the mouse five times over: for each drag, the
/// bytes of every frame that allocated (and in which phase), from the press through two seconds after the link.
/// </summary>
internal static class DragAllocations
{
    public static void Run()
    {
        using GameHost host = GameHost.Start(new GameHostOptions { LogToStandardError = false, LevelList = ["Lab/Levels/Sandbox"] });
        AbstractLevel level = host.WaitForLevel(600);
        host.Step(120);
        // Loading here keeps first-load allocations out of the drags. The key is the relative path
        // with forward slashes and no extension: a/b.wav is loaded as a/b.
        using (host.Run.Enter())
        {
            foreach (string file in Directory.EnumerateFiles(host.AssetsDirectory, "*.wav", SearchOption.AllDirectories))
                Resources.Load(Path.GetRelativePath(host.AssetsDirectory, file).Replace(Path.DirectorySeparatorChar, '/')[..^4], typeof(EngineObject));
        }

        // PhaseClock fills both arrays, but only the byte totals are read here.
        long[] stamps = new long[10];
        long[] stampBytes = new long[10];
        using (host.Run.Enter())
        {
            host.Scene.AddSystem(new BareSolverComparison.PhaseClock(stamps, stampBytes, true));
            host.Scene.AddSystem(new BareSolverComparison.PhaseClock(stamps, stampBytes, false));
            PhysicsWorld world = PhysicsWorld.For(host.Scene);
            // PhaseClock never writes slots 3 and 4, the edges of the solver phase.
            world.Solver.PreStep += _ => stampBytes[3] = GC.GetAllocatedBytesForCurrentThread();
            world.Solver.PostStep += _ => stampBytes[4] = GC.GetAllocatedBytesForCurrentThread();
        }

        string Split(long start, long end)
        {
            stampBytes[0] = start;
            stampBytes[9] = end;
            for (int i = 1; i < 10; i++)
            {
                // Carrying the previous total forward makes an unreached phase count 0 bytes
                // instead of a large negative difference.
                if (stampBytes[i] == 0) stampBytes[i] = stampBytes[i - 1];
            }

            // Labels keep a phase's first word, plus - or + to tell the two physics phases apart:
            // 128 bytes in "physics before step" print as physics-=128.
            string text = string.Join("/", BareSolverComparison.PhaseClock.Names.Select((n, i) => (n, b: stampBytes[i + 1] - stampBytes[i])).Where(p => p.b > 0).Select(p => $"{p.n.Split(' ')[0]}{(p.n.Contains("after") ? "+" : p.n.Contains("before") ? "-" : "")}={p.b}"));
            Array.Clear(stampBytes);
            return text;
        }

        string[] names = ["CrateA", "PegLeft", "CrateC", "PegRight", "BallYellow", "ClayBlock", "MetalBall", "PegLeft", "BallGreen", "PegRight"];
        for (int round = 0; round < names.Length / 2; round++)
        {
            Vector2 a, b;
            using (host.Run.Enter())
            {
                Camera cam = Camera.main!;
                // Looked up again for each drag, because earlier links may have moved the objects.
                Vector3 pa = cam.WorldToScreenPoint(level.transform.Find(names[round * 2])!.position);
                Vector3 pb = cam.WorldToScreenPoint(level.transform.Find(names[round * 2 + 1])!.position);
                a = new Vector2(pa.X, pa.Y);
                b = new Vector2(pb.X, pb.Y);
            }

            var lines = new List<string>();
            for (int f = 0; f < 14; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Array.Clear(stampBytes);
                // The moves run from 1/11 of the way to exactly b at f = 11, so the release adds
                // no jump.
                if (f == 0) host.Press(a);
                else if (f < 12) host.Move(Vector2.Lerp(a, b, f / 11f));
                else if (f == 12) host.Release(b);
                else host.Step();
                // Read before Split builds its strings, so the report's own allocations stay out
                // of the figure.
                long end0 = GC.GetAllocatedBytesForCurrentThread();
                long used = end0 - before;
                string split0 = Split(before, end0);
                if (used > 0) lines.Add($"f{f}:{used}({split0})");
            }

            var after = new List<string>();
            for (int f = 0; f < 120; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Array.Clear(stampBytes);
                host.Step();
                long end = GC.GetAllocatedBytesForCurrentThread();
                long used = end - before;
                string split = Split(before, end);
                if (used > 0) after.Add($"f{13 + f}:{used}({split})");
            }

            Console.WriteLine($"drag {round}: {string.Join(" ", lines)}; then {string.Join(" ", after)}; links {level.GetComponentsInChildren<SpringJoint>().Length}");
        }
    }
}
