using GumLab.Desktop.Platform;
using GumLab.Engine.Data;

namespace GumLab.Desktop;

public static class Program
{
    /// <summary>Exit code of a bad command line (one line on standard error says what is wrong).</summary>
    public const int BAD_OPTIONS = 2;

    /// <summary>Exit code when a window was asked for but no display opens.</summary>
    public const int NO_DISPLAY = 3;

    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
            if (options.Mode is not HelpMode) options.CheckPaths();
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"GumLab: {e.Message} (see --help)");
            return BAD_OPTIONS;
        }

        if (options.Mode.NeedsWindow(options) && !X11Display.CanOpen())
        {
            Console.Error.WriteLine(X11Display.NO_DISPLAY_MESSAGE);
            return NO_DISPLAY;
        }

        try
        {
            return options.Mode.Run(options);
        }
        catch (SceneDataException e)
        {
            Console.Error.WriteLine("GumLab: the game data has problems:");
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            Console.Error.WriteLine("GumLab: " + e.Message);
            return 1;
        }
    }
}
