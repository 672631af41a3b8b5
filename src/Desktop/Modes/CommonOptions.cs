using GumLab.CommandLine;

namespace GumLab.Desktop;

/// <summary>The options that several modes of the game host take; each mode lists which of them it takes.</summary>
public static class CommonOptions
{
    public static readonly Option Headless = Option.Switch("--headless", "run without a window (fixed 1/60 s frames) for --frames N frames, then save and exit");
    public static readonly Option Screenshot = Option.Text("--screenshot", "FILE", "render --frames N frames (default 120) and save a PNG of what the player sees");
    public static readonly Option Frames = Option.Whole("--frames", "N", "run N frames, then save and exit (a benchmark: measure N frames)", min: 1);
    public static readonly Option Level = Option.Whole("--level", "N", "start at level N (1 = the first level of the list)", min: 1);
    public static readonly Option DataDirectory = Option.Text("--data-dir", "DIR", "folder of the saved data (default: $GUMLAB_DATA_DIR, $XDG_DATA_HOME/GumLab, ~/.local/share/GumLab)");
    public static readonly Option Assets = Option.Text("--assets", "DIR", "resources folder (default: the nearest \"assets\" folder)");
    public static readonly Option Width = Option.Whole("--width", "W", "window width in pixels (default 540)", min: 1);
    public static readonly Option Height = Option.Whole("--height", "H", "window height in pixels (default 960)", min: 1);
    public static readonly Option Autoplay = Option.Switch("--autoplay", "let the built-in player play the levels");
    public static readonly Option Mute = Option.Switch("--mute", "no sound");
    public static readonly Option NoAnalytics = Option.Switch("--no-analytics", "record no analytics or attribution events (also: GUMLAB_NO_ANALYTICS=1)");
    public static readonly Option NoAds = Option.Switch("--no-ads", "the advertisement network has no fill, so no advertisement shows (also: GUMLAB_NO_ADS=1);\nGUMLAB_AD_FAILURE_RATE=R (0 to 1) makes that share of advertisement loads fail instead");
    public static readonly Option Seed = Option.Whole("--seed", "N", "start the random generator from N (default: a new seed each launch)");
    public static readonly Option Verbose = Option.Switch("--verbose", "show every line of the game's log on the console, and the window and sound libraries' own messages");

    /// <summary>The options of the help's option list, in its order (the mode options --headless and --screenshot are listed with the modes).</summary>
    public static IReadOnlyList<Option> Listed { get; } = [Frames, Level, DataDirectory, Assets, Width, Height, Autoplay, Mute, NoAnalytics, NoAds, Seed, Verbose];

    /// <summary>What a game in the window takes: the game's own options and the window's.</summary>
    public static IReadOnlyList<Option> WindowGame { get; } = [Frames, Level, DataDirectory, Assets, Width, Height, Autoplay, Mute, NoAnalytics, NoAds, Seed, Verbose];

    /// <summary>What the window itself takes: its size, its sound and its libraries' messages.</summary>
    public static IReadOnlyList<Option> Window { get; } = [Assets, Width, Height, Mute, Verbose];
}
