namespace GumLab.Engine;

/// <summary>
/// The last stage of the sound output, which every output sample passes: a fixed gain that brings the mix to its
/// loudness, then a look-ahead true-peak limiter that holds the peaks at <see cref="CeilingDb"/> when many sounds
/// coincide. The peaks are read 4× oversampled (<see cref="TruePeakDetector"/>); the gain a peak needs is held over
/// the look-ahead, released exponentially, and smoothed by a moving average as long as the look-ahead, so it
/// has reached its value when the delayed peak comes out and never moves in steps. Below the ceiling the gain
/// stays exactly 1: music that never reaches it is never touched. Works in place on interleaved blocks of any
/// length and allocates nothing after it is made.
/// </summary>
public sealed class OutputLimiter
{
    /// <summary>The gain of the output stage (dB): the clips are made to reach their loudness through it.</summary>
    public const float OUTPUT_GAIN_DB = 14f;

    /// <summary>The highest true peak let through (dBTP), with half a decibel in hand below −1 dBTP.</summary>
    public const float CEILING_DBTP = -1.5f;

    public const float LOOK_AHEAD_SECONDS = 0.005f;

    /// <summary>Time constant of the release.</summary>
    public const float RELEASE_SECONDS = 0.1f;

    /// <summary>The least reduction <see cref="LimitedFrames"/> counts (dB).</summary>
    public const float AUDIBLE_REDUCTION_DB = 0.5f;

    private readonly int channels;
    private readonly int lookAhead;
    private readonly float gain;
    private readonly float ceiling;
    private readonly float release;
    private readonly TruePeakDetector[] detectors;

    // The delayed signal: one ring of frames.
    private readonly float[] delay;
    private readonly int delayFrames;
    private int delayPos;

    // The running minimum of the needed gain over the hold window: a monotonic queue on rings.
    private readonly float[] minValues;
    private readonly long[] minTimes;
    private readonly int hold;
    private int minHead;
    private int minCount;
    private long time;

    // The moving average of the released gain over the look-ahead.
    private readonly float[] average;
    private int averagePos;
    private double averageSum;

    private float released = 1f;

    public OutputLimiter(int sampleRate, int channels, float gainDb = OUTPUT_GAIN_DB, float ceilingDb = CEILING_DBTP,
        float lookAheadSeconds = LOOK_AHEAD_SECONDS, float releaseSeconds = RELEASE_SECONDS)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        SampleRate = sampleRate;
        this.channels = channels;
        GainDb = gainDb;
        CeilingDb = ceilingDb;
        gain = MathF.Pow(10f, gainDb / 20f);
        ceiling = MathF.Pow(10f, ceilingDb / 20f);
        lookAhead = Math.Max(1, (int)MathF.Round(lookAheadSeconds * sampleRate));
        release = MathF.Exp(-1f / MathF.Max(1f, releaseSeconds * sampleRate));
        detectors = new TruePeakDetector[channels];
        for (int c = 0; c < channels; c++) detectors[c] = new TruePeakDetector();
        // The detector reports on the sample DELAY frames back, so the signal waits that much longer.
        delayFrames = lookAhead + TruePeakDetector.DELAY;
        delay = new float[delayFrames * channels];
        // A frame of slack on each side of the peak's interval.
        hold = lookAhead + 3;
        minValues = new float[hold];
        minTimes = new long[hold];
        average = new float[lookAhead];
        Array.Fill(average, 1f);
        averageSum = lookAhead;
    }

    public int SampleRate { get; }

    public int Channels => channels;

    public float GainDb { get; }

    public float CeilingDb { get; }

    /// <summary>Frames from a sample going in to it coming out.</summary>
    public int Latency => delayFrames;

    /// <summary>The gain reduction at the last frame processed (dB, 0 or less).</summary>
    public float ReductionDb { get; private set; }

    /// <summary>The deepest gain reduction since the limiter was made or <see cref="ResetMeter"/> (dB, 0 or less).</summary>
    public float DeepestReductionDb { get; private set; }

    /// <summary>Frames processed with more than <see cref="AUDIBLE_REDUCTION_DB"/> of reduction since it was made or <see cref="ResetMeter"/>.</summary>
    public long LimitedFrames { get; private set; }

    public void ResetMeter()
    {
        DeepestReductionDb = 0f;
        LimitedFrames = 0;
    }

    /// <summary>Applies the output gain and limits the interleaved frames in place.</summary>
    public void Process(Span<float> interleaved)
    {
        int frames = interleaved.Length / channels;
        for (int f = 0; f < frames; f++)
        {
            int o = f * channels;
            float peak = 0f;
            for (int c = 0; c < channels; c++)
            {
                float x = interleaved[o + c] * gain;
                interleaved[o + c] = x;
                peak = MathF.Max(peak, detectors[c].Next(x));
            }

            float needed = peak > ceiling ? ceiling / peak : 1f;
            float held = HoldMinimum(needed);
            // Down at once (the average makes the ramp), back up with the release.
            released = held < released ? held : held + (released - held) * release;
            // Rounding would leave the release a hair under 1 for ever.
            if (released > 0.999999f) released = 1f;
            averageSum += released - average[averagePos];
            average[averagePos] = released;
            if (++averagePos == lookAhead)
            {
                averagePos = 0;
                // Start the sum afresh once per turn, so that rounding never builds up.
                double sum = 0;
                foreach (float a in average) sum += a;
                averageSum = sum;
            }

            float g = (float)Math.Min(1.0, averageSum / lookAhead);
            if (g > 0.999999f) g = 1f;
            int d = delayPos * channels;
            for (int c = 0; c < channels; c++)
            {
                float x = interleaved[o + c];
                interleaved[o + c] = delay[d + c] * g;
                delay[d + c] = x;
            }

            if (++delayPos == delayFrames) delayPos = 0;
            if (g < 1f)
            {
                float db = 20f * MathF.Log10(g);
                ReductionDb = db;
                if (db < DeepestReductionDb) DeepestReductionDb = db;
                if (db < -AUDIBLE_REDUCTION_DB) LimitedFrames++;
            }
            else
            {
                ReductionDb = 0f;
            }
        }
    }

    /// <summary>Adds the newest value and returns the least of the last <see cref="hold"/> values.</summary>
    private float HoldMinimum(float value)
    {
        long now = time++;
        // Drop what left the window at the front, then every value at the back that the new one undercuts.
        if (minCount > 0 && minTimes[minHead] <= now - hold)
        {
            minHead = (minHead + 1) % hold;
            minCount--;
        }

        while (minCount > 0)
        {
            int back = (minHead + minCount - 1) % hold;
            if (minValues[back] < value) break;
            minCount--;
        }

        int slot = (minHead + minCount) % hold;
        minValues[slot] = value;
        minTimes[slot] = now;
        minCount++;
        return minValues[minHead];
    }
}
