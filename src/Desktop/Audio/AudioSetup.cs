using GumLab.Desktop.Platform;
using Raylib_cs;

namespace GumLab.Desktop.Audio;

/// <summary>Chooses the audio backend at start: raylib sounds when a sound device opens, else the simulated clock.</summary>
public static class AudioSetup
{
    public const string SILENT_MESSAGE = "Audio: no sound device; running silent on a simulated clock.";

    /// <summary>
    /// Sets <see cref="AudioSettings.Backend"/> and returns the device backend to dispose at exit (none when silent).
    /// <paramref name="message"/> is the line to log once the log is open (none with a device). Unless
    /// <paramref name="verbose"/>, what the sound libraries say while the device opens stays out of the console.
    /// </summary>
    public static RaylibAudioBackend? Install(bool mute, bool verbose, out string? message)
    {
        RaylibAudioBackend? device = Open(mute, verbose, out message);
        AudioSettings.Backend = Backend(device);
        return device;
    }

    /// <summary>
    /// Opens the sound device (none when muted or when none opens; <paramref name="message"/> says so) without giving it to
    /// any run: <see cref="PlayOn"/> hands it to the game a host starts.
    /// </summary>
    public static RaylibAudioBackend? Open(bool mute, bool verbose, out string? message)
    {
        RaylibAudioBackend? device = mute ? null : verbose ? RaylibAudioBackend.TryOpen() : OpenQuietly();
        message = device is not null ? null : mute ? "Audio: muted (--mute); running silent on a simulated clock." : SILENT_MESSAGE;
        return device;
    }

    /// <summary>The options with the game's sound on <paramref name="device"/> (the simulated clock when none), set in the host's run before its scene is built.</summary>
    public static GumLab.Hosting.GameHostOptions PlayOn(this GumLab.Hosting.GameHostOptions options, RaylibAudioBackend? device)
    {
        Action? prepare = options.Prepare;
        return options with
        {
            Prepare = () =>
            {
                AudioSettings.Backend = Backend(device);
                prepare?.Invoke();
            },
        };
    }

    private static IAudioBackend Backend(RaylibAudioBackend? device) => (IAudioBackend?)device ?? new SimulatedAudioBackend();

    private static RaylibAudioBackend? OpenQuietly()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            using var mute = new StandardErrorMute();
            return RaylibAudioBackend.TryOpen();
        }
        finally
        {
            Raylib.SetTraceLogLevel(WindowHost.TraceLevel(false));
        }
    }
}
