namespace GumLab.Engine;

/// <summary>
/// Where audio sources play. Positions are kept by the backend's own clock, advanced once per frame by the
/// unscaled frame time, so timing is the same with or without a sound device.
/// </summary>
public interface IAudioBackend
{
    /// <summary>A short description for the log ("simulated clock", "raylib").</summary>
    string Description { get; }

    /// <summary>Starts <paramref name="clip"/> on the voice of <paramref name="source"/> at <paramref name="time"/> seconds.</summary>
    void Play(AudioSource source, AudioClip clip, float time);

    void Stop(AudioSource source);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    bool IsPlaying(AudioSource source);

    /// <summary>Playback position in seconds.</summary>
    float GetTime(AudioSource source);

    void SetTime(AudioSource source, float time);

    /// <summary>Applies volume (linear gain), pitch and loop of the source.</summary>
    void Apply(AudioSource source);

    /// <summary>Frees the voice of a destroyed source.</summary>
    void Release(AudioSource source);

    /// <summary>
    /// Frees what the backend made for <paramref name="clip"/> (its <see cref="AudioClip.NativeHandle"/>) when the
    /// clip is unloaded. Voices playing it stop; a later play of the same clip makes the data again.
    /// </summary>
    void ReleaseClip(AudioClip clip);

    /// <summary>Advances the clock by <paramref name="unscaledDeltaTime"/> real seconds.</summary>
    void Update(float unscaledDeltaTime);

    /// <summary>Resets the output: every voice stops as if the device went away and came back.</summary>
    void ResetOutput();
}
