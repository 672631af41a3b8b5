using GumLab.Engine.Data;
using GumLab.Desktop;

namespace GumLab.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("GumLab: " + e.Message);
            Console.Error.WriteLine(HostOptions.Usage);
            return 64;
        }

        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }

        try
        {
            return options.Headless ? HeadlessRunner.Run(options) : WindowRunner.Run(options);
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
