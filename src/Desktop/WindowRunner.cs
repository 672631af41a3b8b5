namespace GumLab.Desktop;

/// <summary>Runs the game in a window. Until the window host exists, it plays headless for the frames asked.</summary>
public static class WindowRunner
{
    public static int Run(HostOptions options)
    {
        Console.Error.WriteLine("GumLab: the window is not available in this build; running headless.");
        options.Headless = true;
        options.Frames ??= 600;
        return HeadlessRunner.Run(options);
    }
}
