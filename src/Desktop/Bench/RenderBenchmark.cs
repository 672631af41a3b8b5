using System.Diagnostics;
using Debug = GumLab.Engine.Debug;
using System.Globalization;
using GumLab.Hosting;
using GumLab.Replay;
using GumLab.Desktop.Rendering;

namespace GumLab.Desktop;

/// <summary>
/// The --bench-render mode: the first level plus a field of extra meshes that cast and receive the projected
/// shadow and turn every frame, drawn unthrottled; reports the frame rate of the whole frame (game step, render,
/// present) and of the render alone.
/// </summary>
public static class RenderBenchmark
{
    /// <summary>
    /// Fills ten full rows of fifteen. The resolution benchmark takes its count from here, so a
    /// change alters both workloads.
    /// </summary>
    public const int MESHES = 150;
    /// <summary>
    /// RunLevels uses a quarter of this, 15 frames.
    /// </summary>
    private const int WARM_UP_FRAMES = 60;
    private const int DEFAULT_FRAMES = 600;

    private static readonly string[] Materials = ["Red", "Blue", "Yellow", "Green", "Orange", "Purple", "White"];
    private static readonly PrimitiveMesh[] Kinds = [PrimitiveMesh.Cube, PrimitiveMesh.Sphere, PrimitiveMesh.Capsule, PrimitiveMesh.Cylinder];

    public static int Run(WindowHost window, GameHost host, HostOptions options)
    {
        window.FollowTargetFrameRate(unthrottled: true);
        long ignored = 0;
        // The game runs five frames before the meshes join the active scene. The bytes of these
        // and the warm-up frames go into a counter that is not reported.
        for (int i = 0; i < 5; i++) Step(window, host, null, ref ignored);
        List<Transform> spinning = AddMeshes();
        for (int i = 0; i < WARM_UP_FRAMES; i++) Step(window, host, spinning, ref ignored);

        int frames = options.Frames ?? DEFAULT_FRAMES;
        long renderTicks = 0;
        long renderBytes = 0;
        var total = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) renderTicks += Step(window, host, spinning, ref renderBytes);
        total.Stop();

        double frameMs = total.Elapsed.TotalMilliseconds / frames;
        // Stopwatch ticks become milliseconds through Frequency: at 10,000,000 ticks a second,
        // 3,000,000 ticks over 600 frames are 300 ms in all, or 0.5 ms a frame.
        double renderMs = renderTicks * 1000.0 / Stopwatch.Frequency / frames;
        // DrawCalls is read once, after the loop, while the times and bytes are means over the
        // measured frames.
        string report = string.Format(CultureInfo.InvariantCulture,
            "Render benchmark: {0} extra meshes with shadows + level, buffer {1}x{2}, {3} frames, {4} mesh draws per frame: " +
            "{5:0.00} ms per frame = {6:0.0} fps (render and present {7:0.00} ms = {8:0.0} fps, {9:0} bytes allocated per frame) on {10}",
            MESHES, window.Buffer.Width, window.Buffer.Height, frames, window.Renderer.DrawCalls,
            frameMs, 1000.0 / frameMs, renderMs, 1000.0 / renderMs, (double)renderBytes / frames, Raylib_cs.Rlgl.GetVersion());
        Console.WriteLine(report);
        Debug.Log(report);
        return 0;
    }

    /// <summary>
    /// --bench-levels: every listed level's recorded solution replayed in the window, unthrottled, with the buffer at
    /// the recording's screen size, then the level's ending until the next level's load begins. For each level: the
    /// mean frame rate, the frame rate of its heaviest second (the 60 frames in a row that took longest) and what the
    /// render and present took in that second, and the mesh draws per frame. With GUMLAB_BENCH_SPLIT=1 it also says
    /// how the render of the heaviest second divides into the shadow pass, the scene, the UI and the present (each part
    /// waits for the device to finish, so take the frame rates from a run without it).
    /// </summary>
    public static int RunLevels(WindowHost window, HostOptions options)
    {
        window.FollowTargetFrameRate(unthrottled: true);
        RenderSplit split = window.Renderer.Split;
        split.Measuring = Environment.GetEnvironmentVariable("GUMLAB_BENCH_SPLIT") == "1";
        IReadOnlyList<string> levels = ListedLevels.Of(options.ToIsolatedGameHostOptions());
        if (levels.Count == 0) throw new InvalidOperationException("the game's first level did not start, so its level list is not known");
        string assets = GameHost.FindAssets(options.AssetsDirectory) ?? throw new DirectoryNotFoundException("assets not found");
        // GUMLAB_BENCH_LEVELS=5,8 plays only those places of the list.
        HashSet<int>? only = Environment.GetEnvironmentVariable("GUMLAB_BENCH_LEVELS") is { Length: > 0 } list
            ? list.Split(',').Select(static s => int.Parse(s, CultureInfo.InvariantCulture)).ToHashSet()
            : null;
        for (int place = 1; place <= levels.Count; place++)
        {
            if (only is not null && !only.Contains(place)) continue;
            string level = levels[place - 1];
            string file = ListedLevels.SolutionFile(assets, level);
            GestureRecording recording = GestureRecording.Load(file);
            using GestureReplayer replayer = GestureReplayer.Start(recording, options.ToIsolatedGameHostOptions() with { LogToStandardError = false });
            GameHost host = replayer.Host;
            using EngineRun.EnteredScope entered = host.Enter();
            window.BeginFrame(null);
            Screen.SetResolution(recording.ScreenWidth, recording.ScreenHeight, false);
            var frames = new List<(long Total, long Render, int Draws, long Shadow, long Scene, long Ui, long Present)>();
            Tessaron.AbstractLevel? playing = host.Level;
            for (int i = 0; i < WARM_UP_FRAMES / 4; i++)
            {
                window.BeginFrame(null);
                window.Render(host.Scene);
                window.Present();
            }

            using Process self = Process.GetCurrentProcess();
            TimeSpan cpuStart = self.TotalProcessorTime;
            while (frames.Count < 4000)
            {
                long start = Stopwatch.GetTimestamp();
                window.BeginFrame(null);
                if (!replayer.IsDone) replayer.Step();
                else host.Step();
                long rendered = Stopwatch.GetTimestamp();
                window.Render(host.Scene);
                window.Present();
                long end = Stopwatch.GetTimestamp();
                frames.Add((end - start, end - rendered, window.Renderer.DrawCalls, split.Shadow, split.Scene, split.Ui, split.Present));
                if (replayer.IsDone && (host.Level is null || !ReferenceEquals(host.Level, playing) || frames.Count > replayer.Frame + 90)) break;
            }

            self.Refresh();
            double cpuMs = (self.TotalProcessorTime - cpuStart).TotalMilliseconds / Math.Max(1, frames.Count);
            const int SECOND = 60;
            int heaviest = 0;
            long worst = -1;
            long sum = 0;
            for (int i = 0; i < frames.Count; i++)
            {
                sum += frames[i].Total;
                if (i >= SECOND) sum -= frames[i - SECOND].Total;
                if (i >= SECOND - 1 && sum > worst)
                {
                    worst = sum;
                    heaviest = i - SECOND + 1;
                }
            }

            int span = Math.Min(SECOND, frames.Count);
            if (worst < 0) worst = frames.Sum(static f => f.Total);
            double toMs = 1000.0 / Stopwatch.Frequency;
            double meanMs = frames.Sum(static f => f.Total) * toMs / frames.Count;
            double heavyMs = worst * toMs / span;
            double heavyRender = frames.Skip(heaviest).Take(span).Sum(static f => f.Render) * toMs / span;
            double draws = frames.Average(static f => f.Draws);
            string report = string.Format(CultureInfo.InvariantCulture,
                "Level {0} ({1}): {2} frames at {3}x{4}: mean {5:0.0} fps; heaviest second {6:0.0} fps ({7:0.00} ms per frame, render and present {8:0.00} ms); {9:0} mesh draws per frame; {10:0.00} ms of processor time per frame (all threads)",
                replayer.Recording.LevelNumber, level, frames.Count, window.Buffer.Width, window.Buffer.Height,
                1000.0 / meanMs, 1000.0 / heavyMs, heavyMs, heavyRender, draws, cpuMs);
            if (split.Measuring)
            {
                var second = frames.Skip(heaviest).Take(span).ToList();
                report += string.Format(CultureInfo.InvariantCulture, "; split shadow {0:0.00}, scene {1:0.00}, UI {2:0.00}, present {3:0.00} ms",
                    second.Average(static f => f.Shadow) * toMs, second.Average(static f => f.Scene) * toMs,
                    second.Average(static f => f.Ui) * toMs, second.Average(static f => f.Present) * toMs);
            }

            Console.WriteLine(report);
        }

        return 0;
    }

    /// <summary>One frame; returns the ticks spent rendering and presenting and adds the bytes they allocated.</summary>
    private static long Step(WindowHost window, GameHost host, List<Transform>? spinning, ref long renderBytes)
    {
        window.BeginFrame(null);
        if (spinning is not null) Spin(spinning);

        host.Step();
        // Read after the game step, so only what rendering and presenting allocate on this thread
        // is counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        window.Render(host.Scene);
        window.Present();
        long ticks = Stopwatch.GetTimestamp() - start;
        renderBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        return ticks;
    }

    /// <summary>Turns every mesh a little (each frame).</summary>
    public static void Spin(List<Transform> spinning)
    {
        // A fixed angle per frame, not per second, so the same frame number shows the same pose
        // however fast the machine draws.
        Quaternion turn = Quaternion.Euler(0f, 1.5f, 0.5f);
        for (int i = 0; i < spinning.Count; i++) spinning[i].localRotation = spinning[i].localRotation * turn;
    }

    /// <summary>Adds the meshes to the active scene, in rows over the floor.</summary>
    public static List<Transform> AddMeshes(int count = MESHES, float size = 0.45f)
    {
        var root = new GameObject("RenderBenchmark");
        var spinning = new List<Transform>(count);
        var materials = new Material?[Materials.Length];
        // Loaded once here and shared by the meshes, instead of once per mesh.
        for (int i = 0; i < Materials.Length; i++) materials[i] = Resources.Load<Material>("Lab/Materials/" + Materials[i]);
        const int columns = 15;
        for (int i = 0; i < count; i++)
        {
            int column = i % columns;
            int row = i / columns;
            var go = new GameObject("Mesh" + i.ToString(CultureInfo.InvariantCulture));
            go.transform.SetParent(root.transform, false);
            // Columns run from -6.3 to 6.3, heights cycle through three steps, and each row lies
            // 0.8 further along z. Mesh 37 is column 7, row 2, so it sits at (0, 1.45, -2).
            go.transform.localPosition = new Vector3(-6.3f + column * 0.9f, 0.45f + (row % 3) * 0.5f, -3.6f + row * 0.8f);
            go.transform.localScale = new Vector3(size, size, size);
            go.transform.localRotation = Quaternion.Euler(i * 7f, i * 13f, 0f);
            MeshRenderer r = go.AddComponent<MeshRenderer>();
            // Four shapes against seven materials share no common factor, so a pairing repeats
            // only after 28 meshes.
            r.mesh = Kinds[i % Kinds.Length];
            r.sharedMaterial = materials[i % materials.Length];
            spinning.Add(go.transform);
        }

        return spinning;
    }
}
