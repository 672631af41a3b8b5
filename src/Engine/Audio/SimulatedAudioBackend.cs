/*
 * Keeps one voice record per audio source and moves playback forward only in Update, which has to
 * be called with the elapsed time for positions to change. The control methods just set flags and
 * positions on the record, creating it on demand through VoiceOf, while IsPlaying and GetTime only
 * look it up and answer false or 0 for an unknown source. A subclass can override the calls, read
 * the same records through Voices and react to natural endings in OnFinished.
 */
namespace GumLab.Engine;

/// <summary>
/// Plays nothing but keeps exact timing: each voice's position advances by the frame time times its pitch,
/// one-shots end at the clip's length and looping voices wrap. Used without a sound device and in tests.
/// </summary>
public class SimulatedAudioBackend : IAudioBackend
{
    protected sealed class Voice
    {
        public AudioClip? Clip;
        public float Time;
        public bool Playing;
        /// <summary>
        /// Set only while Playing is true, so a paused voice still counts as playing underneath and
        /// Resume just clears this flag.
        /// </summary>
        public bool Paused;
    }

    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Reused by each Update, so that collecting the ended sources needs no new list per frame.
    /// </summary>
    private readonly List<AudioSource> finished = new();

    public virtual string Description => "simulated clock (no sound output)";

    public int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (Voice v in voices.Values)
            {
                if (v.Playing && !v.Paused) n++;
            }

            return n;
        }
    }

    /// <summary>Every voice by its source, for a backend that renders them.</summary>
    protected Dictionary<AudioSource, Voice> Voices => voices;

    protected Voice VoiceOf(AudioSource source)
    {
        if (!voices.TryGetValue(source, out Voice? v)) voices[source] = v = new Voice();
        return v;
    }

    public virtual void Play(AudioSource source, AudioClip clip, float time)
    {
        Voice v = VoiceOf(source);
        v.Clip = clip;
        v.Time = Math.Clamp(time, 0f, clip.length);
        v.Playing = true;
        v.Paused = false;
    }

    public virtual void Stop(AudioSource source)
    {
        Voice v = VoiceOf(source);
        v.Playing = false;
        v.Paused = false;
        v.Time = 0f;
    }

    public virtual void Pause(AudioSource source)
    {
        Voice v = VoiceOf(source);
        if (v.Playing) v.Paused = true;
    }

    public virtual void Resume(AudioSource source) => VoiceOf(source).Paused = false;

    public virtual bool IsPlaying(AudioSource source) => voices.TryGetValue(source, out Voice? v) && v.Playing && !v.Paused;

    public virtual float GetTime(AudioSource source) => voices.TryGetValue(source, out Voice? v) ? v.Time : 0f;

    public virtual void SetTime(AudioSource source, float time)
    {
        Voice v = VoiceOf(source);
        // Before the first Play there is no clip, so any requested position becomes 0.
        float length = v.Clip?.length ?? 0f;
        v.Time = Math.Clamp(time, 0f, length);
    }

    public virtual void Apply(AudioSource source)
    {
    }

    public virtual void Release(AudioSource source) => voices.Remove(source);

    public virtual void ReleaseClip(AudioClip clip)
    {
        foreach (Voice v in voices.Values)
        {
            if (!ReferenceEquals(v.Clip, clip)) continue;
            v.Playing = false;
            v.Paused = false;
            v.Time = 0f;
        }
    }

    public virtual void Update(float unscaledDeltaTime)
    {
        finished.Clear();
        foreach (KeyValuePair<AudioSource, Voice> e in voices)
        {
            Voice v = e.Value;
            if (!v.Playing || v.Paused || v.Clip is null) continue;
            float length = v.Clip.length;
            // A negative pitch counts as 0: the voice stands still instead of running backwards.
            v.Time += unscaledDeltaTime * MathF.Max(0f, e.Key.pitch);
            if (v.Time < length) continue;
            // A looping clip of length 0 ends like a one-shot, since the remainder by 0 would be
            // NaN.
            if (e.Key.loop && length > 0f)
            {
                // Keeps the overshoot so loops don't drift: length 2 and time 2.5 continue at 0.5.
                v.Time %= length;
            }
            else
            {
                v.Time = 0f;
                v.Playing = false;
                finished.Add(e.Key);
            }
        }

        // Called after the enumeration, because a handler that plays a new source adds to the
        // dictionary.
        foreach (AudioSource s in finished) OnFinished(s);
    }

    /// <summary>A one-shot reached its end.</summary>
    protected virtual void OnFinished(AudioSource source)
    {
    }

    /// <summary>
    /// Unlike Stop, leaves each position where it was.
    /// </summary>
    public virtual void ResetOutput()
    {
        foreach (Voice v in voices.Values)
        {
            v.Playing = false;
            v.Paused = false;
        }
    }
}
