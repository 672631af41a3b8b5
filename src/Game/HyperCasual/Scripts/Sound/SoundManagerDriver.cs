using Tessaron;

namespace Velto;

/// <summary>
/// Runs a <see cref="SoundManager"/> in the main scene until the service layer owns it: starts it, updates it
/// each frame with the unscaled frame time (capped at the engine's maximum frame time) and is the game's sound
/// player. Optionally starts a looping piece of music.
/// </summary>
public sealed class SoundManagerDriver : Behaviour, ISoundPlayer
{
    [SerializeField] private SoundManager? soundManager;

    /// <summary>Music started with the manager (empty: none).</summary>
    [SerializeField] private string bgmName = string.Empty;

    /// <summary>dB.</summary>
    [SerializeField] private float bgmVolume;

    /// <summary>Seconds.</summary>
    [SerializeField] private float bgmFadeInDuration;

    public SoundManager? SoundManager => soundManager;

    protected override void Awake()
    {
        if (!soundManager.Exists()) soundManager = GetComponent<SoundManager>();
    }

    protected override void Start() => EnsureStarted();

    protected override void Update()
    {
        if (soundManager is null || !soundManager.Exists()) return;
        soundManager.ManualUpdate(MathF.Min(Time.unscaledDeltaTime, Time.maximumDeltaTime));
    }

    public int PlaySe(string name, float volume, bool loop, bool stopSame, float pitch, float delay, bool useNativeAudio) =>
        EnsureStarted() ? soundManager!.PlaySe(name, volume, loop, stopSame, pitch, delay, useNativeAudio) : SoundManager.NOT_PLAYED;

    public int PlaySeIfLouder(string name, float volume, float pitch, bool useNativeAudio) =>
        EnsureStarted() ? soundManager!.PlaySeIfLouder(name, volume, pitch, useNativeAudio) : SoundManager.NOT_PLAYED;

    // Another component's Start may play a sound before this one's Start has run.
    private bool EnsureStarted()
    {
        if (soundManager is null || !soundManager.Exists()) return false;
        if (soundManager.Started) return true;
        soundManager.ManualStart();
        if (!string.IsNullOrEmpty(bgmName)) soundManager.PlayBgm(bgmName, bgmVolume, true, 0f, bgmFadeInDuration, 0f, true);
        return true;
    }
}
