/*
 * Runs a single level from start to exit code, with one loop serving three cases: headless,
 * interactive window and screenshot. Run starts a host with a DesktopRuntime hooked in, enters it,
 * and advances it frame by frame while watching the level for its finish. A null window means
 * headless, and a screenshot option turns the window loop into fixed, unthrottled frames without a
 * pointer. Report sends each event to both the console and the log.
 */
using System.Globalization;
using GumLab.Hosting;
using GumLab.Desktop.Audio;
using GumLab.Desktop.Input;
using Raylib_cs;
using Console = System.Console;

namespace GumLab.Desktop;

/// <summary>
/// --playable LEVEL: one level on its own, in the window or headless. The host plays the part of the playable
/// advertisement's runtime: the level's install and game-ended requests are logged and printed, and so is the moment
/// the level is finished.
/// </summary>
public static class PlayableSession
{
    /// <summary>The playable runtime of the desktop: it tells what a playable advertisement would hand over.</summary>
    public sealed class DesktopRuntime : IPlayableRuntime
    {
        public int InstallRequests { get; private set; }

        public int GameEndedNotices { get; private set; }

        public void InstallFullGame()
        {
            InstallRequests++;
            // The running count tells repeated requests apart: the second one prints (2).
            Report("Playable: install the full game requested (" + InstallRequests.ToString(CultureInfo.InvariantCulture) + ")");
        }

        public void GameEnded()
        {
            GameEndedNotices++;
            Report("Playable: game ended");
        }
    }

    public static int Run(HostOptions options, string playable, WindowHost? window, GumLab.Desktop.Audio.WindowSound? sound = null)
    {
        var runtime = new DesktopRuntime();
        // Without a sound the silent one adapts the options. The runtime goes in through the
        // Prepare hook, so it has to be part of the options before GameHost.Start is called.
        GameHostOptions start = (sound ?? GumLab.Desktop.Audio.WindowSound.Silent).For(PlayableRun.Options(options.ToGameHostOptions(), playable) with
        {
            Prepare = () => LunaUtils.Runtime = runtime,
        });
        GameHost host;
        try
        {
            host = GameHost.Start(start);
        }
        catch (ArgumentException e)
        {
            // An argument the host rejects counts as a bad command line (exit code 2), whereas an
            // InvalidOperationException below gives 1.
            Console.Error.WriteLine("GumLab: " + e.Message + " (see --help)");
            return Program.BAD_OPTIONS;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("GumLab: " + e.Message);
            return 1;
        }

        using (host)
        using (host.Enter())
        {
            if (window is not null) WindowRunner.Announce(host, options);
            PlayableLevel? level = PlayableRun.LevelOf(host);
            string name = level?.gameObject.name ?? playable;
            int finishedAt = -1;
            // An explicit frame count wins; otherwise headless runs 600 frames, a screenshot 120,
            // and an interactive window goes on until the player quits.
            int frames = options.Frames ?? (window is null ? 600 : options.Screenshot is not null ? 120 : int.MaxValue);
            var device = window is null ? null : new RaylibPointerDevice();
            for (int frame = 0; frame < frames; frame++)
            {
                if (window is not null)
                {
                    window.FollowTargetFrameRate(unthrottled: options.Screenshot is not null);
                    window.BeginFrame(options.Screenshot is null ? device : null);
                    if (window.Input.QuitPressed || window.CloseRequested || Application.QuitRequested) break;
                    // Real time is clamped so that one slow frame cannot make the game jump; a
                    // screenshot uses the fixed step, which keeps its picture independent of the
                    // machine's speed.
                    host.Tick(options.Screenshot is null ? Math.Clamp(Raylib.GetFrameTime(), 0f, WindowRunner.MAX_FRAME) : GameHost.FRAME);
                    window.Render(host.Scene);
                    if (window.Input.ScreenshotPressed) WindowRunner.SaveScreenshot(window, options);
                    window.Present();
                }
                else
                {
                    host.Step();
                }

                // The negative value means not finished yet, so the finish is reported once, and
                // the loop carries on afterwards. Frames are counted from 1: a level finished in
                // the first pass (frame 0) reports frame 1.
                if (finishedAt < 0 && level is not null && level.IsFinished)
                {
                    finishedAt = frame + 1;
                    Report(string.Create(CultureInfo.InvariantCulture, $"Playable level {name}: finished at frame {finishedAt} ({level.LevelElapsedTime:F2} s of play)"));
                }
            }

            if (finishedAt < 0) Report(string.Create(CultureInfo.InvariantCulture, $"Playable level {name}: not finished after {frames} frames"));
            if (window is not null && options.Screenshot is { } file && !window.Buffer.SavePng(file))
            {
                Console.Error.WriteLine($"GumLab: could not write the screenshot '{file}'");
                return 1;
            }

            // Logged errors alone decide this code; an unfinished level still gives 0.
            return RunReports.Errors(host);
        }
    }

    private static void Report(string line)
    {
        Console.WriteLine(line);
        Debug.Log(line);
    }
}
