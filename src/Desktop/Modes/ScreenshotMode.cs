/*
 * Steps the game through a set number of frames, drawing each one, then writes the render buffer
 * to a PNG and saves the host. The exit code is 1 when the picture cannot be written or errors
 * were logged, else 0.
 */
using GumLab.CommandLine;
using GumLab.Hosting;

namespace GumLab.Desktop;

/// <summary>--screenshot FILE: the game in the window in fixed 1/60 s frames, unthrottled; after --frames N (120) the picture is saved.</summary>
public sealed class ScreenshotMode : GameWindowMode
{
    public const int DEFAULT_FRAMES = 120;

    public override Option Selector => CommonOptions.Screenshot;

    public override IReadOnlyList<Option> Takes => CommonOptions.WindowGame;

    protected override int Play(WindowHost window, GameHost host, HostOptions options)
    {
        string file = options.Screenshot!;
        int frames = options.Frames ?? DEFAULT_FRAMES;
        // Game time comes from host.Step and not from the clock, so lifting the frame cap shortens
        // the run without changing what is simulated.
        window.FollowTargetFrameRate(unthrottled: true);
        for (int i = 0; i < frames; i++)
        {
            window.BeginFrame(null);
            host.Step();
            window.Render(host.Scene);
            window.Present();
        }

        int code;
        if (!window.Buffer.SavePng(file))
        {
            Console.Error.WriteLine($"GumLab: could not write the screenshot '{file}'");
            code = 1;
        }
        else
        {
            Debug.Log($"Screenshot of frame {frames} ({window.Buffer.Width}x{window.Buffer.Height}) saved to {Path.GetFullPath(file)}");
            // A picture that was written can still end in 1, since logged errors decide the code
            // here.
            code = RunReports.Errors(host);
        }

        host.Save();
        return code;
    }
}
