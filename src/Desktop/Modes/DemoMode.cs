using GumLab.CommandLine;
using GumLab.Desktop.Input;
using GumLab.Hosting;
using GumLab.Replay;
using Console = System.Console;

namespace GumLab.Desktop;

/// <summary>
/// --demo: the game shows itself (see <see cref="DemoSession"/>) in fixed 1/60 s frames at 60 per second; a click or a
/// key starts a normal game at the level shown, with the player's data folder, played as <see cref="PlayMode"/> plays.
/// --frames N bounds the whole run, the demo and the play after it.
/// </summary>
public sealed class DemoMode : WindowMode
{
    public static readonly Option Switch = Option.Switch("--demo",
        "play the recorded solutions of the listed levels one after another, in a loop, in fixed\n1/60 s frames at 60 per second under a \"demo\" label (from --level N); a click or a key\nplays the game from the level shown");

    public override Option Selector => Switch;

    public override IReadOnlyList<Option> Takes { get; } =
        [CommonOptions.Frames, CommonOptions.Level, CommonOptions.DataDirectory, CommonOptions.Assets, CommonOptions.Width, CommonOptions.Height,
         CommonOptions.Mute, CommonOptions.NoAnalytics, CommonOptions.NoAds, CommonOptions.Seed, CommonOptions.Verbose];

    protected override int Run(WindowHost window, HostOptions options, GumLab.Desktop.Audio.WindowSound sound)
    {
        var device = new RaylibPointerDevice();
        int frame = 0;
        int? playFrom = null;
        DemoSession demo;
        try
        {
            demo = DemoSession.Start(window, options, sound);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("GumLab: cannot show the demo: " + e.Message);
            return 1;
        }

        using (demo)
        {
            demo.Tell(sound);
            while (options.Frames is not { } frames || frame < frames)
            {
                window.HoldFrameRate(GestureRecording.FRAMES_PER_SECOND);
                DemoFrame shown = demo.Frame(device);
                frame++;
                if (shown == DemoFrame.Quit) return 0;
                if (shown != DemoFrame.Play) continue;
                playFrom = demo.LevelNumber;
                string line = $"Demo left for play at level {demo.LevelNumber} ({demo.Reel.LevelPath})";
                Console.WriteLine(line);
                using (demo.Reel.Host.Enter()) Debug.Log(line);
                break;
            }
        }

        if (playFrom is not int level) return 0;
        window.FollowWindowSize();
        using GameHost host = GameHost.Start(sound.For(PlayFrom(options, level)));
        return PlayMode.Loop(window, host, options, device, options.Frames - frame);
    }

    /// <summary>How the game starts after the demo: a normal game at level <paramref name="level"/>, with the player's data folder.</summary>
    public static GameHostOptions PlayFrom(HostOptions options, int level) => options.ToGameHostOptions() with { Level = level };
}
