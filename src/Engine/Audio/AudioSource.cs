namespace GumLab.Engine;

/// <summary>
/// Plays one clip at a time on the audio backend: linear volume 0..1, pitch factor, loop, playback position.
/// The backend's clock advances once per frame with the unscaled frame time.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private sealed class Clock : ISceneSystem
    {
        public int Order => 100;

        public void OnEndOfFrame() => AudioSettings.Backend.Update(Time.unscaledDeltaTime);
    }

    [SerializeField] private float volume_ = 1f;
    [SerializeField] private float pitch_ = 1f;
    [SerializeField] private bool loop_;
    private float startTime;

    public AudioClip? clip;
    public bool playOnAwake;
    public bool mute;

    public float volume
    {
        get => volume_;
        set
        {
            volume_ = Math.Clamp(value, 0f, 1f);
            AudioSettings.Backend.Apply(this);
        }
    }

    public float pitch
    {
        get => pitch_;
        set
        {
            pitch_ = value;
            AudioSettings.Backend.Apply(this);
        }
    }

    public bool loop
    {
        get => loop_;
        set
        {
            loop_ = value;
            AudioSettings.Backend.Apply(this);
        }
    }

    /// <summary>The gain the backend applies (0 when muted).</summary>
    public float EffectiveVolume => mute ? 0f : volume_;

    public bool isPlaying => AudioSettings.Backend.IsPlaying(this);

    /// <summary>
    /// Playback position in seconds. Set while the source is not playing, it is where the next <see cref="Play"/>
    /// starts (so a voice that the output lost can be started again where it was).
    /// </summary>
    public float time
    {
        get => AudioSettings.Backend.GetTime(this);
        set
        {
            if (!isPlaying) startTime = MathF.Max(0f, value);
            AudioSettings.Backend.SetTime(this, value);
        }
    }

    protected override void Awake()
    {
        gameObject.scene?.GetOrAddSystem(static () => new Clock());
        if (playOnAwake && clip is not null) Play();
    }

    /// <summary>Starts the clip from the beginning, or from the position set while the source was stopped.</summary>
    public void Play()
    {
        if (clip is null) return;
        float at = startTime;
        startTime = 0f;
        AudioSettings.Backend.Apply(this);
        AudioSettings.Backend.Play(this, clip, at);
    }

    /// <summary>Stops playback; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        startTime = 0f;
        AudioSettings.Backend.Stop(this);
    }

    public void Pause() => AudioSettings.Backend.Pause(this);

    public void UnPause()
    {
        startTime = 0f;
        AudioSettings.Backend.Resume(this);
    }

    protected override void OnDestroy() => AudioSettings.Backend.Release(this);
}
