using GumLab.Hosting;
using GumLab.Replay;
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
        // The device is opened once; each mode hands it to the game it starts, whose run has ended before the device closes.
        RaylibAudioBackend? audio = AudioSetup.Open(options.Mute, options.Verbose, out string? audioMessage);
        try
        {
            if (options.ContactSheet is { } sheet) return ContactSheet.Run(window, options, sheet);
            if (options.BenchLevels) return RenderBenchmark.RunLevels(window, options);
            if (options.Replay is { } replay) return Replay(window, options, replay, audio);
            if (options.Record is { } record) return Record(window, options, record, audio, audioMessage);
            if (options.Playable is not null) return PlayableSession.Run(options, window, audio);
            GumLab.Hosting.GameHostOptions start = options.ToGameHostOptions().PlayOn(audio);
            if (options.BenchOverlay)
            {
                // A fresh data folder and the advertisements filling: the card is what is measured.
                start = start with { DataDirectory = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "gumlab-bench-overlay-" + Environment.ProcessId), NoAds = false };
            }

            if (options.BenchResolutionLevels is not null)
            {
                // A fresh data folder (the adaptation starts from a first start), no advertisement between the levels,
                // and one level played again and again (the first of the list, or --level's), so that only the
                // rendering settings change from one level to the next.
                start = start with
                {
                    DataDirectory = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "gumlab-bench-resolution-" + Environment.ProcessId),
                    NoAds = true,
                    LevelList = [ResolutionBenchmark.LevelToRepeat(options)],
                    Level = null,
                };
            }

            using GameHost host = GameHost.Start(start);
            using EngineRun.EnteredScope entered = host.Enter();
            if (audioMessage is not null) Debug.Log(audioMessage);
            if (options.BenchRender) return RenderBenchmark.Run(window, host, options);
            if (options.BenchResolutionLevels is not null) return ResolutionBenchmark.Run(window, host, options);
            if (options.BenchOverlay) return OverlayBenchmark.Run(window, host, options);
            int code = options.Screenshot is { } file ? Screenshot(window, host, file, options.Frames ?? 120) : Play(window, host, options.Frames);
            host.Save();
            return code;
        }
        finally
        {
            audio?.Dispose();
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

    /// <summary>
    /// --record FILE: the player plays in fixed 1/60 s frames, shown at 60 per second whatever the display's rate
    /// (a slow machine plays slower rather than differently), so that every frame of the recording is a frame a
    /// replay runs the same way. The file is written when the level completes or is lost, and at the latest when the
    /// window closes.
    /// </summary>
    private static int Record(WindowHost window, HostOptions options, string file, RaylibAudioBackend? audio, string? audioMessage)
    {
        GumLab.Hosting.GameHostOptions start = (options.ToIsolatedGameHostOptions() with { ScreenWidth = window.Buffer.Width, ScreenHeight = window.Buffer.Height }).PlayOn(audio);
        using GestureRecorder recorder = GestureRecorder.Start(start);
        GameHost host = recorder.Host;
        using EngineRun.EnteredScope entered = host.Enter();
        if (audioMessage is not null) Debug.Log(audioMessage);
        // The buffer keeps the recording's size when the window is resized, so positions keep meaning the same pixels.
        window.BeginFrame(null);
        window.HoldBufferSize(recorder.ScreenWidth, recorder.ScreenHeight);
        var device = new RaylibPointerDevice();
        bool saved = false;
        try
        {
            for (int frame = 0; options.Frames is null || frame < options.Frames; frame++)
            {
                window.HoldFrameRate(GestureRecording.FRAMES_PER_SECOND);
                // Nothing the pointer does before the level starts counts, so none of it reaches the game.
                window.BeginFrame(recorder.IsLevelStarted ? device : null);
                if (window.Input.QuitPressed || window.CloseRequested || Application.QuitRequested) break;
                if (window.Input.RestartPressed) recorder.Restart();
                recorder.Step();
                if (recorder.IsDone && !saved) saved = SaveRecording(recorder, file);
                window.Render(host.Scene);
                if (window.Input.ScreenshotPressed) SaveScreenshot(window, host);
                window.Present();
            }
        }
        finally
        {
            if (!saved && recorder.IsLevelStarted) saved = SaveRecording(recorder, file);
        }

        if (!recorder.IsLevelStarted) Console.Error.WriteLine($"GumLab: no level started, so '{file}' was not written");
        return saved ? 0 : 1;
    }

    private static bool SaveRecording(GestureRecorder recorder, string file)
    {
        try
        {
            recorder.Save(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"GumLab: could not write the recording '{file}': {e.Message}");
            return false;
        }

        string line = $"Recording of level {recorder.ToRecording().LevelNumber} ({recorder.LevelPath}) saved to {Path.GetFullPath(file)}: {recorder.Notes()[0]}";
        Console.WriteLine(line);
        Debug.Log(line);
        return true;
    }

    /// <summary>
    /// --replay FILE in the window: the recording played in fixed frames at up to 60 per second, with the buffer at the
    /// recording's screen size (so the positions and the outcome are those of a replay without a window), then a
    /// second of what follows. Esc stops it (the replay then counts as not completed).
    /// </summary>
    private static int Replay(WindowHost window, HostOptions options, string file, RaylibAudioBackend? audio)
    {
        if (HeadlessRunner.LoadRecording(file) is not { } recording) return 1;
        GestureReplayer replayer;
        try
        {
            replayer = GestureReplayer.Start(recording, options.ToIsolatedGameHostOptions().PlayOn(audio));
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"GumLab: cannot replay '{file}': {e.Message}");
            return 1;
        }

        using (replayer)
        using (replayer.Host.Enter())
        {
            GameHost host = replayer.Host;
            window.BeginFrame(null);
            window.HoldBufferSize(recording.ScreenWidth, recording.ScreenHeight);
            while (!replayer.IsDone)
            {
                window.HoldFrameRate(GestureRecording.FRAMES_PER_SECOND);
                // Nothing of the window's mouse or keys reaches the game; only Esc (read here) stops the replay.
                window.BeginFrame(null);
                if (Raylib.IsKeyPressed(KeyboardKey.Escape) || window.CloseRequested || Application.QuitRequested)
                {
                    Console.Error.WriteLine($"GumLab: replay stopped at frame {replayer.Frame}, before the level completed");
                    return 1;
                }

                replayer.Step();
                window.Render(host.Scene);
                window.Present();
            }

            for (int i = 0; i < GestureRecording.FRAMES_PER_SECOND && !window.CloseRequested; i++)
            {
                window.BeginFrame(null);
                host.Step();
                window.Render(host.Scene);
                window.Present();
            }

            return HeadlessRunner.ReportReplay(replayer.Result!);
        }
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
