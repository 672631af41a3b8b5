using GumLab.CommandLine;
using GumLab.Desktop.Input;
using GumLab.Hosting;
using Raylib_cs;
using Tessaron;

namespace GumLab.Desktop;

/// <summary>
/// No mode named: the game in the window, with real frame times (capped) at the game's target frame rate, the mouse
/// and keys of the window and sound when a device opens; --frames N stops it after N frames. The settings are saved at
/// the end.
/// </summary>
public sealed class PlayMode : GameWindowMode
{
    public override string Help => "play the game in the window (Esc quits); --frames N stops after N frames";

    public override IReadOnlyList<Option> Takes => CommonOptions.WindowGame;

    protected override int Play(WindowHost window, GameHost host, HostOptions options) => Loop(window, host, options, new RaylibPointerDevice(), options.Frames);

    /// <summary>
    /// Plays <paramref name="host"/> in the window with <paramref name="device"/>'s pointer and keys until Esc, the
    /// window closes or <paramref name="frameCount"/> frames have run (none: no bound), then saves.
    /// </summary>
    public static int Loop(WindowHost window, GameHost host, HostOptions options, IPointerDevice device, int? frameCount)
    {
        using EngineRun.EnteredScope entered = host.Enter();
        for (int frame = 0; frameCount is not { } frames || frame < frames; frame++)
        {
            window.FollowTargetFrameRate();
            float dt = Math.Clamp(Raylib.GetFrameTime(), 0f, WindowRunner.MAX_FRAME);
            window.BeginFrame(device);
            if (window.Input.QuitPressed || window.CloseRequested || Application.QuitRequested) break;
            if (window.Input.RestartPressed) MainSystem.Singleton?.CallGameRestart();
            host.Tick(dt);
            window.Render(host.Scene);
            if (window.Input.ScreenshotPressed) WindowRunner.SaveScreenshot(window, options);
            window.Present();
        }

        host.Save();
        return 0;
    }
}
