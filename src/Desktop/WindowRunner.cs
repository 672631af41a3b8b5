using GumLab.Boot;
using GumLab.Desktop.Audio;
using GumLab.Desktop.Input;
using Raylib_cs;
using Tessaron;
using Console = System.Console;

namespace GumLab.Desktop;

/// <summary>
/// Plays the game in a window: real frame times (capped) at the game's target frame rate, mouse and keys from
/// the window, sound when a device opens. With --screenshot it renders fixed 1/60 s frames instead and saves
/// what the player sees.
/// </summary>
public static class WindowRunner
{
    /// <summary>The longest frame the game is told about (after a stall, the game slows down instead of jumping).</summary>
    public const float MAX_FRAME = 0.1f;

    public static int Run(HostOptions options)
    {
        using WindowHost window = WindowHost.Open(options.Width, options.Height, "GumLab", verbose: options.Verbose);
        RaylibAudioBackend? audio = AudioSetup.Install(options.Mute, options.Verbose, out string? audioMessage);
        try
        {
            using GameHost host = GameHost.Start(options.ToGameHostOptions());
            if (audioMessage is not null) Debug.Log(audioMessage);
            if (options.BenchRender) return RenderBenchmark.Run(window, host, options);
            int code = options.Screenshot is { } file ? Screenshot(window, host, file, options.Frames ?? 120) : Play(window, host, options.Frames);
            host.Save();
            return code;
        }
        finally
        {
            audio?.Dispose();
            AudioSettings.Backend = new SimulatedAudioBackend();
        }
    }

    private static int Play(WindowHost window, GameHost host, int? frames)
    {
        var device = new RaylibPointerDevice();
        for (int frame = 0; frames is null || frame < frames; frame++)
        {
            window.FollowTargetFrameRate();
            float dt = Math.Clamp(Raylib.GetFrameTime(), 0f, MAX_FRAME);
            window.BeginFrame(device);
            if (window.Input.QuitPressed || window.CloseRequested || Application.QuitRequested) break;
            if (window.Input.RestartPressed) MainSystem.Singleton?.CallGameRestart();
            host.Tick(dt);
            window.Render(host.Scene);
            if (window.Input.ScreenshotPressed) SaveScreenshot(window, host);
            window.Present();
        }

        return 0;
    }

    /// <summary>F12 during play: what the player sees goes to the data folder's screenshots.</summary>
    private static void SaveScreenshot(WindowHost window, GameHost host)
    {
        string folder = Path.Combine(host.DataDirectory ?? Path.GetTempPath(), "screenshots");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, $"shot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        if (window.Buffer.SavePng(file)) Debug.Log($"Screenshot saved to {file}");
        else Debug.LogWarning($"Could not write the screenshot '{file}'");
    }

    private static int Screenshot(WindowHost window, GameHost host, string file, int frames)
    {
        window.FollowTargetFrameRate(unthrottled: true);
        for (int i = 0; i < frames; i++)
        {
            window.BeginFrame(null);
            host.Step();
            window.Render(host.Scene);
            window.Present();
        }

        if (!window.Buffer.SavePng(file))
        {
            Console.Error.WriteLine($"GumLab: could not write the screenshot '{file}'");
            return 1;
        }

        Debug.Log($"Screenshot of frame {frames} ({window.Buffer.Width}x{window.Buffer.Height}) saved to {Path.GetFullPath(file)}");
        return HeadlessRunner.ReportErrors(host);
    }
}
