namespace GumLab.Engine;

/// <summary>The audio output: the backend sources play on, and its reset.</summary>
public static class AudioSettings
{
    private static IAudioBackend backend = new SimulatedAudioBackend();

    /// <summary>The backend in use; the host replaces the simulated one when a sound device opens.</summary>
    public static IAudioBackend Backend
    {
        get => backend;
        set => backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Raised after <see cref="Reset"/> (true: the device changed).</summary>
    public static event Action<bool>? OnAudioConfigurationChanged;

    /// <summary>Resets the output with its current configuration: every source stops where it is.</summary>
    public static void Reset()
    {
        backend.ResetOutput();
        OnAudioConfigurationChanged?.Invoke(false);
    }
}
