using GumLab.CommandLine;
using GumLab.Desktop.Input;
using GumLab.Hosting;
using Raylib_cs;

namespace GumLab.Desktop;

/// <summary>
/// --watch: the level designer's loop. The game plays --level N in the window; when a file the level uses changes (its
/// level file, prefabs, materials, clips) it loads again within half a second with the same random state, the camera
/// left as it is; a file with problems leaves the level playing and lists the problems over the game until it is
/// mended (see <see cref="LevelWatch"/>). F5 replays the level's recorded solution and shows whether it still completes.
/// Stored settings are kept in memory unless --data-dir names a folder; no advertisement interrupts, no analytics are
/// recorded.
/// </summary>
public sealed class WatchMode : GameWindowMode
{
    public static readonly Option Switch = Option.Switch("--watch",
        "play --level N in the window and load it again when a file it uses changes (its level\nfile, prefabs, materials, clips); problems show over the game until the file is mended;\nF5 replays the level's recorded solution and shows whether it still completes");

    public override Option Selector => Switch;

    public override IReadOnlyList<Option> Takes { get; } = [CommonOptions.Level, CommonOptions.DataDirectory, .. CommonOptions.Window];

    public override IReadOnlyList<Option> Needs { get; } = [CommonOptions.Level];

    /// <summary>How the watched game starts: at the level, no advertisements or analytics, the player's progress untouched.</summary>
    public static GameHostOptions GameOptions(HostOptions options) => options.ToIsolatedGameHostOptions() with
    {
        DataDirectory = options.DataDirectory,
        NoAnalytics = true,
    };

    protected override GameHostOptions Start(HostOptions options) => GameOptions(options);

    protected override int Play(WindowHost window, GameHost host, HostOptions options)
    {
        using LevelWatch watch = LevelWatch.Start(host);
        var device = new RaylibPointerDevice();
        while (true)
        {
            window.FollowTargetFrameRate();
            float dt = Math.Clamp(Raylib.GetFrameTime(), 0f, WindowRunner.MAX_FRAME);
            window.BeginFrame(device);
            if (window.Input.QuitPressed || window.CloseRequested || Application.QuitRequested) break;
            if (window.Input.RestartPressed) Tessaron.MainSystem.Singleton?.CallGameRestart();
            host.Tick(dt);
            watch.Update();
            window.Render(host.Scene);
            if (window.Input.ScreenshotPressed) WindowRunner.SaveScreenshot(window, options);
            window.Present();
        }

        host.Save();
        return 0;
    }
}
