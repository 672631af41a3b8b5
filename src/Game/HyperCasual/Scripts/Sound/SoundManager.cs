using System.Runtime.CompilerServices;
namespace Velto;

/// <summary>
/// The game's sound engine: a fixed pool of effect channels and two music channels, each an audio source on a
/// child object of its own, fed from a clip cache. Volumes are decibels (0 dB full; levels add; at or below
/// <see cref="SilenceThresholdDb"/> is silence). Started with <see cref="ManualStart"/> and driven once per frame
/// with <see cref="ManualUpdate"/> by its owner.
/// </summary>
public sealed partial class SoundManager : Behaviour, IDisposable
{
    /// <summary>Returned by the effect operations when nothing was started.</summary>
    public const int NOT_PLAYED = int.MinValue + 1;

    /// <summary>As an overlap duration: start when the current music ends.</summary>
    public const float OverlapDurationUntilEnd = float.NegativeInfinity;

    private const float MOST_NEGATIVE_DB = -3.4028235e38f;

    // The estimated end of a one-shot is a date-time; its clock is the engine's real time, so that stepping
    // frames in a test moves it exactly like a frame of play does.

    [SerializeField] private int seChannelCount = 4;
    [SerializeField] private float masterVolume;
    [SerializeField] private float bgmVolume;
    [SerializeField] private float seVolume;
    [SerializeField] private string assetRootPath = string.Empty;
    [SerializeField] private float silenceDb = -80f;
    [SerializeField] private int clipCacheSize = 32;
    private Channel[]? seChannels;
    private Channel[]? bgmChannels;
    private int nextBgmChannelIndex;
    private ClipManager? clipManager;
    private bool bgmReserved;
    private float masterVolumeFadeStart;
    private float masterVolumeFadeDuration;
    private float masterVolumeFadeTarget;
    private float masterVolumeFadeTimer;

    /// <summary>The running manager: set at the end of <see cref="ManualStart"/>, cleared when its object is destroyed.</summary>
    private static readonly ClassState<StrongBox<SoundManager?>> instance = new(static () => new StrongBox<SoundManager?>());

    public static SoundManager? Instance
    {
        get => instance.Value.Value;
        private set => instance.Value.Value = value;
    }

    /// <summary>Added to every channel (dB). Setting it cancels a running master-volume fade.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = value;
            masterVolumeFadeDuration = 0f;
        }
    }

    /// <summary>Added to the effect channels (dB); takes effect at the next update.</summary>
    public float SeVolume
    {
        get => seVolume;
        set => seVolume = value;
    }

    /// <summary>Added to the music channels (dB); takes effect at the next update.</summary>
    public float BgmVolume
    {
        get => bgmVolume;
        set => bgmVolume = value;
    }

    public float SilenceThresholdDb => silenceDb;

    /// <summary>The clip cache (none before <see cref="ManualStart"/> and after disposal).</summary>
    internal ClipManager? Clips => clipManager;

    internal IReadOnlyList<Channel> SeChannels => seChannels ?? [];

    internal IReadOnlyList<Channel> BgmChannels => bgmChannels ?? [];

    internal bool Started => clipManager is not null;

    internal static DateTime Now => Time.localNow;

    /// <summary>20 · log10(value) for value &gt; 0, else the most negative finite float.</summary>
    public static float ToDecibel(float value) => value > 0f ? 20f * MathF.Log10(value) : MOST_NEGATIVE_DB;

    /// <summary>The linear gain of <paramref name="dB"/>: 10^(dB / 20).</summary>
    public static float FromDecibel(float dB) => MathF.Pow(10f, dB / 20f);

    /// <summary>Creates the music channels, the effect channels and the clip cache, then becomes <see cref="Instance"/>.</summary>
    public void ManualStart()
    {
        bgmChannels = [CreateChannel("BgmChannel0"), CreateChannel("BgmChannel1")];
        seChannels = new Channel[Math.Max(0, seChannelCount)];
        for (int i = 0; i < seChannels.Length; i++) seChannels[i] = CreateChannel("SeChannel" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        clipManager = new ClipManager(assetRootPath, clipCacheSize);
        Instance = this;
    }

    /// <summary>Once per frame with the unscaled frame time: loads, eviction, the master fade, every channel.</summary>
    public void ManualUpdate(float deltaTime)
    {
        if (clipManager is null || seChannels is null || bgmChannels is null) return;
        clipManager.ManualUpdate(deltaTime);
        if (masterVolumeFadeDuration > 0f)
        {
            masterVolumeFadeTimer += deltaTime;
            float t = Math.Clamp(masterVolumeFadeTimer / masterVolumeFadeDuration, 0f, 1f);
            masterVolume = masterVolumeFadeStart + (masterVolumeFadeTarget - masterVolumeFadeStart) * t;
        }

        float seModifier = masterVolume + seVolume;
        for (int i = 0; i < seChannels.Length; i++) seChannels[i].ManualUpdate(deltaTime, seModifier, silenceDb);
        float bgmModifier = masterVolume + bgmVolume;
        for (int i = 0; i < bgmChannels.Length; i++) bgmChannels[i].ManualUpdate(deltaTime, bgmModifier, silenceDb);
        if (bgmReserved && !bgmChannels[nextBgmChannelIndex].Busy)
        {
            bgmChannels[1 - nextBgmChannelIndex].EndPause();
            bgmReserved = false;
        }
    }

    /// <summary>Stops the music (0.5 s fade-out, none when <paramref name="immediately"/>) and every effect at once.</summary>
    public void StopAll(bool immediately)
    {
        StopBgm(immediately ? 0f : 0.5f);
        StopAllSe();
    }

    /// <summary>Fades the master volume linearly from its present level to <paramref name="targetVolume"/> dB.</summary>
    public void FadeMasterVolume(float targetVolume, float duration)
    {
        masterVolumeFadeStart = masterVolume;
        masterVolumeFadeTarget = targetVolume;
        masterVolumeFadeDuration = duration;
        masterVolumeFadeTimer = 0f;
    }

    /// <summary>Requests a clip from the cache without playing it.</summary>
    public void Preload(string name, bool useNativeAudio) => clipManager?.Load(name, useNativeAudio);

    public void Preload(IEnumerable<string> names, bool useNativeAudio)
    {
        foreach (string name in names) Preload(name, useNativeAudio);
    }

    public void UnloadUnused() => clipManager?.UnloadUnused();

    public bool IsClipLoading(string name) => clipManager is not null && clipManager.IsLoading(name);

    /// <summary>True when at least one of <paramref name="names"/> is loading.</summary>
    public bool IsAnyClipLoading(IEnumerable<string> names)
    {
        foreach (string name in names)
        {
            if (IsClipLoading(name)) return true;
        }

        return false;
    }

    /// <summary>
    /// Resets the audio output with its current configuration. Sources stop: looping channels resume where they
    /// were at the next update, one-shots end.
    /// </summary>
    public void ResetAudioDevice() => AudioSettings.Reset();

    /// <summary>Disposes the music channels, the effect channels and the clip cache.</summary>
    public void Dispose()
    {
        if (bgmChannels is not null)
        {
            foreach (Channel channel in bgmChannels) channel.Dispose();
        }

        if (seChannels is not null)
        {
            foreach (Channel channel in seChannels) channel.Dispose();
        }

        clipManager?.Dispose();
        bgmChannels = null;
        seChannels = null;
        clipManager = null;
    }

    protected override void OnDestroy()
    {
        Dispose();
        if (Instance == this) Instance = null;
    }

    private Channel CreateChannel(string channelName)
    {
        var go = new GameObject(channelName);
        go.transform.SetParent(transform, false);
        return new Channel(go.AddComponent<AudioSource>());
    }
}
