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
        RaylibAudioBackend? device = mute ? null : verbose ? RaylibAudioBackend.TryOpen() : OpenQuietly();
        if (device is null)
        {
            AudioSettings.Backend = new SimulatedAudioBackend();
            message = mute ? "Audio: muted (--mute); running silent on a simulated clock." : SILENT_MESSAGE;
            return null;
        }

        AudioSettings.Backend = device;
        message = null;
        return device;
    }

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
