namespace GumLab.Desktop.Audio;

/// <summary>Chooses the audio backend at start: raylib sounds when a sound device opens, else the simulated clock.</summary>
public static class AudioSetup
{
    public const string SILENT_MESSAGE = "Audio: no sound device; running silent on a simulated clock.";

    /// <summary>
    /// Sets <see cref="AudioSettings.Backend"/> and returns the device backend to dispose at exit (none when silent).
    /// <paramref name="message"/> is the line to log once the log is open (none with a device).
    /// </summary>
    public static RaylibAudioBackend? Install(bool mute, out string? message)
    {
        RaylibAudioBackend? device = mute ? null : RaylibAudioBackend.TryOpen();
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
}
