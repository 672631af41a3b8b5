namespace GumLab.Engine;

/// <summary>
/// Mixes the voices into a stereo buffer in step with the game clock, without a sound device: each frame renders
/// the frame's time of every playing voice (its clip resampled by its pitch, linearly as the device does, at its
/// gain, a mono clip on both channels as the device plays it), passes the block through an
/// <see cref="OutputLimiter"/> when one is given, and keeps it. Timing is the simulated clock's, so a replay mixes
/// the same way on every run. For measuring mixes in tests and tools.
/// </summary>
public sealed class MixdownAudioBackend : SimulatedAudioBackend
{
    public const int CHANNELS = 2;

    /// <summary>
    /// The gain of a mono sound on each channel of the stereo device: its pan law at the centre
    /// (0.5 · p · (3 − p²) for p = 0.5), measured the same in a recording of the device.
    /// </summary>
    public const float CENTRE_PAN_GAIN = 0.6875f;

    private float[] output = new float[1 << 16];
    private float[] block = new float[CHANNELS * 4096];
    private int length;
    private double carry;

    public MixdownAudioBackend(int sampleRate = 48000, OutputLimiter? limiter = null)
    {
        if (limiter is not null && (limiter.SampleRate != sampleRate || limiter.Channels != CHANNELS))
            throw new ArgumentException("the limiter must run at the mix's rate with two channels", nameof(limiter));
        SampleRate = sampleRate;
        Limiter = limiter;
    }

    public override string Description => "offline mixdown";

    public int SampleRate { get; }

    public OutputLimiter? Limiter { get; }

    /// <summary>The mix so far, interleaved left and right, full scale ±1.</summary>
    public ReadOnlySpan<float> Output => output.AsSpan(0, length);

    public double Seconds => length / (double)CHANNELS / SampleRate;

    /// <summary>Raised when a voice starts: the clip, its gain (linear) and the mix's time in seconds.</summary>
    public event Action<AudioClip, float, double>? Started;

    /// <summary>Measures the mix so far.</summary>
    public LoudnessMeter Measure() => LoudnessMeter.Measure(Output, SampleRate, CHANNELS);

    public override void Play(AudioSource source, AudioClip clip, float time)
    {
        base.Play(source, clip, time);
        Started?.Invoke(clip, source.EffectiveVolume, Seconds);
    }

    public override void Update(float unscaledDeltaTime)
    {
        carry += unscaledDeltaTime * (double)SampleRate;
        int frames = (int)carry;
        carry -= frames;
        if (frames > 0) Render(frames);
        base.Update(unscaledDeltaTime);
    }

    private void Render(int frames)
    {
        int values = frames * CHANNELS;
        if (block.Length < values) block = new float[values];
        Span<float> mix = block.AsSpan(0, values);
        mix.Clear();
        foreach (KeyValuePair<AudioSource, Voice> e in Voices)
        {
            Voice v = e.Value;
            if (!v.Playing || v.Paused || v.Clip is null) continue;
            MixInto(mix, SampleRate, v.Clip, v.Time, e.Key.EffectiveVolume, MathF.Max(0f, e.Key.pitch), e.Key.loop);
        }

        Limiter?.Process(mix);
        if (output.Length < length + values) Array.Resize(ref output, Math.Max(output.Length * 2, length + values));
        mix.CopyTo(output.AsSpan(length));
        length += values;
    }

    /// <summary>
    /// Adds <paramref name="clip"/> from <paramref name="startSeconds"/> into the interleaved stereo <paramref name="mix"/>
    /// at <paramref name="sampleRate"/>, as a voice plays it: resampled by <paramref name="pitch"/>, at <paramref name="gain"/>.
    /// </summary>
    public static void MixInto(Span<float> mix, int sampleRate, AudioClip clip, float startSeconds, float gain, float pitch, bool loop)
    {
        short[] data = clip.Data;
        int frames = clip.samples;
        if (frames == 0 || gain <= 0f) return;
        int channels = clip.channels;
        double step = clip.frequency * (double)pitch / sampleRate;
        double pos = startSeconds * (double)clip.frequency;
        float scale = gain / 32768f;
        if (channels == 1) scale *= CENTRE_PAN_GAIN;
        for (int i = 0; i < mix.Length / CHANNELS; i++)
        {
            if (pos >= frames)
            {
                if (!loop) return;
                pos -= frames;
            }

            int a = (int)pos;
            float t = (float)(pos - a);
            int b = a + 1;
            if (b >= frames) b = loop ? 0 : -1;
            for (int c = 0; c < CHANNELS; c++)
            {
                int from = Math.Min(c, channels - 1);
                float x0 = data[a * channels + from];
                float x1 = b >= 0 ? data[b * channels + from] : 0f;
                mix[i * CHANNELS + c] += (x0 + (x1 - x0) * t) * scale;
            }

            pos += step;
        }
    }
}
