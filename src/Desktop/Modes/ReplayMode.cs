using GumLab.CommandLine;
using GumLab.Hosting;
using GumLab.Replay;
using GumLab.Desktop.Input;
using Console = System.Console;

namespace GumLab.Desktop;

/// <summary>
/// --replay FILE: a gesture recording played back, headless (--headless) or in the window, where it plays in fixed
/// frames at up to 60 per second with the buffer at the recording's screen size (so the positions and the outcome are
/// those of a replay without a window), then a second of what follows; Esc stops it (the replay then counts as not
/// completed). Prints the frame of completion and the outcome hash; 0 when the level completed, else 1.
/// </summary>
public sealed class ReplayMode : HostMode
{
    public static readonly Option File = Option.Text("--replay", "FILE",
        "play a gesture recording back (in the window, or with --headless); prints the frame of\ncompletion and the outcome hash; exit code 0 when the level completed, 1 when not");

    public override Option Selector => File;

    public override IReadOnlyList<Option> Takes { get; } = [CommonOptions.Headless, .. CommonOptions.Window];

    public override string? Check(ParsedOptions values) =>
        values.Has(CommonOptions.Headless) && values.Given.FirstOrDefault(o => o != File && o != CommonOptions.Headless && o != CommonOptions.Assets) is { } windowOnly
            ? $"--replay --headless does not take {windowOnly.Name} (it takes --assets)"
            : null;

    public override bool NeedsWindow(HostOptions options) => !options.Headless;

    public override int Run(HostOptions options)
    {
        string file = options.ModeValue!;
        if (RunReports.LoadRecording(file) is not { } recording) return 1;
        if (options.Headless)
        {
            ReplayResult result;
            try
            {
                result = GestureReplayer.Run(recording, options.ToIsolatedGameHostOptions());
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine(CannotReplay(file, recording, e));
                return 1;
            }

            return RunReports.Replay(result);
        }

        return WindowRunner.InWindow(options, (window, sound) => InWindow(window, options, file, recording, sound));
    }

    private static int InWindow(WindowHost window, HostOptions options, string file, GestureRecording recording, GumLab.Desktop.Audio.WindowSound sound)
    {
        GestureReplayer replayer;
        try
        {
            replayer = GestureReplayer.Start(recording, sound.For(options.ToIsolatedGameHostOptions()));
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(CannotReplay(file, recording, e));
            return 1;
        }

        using (replayer)
        using (replayer.Host.Enter())
        {
            GameHost host = replayer.Host;
            WindowRunner.Announce(host, options);
            window.BeginFrame(null);
            window.HoldBufferSize(recording.ScreenWidth, recording.ScreenHeight);
            var device = new RaylibPointerDevice();
            while (!replayer.IsDone)
            {
                window.HoldFrameRate(GestureRecording.FRAMES_PER_SECOND);
                // Nothing of the window's mouse or keys reaches the game; Esc stops the replay and F12 saves a picture.
                window.BeginFrame(device, toGame: false);
                if (window.Input.QuitPressed || window.CloseRequested || Application.QuitRequested)
                {
                    Console.Error.WriteLine($"GumLab: replay stopped at frame {replayer.Frame}, before the level completed");
                    return 1;
                }

                replayer.Step();
                window.Render(host.Scene);
                if (window.Input.ScreenshotPressed) WindowRunner.SaveScreenshot(window, options);
                window.Present();
            }

            for (int i = 0; i < GestureRecording.FRAMES_PER_SECOND && !window.CloseRequested; i++)
            {
                window.BeginFrame(device, toGame: false);
                host.Step();
                window.Render(host.Scene);
                if (window.Input.ScreenshotPressed) WindowRunner.SaveScreenshot(window, options);
                window.Present();
            }

            return RunReports.Replay(replayer.Result!);
        }
    }

    /// <summary>Why the recording's level could not be played, at the line of its "level" entry.</summary>
    internal static string CannotReplay(string file, GestureRecording recording, Exception e) =>
        recording.LevelLine > 0 ? $"GumLab: cannot replay '{file}': {file}:{recording.LevelLine}: {e.Message}" : $"GumLab: cannot replay '{file}': {e.Message}";
}
