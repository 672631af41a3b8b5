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
    public int Width { get; internal set; } = 540;
    public int Height { get; internal set; } = 960;
    public bool Help { get; internal set; }

    public const string Usage = """
        GumLab: tie bodies together with stretchy gum.

        Usage: GumLab [options]
          --headless            run without a window (fixed 1/60 s frames); needs --frames
          --frames N            run N frames, then save and exit
          --level N             start at level N (1 = the first level of the list)
          --data-dir DIR        folder of the saved data (default: $GUMLAB_DATA_DIR, $XDG_DATA_HOME/GumLab, ~/.local/share/GumLab)
          --assets DIR          resources folder (default: the nearest "assets" folder)
          --screenshot FILE     render --frames N frames (default 120) and save a PNG of what the player sees
          --width W --height H  window size in pixels (default 540 x 960)
          --autoplay            let the built-in player play the levels
          --mute                no sound
          --verbose             also show the window and sound libraries' own messages
          --bench-render        draw the first level with 150 extra shadow-casting meshes unthrottled and report the frame rate
          --help                this text
        """;

    /// <summary>How the game host starts the game for these options (the data folder defaults to the user's).</summary>
    public GumLab.Boot.GameHostOptions ToGameHostOptions() => new()
    {
        AssetsDirectory = AssetsDirectory,
        DataDirectory = DataDirectory ?? GumLab.Boot.GameHost.DefaultDataDirectory(),
        Level = Level,
        Autoplay = Autoplay,
    };

    /// <summary>Parses <paramref name="args"/>; a bad option throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static HostOptions Parse(string[] args)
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
                case "--help" or "-h":
                    o.Help = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{a}'");
            }
        }

        if (o.Headless && o.Frames is null) throw new ArgumentException("--headless needs --frames N");
        if (o.Headless && o.Screenshot is not null) throw new ArgumentException("--screenshot needs the window; drop --headless");
        if (o.Headless && o.BenchRender) throw new ArgumentException("--bench-render needs the window; drop --headless");
        return o;
    }

    private static string Value(string[] args, ref int i, string option)
    {
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"{option} needs a value");
        return args[++i];
    }

    private static int PositiveInt(string[] args, ref int i, string option)
    {
        string v = Value(args, ref i, option);
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n <= 0)
            throw new ArgumentException($"{option} needs a positive whole number, not '{v}'");
        return n;
    }
}
