namespace GumLab.Engine;

/// <summary>The audio output: the backend sources play on, and its reset.</summary>
public static class AudioSettings
{
    private sealed class Output
    {
        public IAudioBackend Backend = new SimulatedAudioBackend();
        public Action<bool>? ConfigurationChanged;
    }

    private static readonly ClassState<Output> State = new(static () => new Output());

    /// <summary>The backend in use; the host replaces the simulated one when a sound device opens.</summary>
    public static IAudioBackend Backend
    {
        get => State.Value.Backend;
        set => State.Value.Backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Raised after <see cref="Reset"/> (true: the device changed).</summary>
    public static event Action<bool>? OnAudioConfigurationChanged
    {
        add => State.Value.ConfigurationChanged += value;
        remove => State.Value.ConfigurationChanged -= value;
    }

    /// <summary>Resets the output with its current configuration: every source stops where it is.</summary>
    public static void Reset()
    {
        Output output = State.Value;
        output.Backend.ResetOutput();
        output.ConfigurationChanged?.Invoke(false);
    }
}
