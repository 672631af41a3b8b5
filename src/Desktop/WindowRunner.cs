using GumLab.Hosting;
using GumLab.Desktop.Audio;

namespace GumLab.Desktop;

/// <summary>What the window modes share: the window and sound device opened for a run and closed after it, and F12's picture.</summary>
public static class WindowRunner
{
    /// <summary>The longest frame the game is told about (after a stall, the game slows down instead of jumping).</summary>
    public const float MAX_FRAME = 0.1f;

    /// <summary>
    /// Opens the window (--width x --height) and the sound device (unless --mute), runs <paramref name="run"/> with the
    /// window and the sound, then closes both. The device is opened once; each mode hands it to the games it starts
    /// (<see cref="WindowSound.For"/>), whose runs have ended before the device closes.
    /// </summary>
    public static int InWindow(HostOptions options, Func<WindowHost, WindowSound, int> run)
    {
        using WindowHost window = WindowHost.Open(options.Width, options.Height, GameTitle.For(options.AssetsDirectory), verbose: options.Verbose);
        RaylibAudioBackend? audio = AudioSetup.Open(options.Mute, options.Verbose, out string? audioMessage);
        try
        {
            return run(window, new WindowSound(audio, audioMessage));
        }
        finally
        {
            audio?.Dispose();
        }
    }

    /// <summary>
    /// A window run's start line on the console, which otherwise shows only warnings and errors (with --verbose every
    /// line of the log, its own start line among them).
    /// </summary>
    internal static void Announce(GameHost host, HostOptions options)
    {
        if (options.ConsoleLevel != LogType.Log) Console.Error.WriteLine(host.StartLine);
    }

    /// <summary>F12, in every window mode: what the player sees goes to the data folder's screenshots (<see cref="HostOptions.ScreenshotFolder"/>).</summary>
    public static void SaveScreenshot(WindowHost window, HostOptions options)
    {
        string folder = options.ScreenshotFolder;
        string file = Path.Combine(folder, $"shot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        bool saved;
        try
        {
            Directory.CreateDirectory(folder);
            saved = window.Buffer.SavePng(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saved = false;
        }

        if (saved)
        {
            Debug.Log($"Screenshot saved to {file}");
            // The player pressed for it: said on the console too when the console shows only warnings.
            if (options.ConsoleLevel != LogType.Log) Console.Error.WriteLine($"Screenshot saved to {file}");
        }
        else Debug.LogWarning($"Could not write the screenshot '{file}'");
    }
}
