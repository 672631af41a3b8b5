using GumLab.CommandLine;
using GumLab.Desktop.Input;
using GumLab.Hosting;
using GumLab.Replay;
using Console = System.Console;

namespace GumLab.Desktop;

/// <summary>
/// --record FILE: the player plays a level (--level N, default 1) in fixed 1/60 s frames, shown at 60 per second
/// whatever the display's rate (a slow machine plays slower rather than differently), so that every frame of the
/// recording is a frame a replay runs the same way. The file is written when the level completes or is lost, and at the
/// latest when the window closes.
/// </summary>
public sealed class RecordMode : WindowMode
{
    public static readonly Option File = Option.Text("--record", "FILE",
        "play a level (--level N, default 1) in the window in fixed 1/60 s frames and write what\nthe pointer did to FILE, a gesture recording, when the level completes or you quit");

    public override Option Selector => File;

    public override IReadOnlyList<Option> Takes { get; } = [CommonOptions.Level, CommonOptions.Frames, .. CommonOptions.Window];

    protected override int Run(WindowHost window, HostOptions options, GumLab.Desktop.Audio.WindowSound sound)
    {
        string file = options.ModeValue!;
        GameHostOptions start = sound.For(options.ToIsolatedGameHostOptions() with { ScreenWidth = window.Buffer.Width, ScreenHeight = window.Buffer.Height });
        using GestureRecorder recorder = GestureRecorder.Start(start);
        GameHost host = recorder.Host;
        using EngineRun.EnteredScope entered = host.Enter();
        WindowRunner.Announce(host, options);
        sound.Tell();
        // The buffer keeps the recording's size when the window is resized, so positions keep meaning the same pixels.
        window.BeginFrame(null);
        window.HoldBufferSize(recorder.ScreenWidth, recorder.ScreenHeight);
        var device = new RaylibPointerDevice();
        bool saved = false;
        try
        {
            for (int frame = 0; options.Frames is not { } frames || frame < frames; frame++)
            {
                window.HoldFrameRate(GestureRecording.FRAMES_PER_SECOND);
                // Nothing the pointer does before the level starts counts, so none of it reaches the game.
                window.BeginFrame(device, toGame: recorder.IsLevelStarted);
                if (window.Input.QuitPressed || window.CloseRequested || Application.QuitRequested) break;
                if (window.Input.RestartPressed && recorder.IsLevelStarted) recorder.Restart();
                recorder.Step();
                if (recorder.IsDone && !saved) saved = Save(recorder, file);
                window.Render(host.Scene);
                if (window.Input.ScreenshotPressed) WindowRunner.SaveScreenshot(window, options);
                window.Present();
            }
        }
        finally
        {
            if (!saved && recorder.IsLevelStarted) saved = Save(recorder, file);
        }

        if (!recorder.IsLevelStarted) Console.Error.WriteLine($"GumLab: no level started, so '{file}' was not written");
        return saved ? 0 : 1;
    }

    private static bool Save(GestureRecorder recorder, string file)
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
}
