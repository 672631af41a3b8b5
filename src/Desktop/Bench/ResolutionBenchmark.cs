using System.Diagnostics;
using System.Globalization;
using GumLab.Hosting;
using Raylib_cs;
using Tessaron;
using Velto.HyperCasual;
using Console = System.Console;
using Debug = GumLab.Engine.Debug;
using Transform = GumLab.Engine.Transform;

namespace GumLab.Desktop;

/// <summary>
/// The --bench-resolution mode: the game made heavy (the render benchmark's field of extra shadow-casting meshes in
/// every level) played in the window at the game's own frame-rate target with real frame times, each level ended
/// after <see cref="LEVEL_SECONDS"/> seconds as if the player had finished it, from a fresh data folder. The adaptive
/// resolution measures every level and changes the rendering settings; the report gives, per level, the render buffer,
/// the settings and the frame rate measured.
/// </summary>
public static class ResolutionBenchmark
{
    /// <summary>Seconds of play per level: past the 8 s after which a level's frame time counts.</summary>
    public const float LEVEL_SECONDS = 10f;

    /// <summary>
    /// Extra meshes in every level: the render benchmark's field with each mesh twice as large, so that the frame's cost
    /// lies mostly in its pixels (lit and shadowed, overlapping) and a software renderer falls well below 60 fps at full size.
    /// </summary>
    public const int MESHES = RenderBenchmark.MESHES;

    public const float MESH_SIZE = 1.6f;

    /// <summary>The level played again and again: --level's, or the first of the list.</summary>
    public static string LevelToRepeat(HostOptions options)
    {
        Resources.Root = GameHost.FindAssets(options.AssetsDirectory) ?? throw new DirectoryNotFoundException("no assets folder found (use --assets DIR)");
        return PlayableRun.ResolveLevel((options.Level ?? 1).ToString(CultureInfo.InvariantCulture));
    }

    public static int Run(WindowHost window, GameHost host, int levels)
    {
        SystemService? service = host.Root?.GetComponentInChildren<SystemService>();
        if (service is null)
        {
            Console.Error.WriteLine("GumLab: the game has no system service to adapt the resolution");
            return 1;
        }

        List<Transform>? spinning = null;
        var device = new Input.RaylibPointerDevice();
        var summary = new List<string>();
        AbstractLevel? level = null;
        AbstractLevel? ending = null;
        (int width, int height) startBuffer = default;
        int played = 0;
        int frames = 0;
        var clock = new Stopwatch();
        var renderClock = new Stopwatch();
        while (played < levels && !window.CloseRequested)
        {
            window.FollowTargetFrameRate();
            float dt = Math.Clamp(Raylib.GetFrameTime(), 0f, WindowRunner.MAX_FRAME);
            window.BeginFrame(device);
            if (window.Input.QuitPressed || Application.QuitRequested) break;
            host.Tick(dt);
            if (host.Level is { } current && current != level)
            {
                level = current;
                spinning ??= RenderBenchmark.AddMeshes(MESHES, MESH_SIZE);
                frames = 0;
                clock.Restart();
                renderClock.Reset();
            }

            if (spinning is not null) RenderBenchmark.Spin(spinning);
            renderClock.Start();
            window.Render(host.Scene);
            window.Present();
            renderClock.Stop();
            if (level is null || ending == level) continue;
            // The buffer the level plays with: a change made as the level starts reaches the window at the next frame.
            if (++frames == 2) startBuffer = (window.Buffer.Width, window.Buffer.Height);
            if (clock.Elapsed.TotalSeconds < LEVEL_SECONDS) continue;

            double seconds = clock.Elapsed.TotalSeconds;
            (int width, int height) endBuffer = (window.Buffer.Width, window.Buffer.Height);
            string change = startBuffer == endBuffer ? string.Empty : $" -> {endBuffer.width}x{endBuffer.height} at its 8 s check";
            string row = string.Create(CultureInfo.InvariantCulture,
                $"Level {played + 1}: buffer {startBuffer.width}x{startBuffer.height}{change}, 3D drawn at {window.Renderer.SceneSize.width}x{window.Renderer.SceneSize.height}, " +
                $"density {service.ScreenDpi:0.#} dpi of {service.PhysicalScreen.dpi:0.#}, aa {service.MsaaSamples}, cascades {(service.ShadowCascaded ? 2 : 1)}, " +
                $"shadow map {window.Renderer.ShadowMapSize}: {frames / seconds:0.0} fps measured ({frames} frames in {seconds:0.0} s, " +
                $"render {renderClock.Elapsed.TotalMilliseconds / Math.Max(1, frames):0.0} ms a frame)");
            summary.Add(string.Create(CultureInfo.InvariantCulture, $"level {played + 1} {endBuffer.width}x{endBuffer.height} {frames / seconds:0.0} fps"));
            Console.WriteLine(row);
            Debug.Log(row);
            played++;
            // The level is over for the player: the game goes on to the next one, which starts the next row.
            ending = level;
            host.Main?.CallGameEnd();
        }

        Console.WriteLine("Resolution benchmark: " + string.Join("; ", summary));
        return 0;
    }
}
