using System.Globalization;

namespace GumLab.Desktop;

/// <summary>The command line of the desktop host.</summary>
public sealed class HostOptions
{
    public bool Headless { get; internal set; }
    public int? Frames { get; internal set; }
    public int? Level { get; internal set; }
    public string? DataDirectory { get; internal set; }
    public string? AssetsDirectory { get; internal set; }
    public string? Screenshot { get; internal set; }
    public bool Autoplay { get; internal set; }
    public bool Mute { get; internal set; }
    public bool Verbose { get; internal set; }
    public bool BenchRender { get; internal set; }
    public int? BenchResolutionLevels { get; internal set; }
    public bool BenchOverlay { get; internal set; }
    public bool BenchLevels { get; internal set; }
    public string? Record { get; internal set; }
    public string? Replay { get; internal set; }
    public string? ContactSheet { get; internal set; }
    public bool NoAnalytics { get; internal set; }
    public bool NoAds { get; internal set; }
    public string? Playable { get; internal set; }
    public int? Seed { get; internal set; }
    public int Width { get; internal set; } = 540;
    public int Height { get; internal set; } = 960;
    public bool Help { get; internal set; }

    public const string Usage = """
        GumLab: tie bodies together with stretchy gum.

        Usage: GumLab [options]
          --headless            run without a window (fixed 1/60 s frames); needs --frames (or --replay)
          --frames N            run N frames, then save and exit
          --level N             start at level N (1 = the first level of the list)
          --data-dir DIR        folder of the saved data (default: $GUMLAB_DATA_DIR, $XDG_DATA_HOME/GumLab, ~/.local/share/GumLab)
          --assets DIR          resources folder (default: the nearest "assets" folder)
          --screenshot FILE     render --frames N frames (default 120) and save a PNG of what the player sees
          --width W --height H  window size in pixels (default 540 x 960)
          --autoplay            let the built-in player play the levels
          --mute                no sound
          --no-analytics        record no analytics or attribution events (also: GUMLAB_NO_ANALYTICS=1)
          --no-ads              the advertisement network has no fill, so no advertisement shows (also: GUMLAB_NO_ADS=1);
                                GUMLAB_AD_FAILURE_RATE=R (0 to 1) makes that share of advertisement loads fail instead
          --playable LEVEL      play one level on its own, as a playable advertisement shows it (LEVEL: its number in
                                the list or its resource path, e.g. Lab/Levels/Hanger): no level list, no services;
                                prints when the level is finished
          --seed N              start the random generator from N (default: a new seed each launch)
          --verbose             show every line of the game's log on the console, and the window and sound libraries' own messages
          --bench-render        draw the first level with 150 extra shadow-casting meshes unthrottled and report the frame rate
          --bench-overlay       the first level, then the interstitial card over it, then the debug menu and frame-time
                                view: milliseconds and bytes allocated per frame in each state (--frames N each, default 300)
          --bench-resolution N  play N levels made heavy with those meshes, 10 s each, from a fresh data folder (unless
                                --data-dir names one) and report how the adaptive resolution set the buffer and the frame rate
          --bench-levels        play every listed level's recorded solution in the window unthrottled and report the frame
                                rate of each level's heaviest second
          --record FILE         play a level (--level N, default 1) in the window in fixed 1/60 s frames and write what
                                the pointer did to FILE, a gesture recording, when the level completes or you quit
          --replay FILE         play a gesture recording back (in the window, or with --headless); prints the frame of
                                completion and the outcome hash; exit code 0 when the level completed, 1 when not
          --contact-sheet FILE  save one PNG with the first frame of every level of the list, numbered
          --help                this text

        Recordings, replays and the contact sheet start from empty stored settings and save nothing, so neither
        the player's progress nor --data-dir changes what they show.
        """;

    /// <summary>
    /// How the game host starts the game for these options (the data folder defaults to the user's). Like a player's
    /// device, each launch starts the random generator anew unless --seed fixes it, so first starts draw their A/B
    /// groups at random.
    /// </summary>
    public GumLab.Hosting.GameHostOptions ToGameHostOptions() => new()
    {
        AssetsDirectory = AssetsDirectory,
        DataDirectory = DataDirectory ?? GumLab.Hosting.GameHost.DefaultDataDirectory(),
        Level = Level,
        Autoplay = Autoplay,
        NoAnalytics = NoAnalytics,
        NoAds = NoAds,
        RandomSeed = Seed ?? System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue),
        StandardErrorLevel = ConsoleLevel,
    };

    /// <summary>
    /// What the console shows of the log: a window run its warnings and errors only (the log file keeps every line),
    /// unless --verbose; a headless run every line.
    /// </summary>
    public LogType ConsoleLevel => Headless || Verbose ? LogType.Log : LogType.Warning;

    /// <summary>
    /// How the game host starts the game for a recording, a replay or the contact sheet: empty stored settings kept in
    /// memory, so the player's saved progress is neither read nor changed and every run starts alike.
    /// </summary>
    public GumLab.Hosting.GameHostOptions ToIsolatedGameHostOptions() => new()
    {
        AssetsDirectory = AssetsDirectory,
        Level = Level,
        HoldScreenSize = true,
        NoAds = true,
        StandardErrorLevel = ConsoleLevel,
    };

    /// <summary>
    /// Parses <paramref name="args"/>; a bad option throws <see cref="ArgumentException"/> with a message for the user.
    /// <paramref name="environment"/> reads environment variables (the process's by default).
    /// </summary>
    public static HostOptions Parse(string[] args, Func<string, string?>? environment = null)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    o.Frames = PositiveInt(args, ref i, a);
                    break;
                case "--level":
                    o.Level = PositiveInt(args, ref i, a);
                    break;
                case "--data-dir":
                    o.DataDirectory = Value(args, ref i, a);
                    break;
                case "--assets":
                    o.AssetsDirectory = Value(args, ref i, a);
                    break;
                case "--screenshot":
                    o.Screenshot = Value(args, ref i, a);
                    break;
                case "--width":
                    o.Width = PositiveInt(args, ref i, a);
                    break;
                case "--height":
                    o.Height = PositiveInt(args, ref i, a);
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    break;
                case "--mute":
                    o.Mute = true;
                    break;
                case "--verbose":
                    o.Verbose = true;
                    break;
                case "--bench-render":
                    o.BenchRender = true;
                    break;
                case "--bench-overlay":
                    o.BenchOverlay = true;
                    break;
                case "--bench-resolution":
                    o.BenchResolutionLevels = PositiveInt(args, ref i, a);
                    break;
                case "--bench-levels":
                    o.BenchLevels = true;
                    break;
                case "--record":
                    o.Record = Value(args, ref i, a);
                    break;
                case "--replay":
                    o.Replay = Value(args, ref i, a);
                    break;
                case "--contact-sheet":
                    o.ContactSheet = Value(args, ref i, a);
                    break;
                case "--no-analytics":
                    o.NoAnalytics = true;
                    break;
                case "--no-ads":
                    o.NoAds = true;
                    break;
                case "--playable":
                    o.Playable = Value(args, ref i, a);
                    break;
                case "--seed":
                    o.Seed = Int(args, ref i, a);
                    break;
                case "--help" or "-h":
                    o.Help = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{a}'");
            }
        }

        if (GumLab.Replay.GestureRecording.ScreenSizeProblem(o.Width, o.Height) is { } size) throw new ArgumentException($"--width and --height: {size}");
        if (GumLab.Sdk.SdkHost.EnvironmentDisablesAnalytics(environment)) o.NoAnalytics = true;
        if (GumLab.Sdk.SdkHost.EnvironmentDisablesAds(environment)) o.NoAds = true;
        int modes = (o.Record is null ? 0 : 1) + (o.Replay is null ? 0 : 1) + (o.ContactSheet is null ? 0 : 1) + (o.Playable is null ? 0 : 1);
        if (modes > 1 || (modes == 1 && o.Playable is null && (o.Screenshot is not null || o.BenchRender)))
            throw new ArgumentException("--record, --replay, --contact-sheet and --playable do not go together, nor (but --playable) with --screenshot or --bench-render; pick one");
        if (o.Playable is not null && (o.Level is not null || o.Autoplay || o.BenchRender))
            throw new ArgumentException("--playable names its level and is played by a person; drop --level, --autoplay and --bench-render");
        if (o.BenchLevels && (modes > 0 || o.BenchRender || o.Screenshot is not null || o.Headless))
            throw new ArgumentException("--bench-levels plays the recorded solutions in the window on its own; drop the other modes and --headless");
        if (o.Headless && o.Record is not null) throw new ArgumentException("--record needs the window (a person plays); drop --headless");
        if (o.Headless && o.ContactSheet is not null) throw new ArgumentException("--contact-sheet needs the window; drop --headless");
        if (o.Replay is not null && (o.Level is not null || o.Frames is not null || o.Autoplay))
            throw new ArgumentException("--replay plays the level the recording names until it completes or the recording's limit; drop --level, --frames and --autoplay");
        if ((o.Record is not null || o.ContactSheet is not null) && o.Autoplay) throw new ArgumentException("--autoplay does not go with --record or --contact-sheet");
        if (o.ContactSheet is not null && o.Level is not null) throw new ArgumentException("--contact-sheet shows every level; drop --level");
        if (o.Headless && o.Frames is null && o.Replay is null) throw new ArgumentException("--headless needs --frames N");
        if (o.Headless && o.Screenshot is not null) throw new ArgumentException("--screenshot needs the window; drop --headless");
        if (o.Headless && o.BenchRender) throw new ArgumentException("--bench-render needs the window; drop --headless");
        if (o.BenchOverlay && (o.Headless || o.BenchRender || o.BenchResolutionLevels is not null || o.Screenshot is not null || modes > 0 || o.Autoplay))
            throw new ArgumentException("--bench-overlay plays in the window on its own; drop --headless, the other benchmarks, --screenshot, --autoplay and the other modes");
        if (o.BenchResolutionLevels is not null && (o.Headless || o.BenchRender || o.Screenshot is not null || modes > 0 || o.Autoplay))
            throw new ArgumentException("--bench-resolution plays in the window on its own; drop --headless, --bench-render, --screenshot, --autoplay and the other modes");
        return o;
    }

    private static string Value(string[] args, ref int i, string option)
    {
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"{option} needs a value");
        string value = args[++i];
        if (string.IsNullOrWhiteSpace(value)) throw new ArgumentException($"{option} needs a value, not an empty one");
        if (value.Contains('\0')) throw new ArgumentException($"{option} has a value with a NUL character");
        return value;
    }

    /// <summary>
    /// Checks what the options name on disk: the data folder (--data-dir, else GUMLAB_DATA_DIR) must be a folder (or
    /// makeable), the assets folder must exist, the screenshot's folder must be makeable, a recording to replay must be
    /// a regular file of a readable size and one to record a regular file or a new name. Throws
    /// <see cref="ArgumentException"/> with one line for the user. <paramref name="environment"/> reads environment
    /// variables (the process's by default).
    /// </summary>
    public void CheckPaths(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (DataDirectory is { } data) CheckDataFolder(data, "--data-dir");
        else if (environment("GUMLAB_DATA_DIR") is { Length: > 0 } fromEnvironment) CheckDataFolder(fromEnvironment, "GUMLAB_DATA_DIR");
        if (Replay is { } replay && GumLab.Replay.GestureRecording.InputProblem(replay) is { } unreadable)
            throw new ArgumentException($"--replay '{replay}' {unreadable}");
        if (Record is { } record && GumLab.Replay.GestureRecording.OutputProblem(record) is { } unwritable)
            throw new ArgumentException($"--record '{record}' {unwritable}");

        if (AssetsDirectory is { } assets && !Directory.Exists(assets))
            throw new ArgumentException($"--assets '{assets}' is not a folder");
        if (Screenshot is { } shot)
        {
            if (Directory.Exists(shot)) throw new ArgumentException($"--screenshot '{shot}' is a folder; name a .png file");
            string? folder = Path.GetDirectoryName(Path.GetFullPath(shot));
            try
            {
                if (folder is not null) Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                throw new ArgumentException($"--screenshot '{shot}' cannot be written: {e.Message}");
            }
        }
    }

    private static void CheckDataFolder(string data, string source)
    {
        if (File.Exists(data)) throw new ArgumentException($"{source} '{data}' is a file, not a folder");
        try
        {
            Directory.CreateDirectory(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new ArgumentException($"{source} '{data}' cannot be used: {e.Message}");
        }
    }

    private static int Int(string[] args, ref int i, string option)
    {
        if (i + 1 >= args.Length) throw new ArgumentException($"{option} needs a value");
        string v = args[++i];
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new ArgumentException($"{option} needs a whole number, not '{v}'");
        return n;
    }

    private static int PositiveInt(string[] args, ref int i, string option)
    {
        string v = Value(args, ref i, option);
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n <= 0)
            throw new ArgumentException($"{option} needs a positive whole number, not '{v}'");
        return n;
    }
}
