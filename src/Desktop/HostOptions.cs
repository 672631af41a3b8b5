using System.Text;
using GumLab.CommandLine;

namespace GumLab.Desktop;

/// <summary>
/// The command line of the desktop host, read into one <see cref="HostMode"/> and the values of the options that mode
/// takes (any other option is refused with one line).
/// </summary>
public sealed class HostOptions
{
    private HostOptions(HostMode mode, ParsedOptions values)
    {
        Mode = mode;
        Values = values;
    }

    /// <summary>What the command line asks for.</summary>
    public HostMode Mode { get; }

    /// <summary>Every option given, with its value.</summary>
    public ParsedOptions Values { get; }

    /// <summary>The value of the mode's own option (the file of --record, the level of --playable), if it takes one.</summary>
    public string? ModeValue => Mode.Selector is { TakesValue: true } selector ? Values.Text(selector) : null;

    public bool Headless => Values.Has(CommonOptions.Headless);
    public int? Frames => Values.Int(CommonOptions.Frames);
    public int? Level => Values.Int(CommonOptions.Level);
    public string? DataDirectory => Values.Text(CommonOptions.DataDirectory);
    public string? AssetsDirectory => Values.Text(CommonOptions.Assets);
    public string? Screenshot => Values.Text(CommonOptions.Screenshot);
    public bool Autoplay => Values.Has(CommonOptions.Autoplay);
    public bool Mute => Values.Has(CommonOptions.Mute);
    public bool Verbose => Values.Has(CommonOptions.Verbose);
    public bool NoAnalytics { get; private init; }
    public bool NoAds { get; private init; }

    /// <summary>From the environment: the share of advertisement loads the network fails (none: 0).</summary>
    public double? AdLoadFailureRate { get; private init; }

    /// <summary>From the environment: what was wrong with it, warned about in the game's log at start.</summary>
    public string? EnvironmentProblem { get; private init; }

    /// <summary>From the environment: the system's locale name.</summary>
    public string? Locale { get; private init; }

    private Func<string, string?> environment = HostEnvironment.Process;
    public int? Seed => Values.Int(CommonOptions.Seed);
    public int Width => Values.Int(CommonOptions.Width) ?? 540;
    public int Height => Values.Int(CommonOptions.Height) ?? 960;

    /// <summary>The help: the modes (each with the options it takes), the benchmarks, the options and the exit codes.</summary>
    public static string Usage { get; } = BuildUsage();

    private static string BuildUsage()
    {
        var b = new StringBuilder();
        b.Append("GumLab: tie bodies together with stretchy gum.\n\n");
        b.Append("Usage: GumLab [MODE] [OPTIONS]   (one mode at most: without one the game plays in the window)\n");
        foreach (ModeGroup group in Enum.GetValues<ModeGroup>())
        {
            b.Append(group == ModeGroup.Game ? "\nModes:\n" : "\nBenchmarks (in the window, unthrottled unless they say otherwise):\n");
            foreach (HostMode mode in HostModes.All.Where(m => m.Group == group))
            {
                b.Append(CommandLineParser.Row(mode.Selector?.Form ?? "(no mode)", mode.Help));
                string takes = mode.TakesAny ? "takes any other option (and ignores it)"
                    : mode.Takes.Count == 0 ? "takes no other option"
                    : "takes " + string.Join(", ", mode.Takes.Select(o => mode.Needs.Contains(o) ? o.Name + " (needed)" : o.Name));
                foreach (string line in GumLab.Engine.UI.TextWrap.Wrap(takes, 118 - 25).Split('\n')) b.Append(' ', 25).Append(line).Append('\n');
            }
        }

        b.Append("\nOptions:\n");
        b.Append(CommandLineParser.Table(CommonOptions.Listed));
        b.Append("""

            Recordings, replays, the contact sheet and the demo's levels start from empty stored settings and save nothing, so
            the player's progress does not change what they show. F12 in the window saves a screenshot into the data folder's
            screenshots/ in every mode (the default data folder when the mode takes no --data-dir).

            Exit codes: 0 the run went well; 1 an error was logged during the run, or the game data has problems;
            2 a bad command line (one line says what is wrong); 3 a window was asked for and no display opens.
            """);
        return b.ToString();
    }

    /// <summary>
    /// Reads <paramref name="args"/>; a bad command line throws <see cref="ArgumentException"/> with one line for the user.
    /// <paramref name="environment"/> reads environment variables (the process's by default).
    /// </summary>
    public static HostOptions Parse(string[] args, Func<string, string?>? environment = null)
    {
        (HostMode mode, ParsedOptions values) = CommandLineParser.Parse(args, HostModes.All);
        Func<string, string?> env = environment ?? HostEnvironment.Process;
        if (GumLab.Replay.GestureRecording.ScreenSizeProblem(values.Int(CommonOptions.Width) ?? 540, values.Int(CommonOptions.Height) ?? 960) is { } size)
            throw new ArgumentException($"--width and --height: {size}");
        return new HostOptions(mode, values)
        {
            environment = env,
            NoAnalytics = values.Has(CommonOptions.NoAnalytics) || HostEnvironment.NoAnalytics(env),
            NoAds = values.Has(CommonOptions.NoAds) || HostEnvironment.NoAds(env),
            AdLoadFailureRate = HostEnvironment.AdLoadFailureRate(env, out string? rateProblem),
            EnvironmentProblem = rateProblem,
            Locale = HostEnvironment.Locale(env),
        };
    }

    /// <summary>
    /// Where F12 saves its pictures: the data folder's screenshots, in every mode. A mode whose game keeps its settings in
    /// memory only (a recording, a replay) still saves them where a game would keep its data (the default data folder).
    /// </summary>
    public string ScreenshotFolder => Path.Combine(DataDirectory ?? HostEnvironment.DataDirectory(environment), "screenshots");

    /// <summary>
    /// How the game host starts the game for these options (the data folder defaults to the user's). Like a player's
    /// device, each launch starts the random generator anew unless --seed fixes it, so first starts draw their A/B
    /// groups at random.
    /// </summary>
    public GumLab.Hosting.GameHostOptions ToGameHostOptions() => new()
    {
        AssetsDirectory = AssetsDirectory,
        DataDirectory = DataDirectory ?? HostEnvironment.DataDirectory(environment),
        Level = Level,
        Autoplay = Autoplay,
        NoAnalytics = NoAnalytics,
        NoAds = NoAds,
        AdLoadFailureRate = AdLoadFailureRate,
        OutsideServices = OutsideServices(),
        StandardErrorLevel = ConsoleLevel,
        Prepare = EnvironmentProblem is { } problem ? () => Debug.LogWarning(problem) : null,
        RandomSeed = Seed ?? System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue),
    };

    /// <summary>The desktop forms of the outside services, as this host hands them to the game.</summary>
    public Func<GumLab.Sdk.OutsideServiceSettings, GumLab.Sdk.OutsideServices> OutsideServices() =>
        GumLab.Sdk.Desktop.DesktopServices.Opener(new GumLab.Sdk.Desktop.DesktopServiceOptions { Locale = Locale });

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
        OutsideServices = OutsideServices(),
        StandardErrorLevel = ConsoleLevel,
    };

    /// <summary>
    /// What the console shows of the log: a window run its warnings and errors only (the log file keeps every line),
    /// unless --verbose; a headless run every line.
    /// </summary>
    public LogType ConsoleLevel => Mode is HeadlessMode || Headless || Verbose ? LogType.Log : LogType.Warning;

    /// <summary>
    /// Checks what the options name on disk: the data folder (--data-dir, else GUMLAB_DATA_DIR) must be a folder (or
    /// makeable), the assets folder must exist, the screenshot's folder must be makeable, a recording to replay must be
    /// a regular file of a readable size and one to record a regular file or a new name. Throws
    /// <see cref="ArgumentException"/> with one line for the user. <paramref name="environment"/> reads environment
    /// variables (the process's by default).
    /// </summary>
    public void CheckPaths(Func<string, string?>? environment = null)
    {
        environment ??= this.environment;
        if (DataDirectory is { } data) CheckDataFolder(data, "--data-dir");
        else if (environment("GUMLAB_DATA_DIR") is { Length: > 0 } fromEnvironment) CheckDataFolder(fromEnvironment, "GUMLAB_DATA_DIR");
        if (Mode is ReplayMode && ModeValue is { } replay && GumLab.Replay.GestureRecording.InputProblem(replay) is { } unreadable)
            throw new ArgumentException($"--replay '{replay}' {unreadable}");
        if (Mode is RecordMode && ModeValue is { } record && GumLab.Replay.GestureRecording.OutputProblem(record) is { } unwritable)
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
}
