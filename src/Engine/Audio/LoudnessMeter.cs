namespace GumLab.Engine;

/// <summary>
/// Measures loudness as mixes are measured (ITU-R BS.1770): each channel is K-weighted (a high shelf of about
/// +4 dB above 1.5 kHz, then a high-pass at 38 Hz), its mean square is taken over 400 ms blocks that start every
/// 100 ms, the channels' powers add (left, right and centre weigh 1), and a block reads
/// −0.691 + 10·log10(power) LUFS. Integrated loudness averages the power of the blocks above −70 LUFS and then of
/// those within 10 LU of that average. Also reads the loudest momentary (400 ms) and short-term (3 s) loudness,
/// the sample peak, the true peak (4× oversampled) and how many samples sit at full scale.
/// </summary>
public sealed class LoudnessMeter
{
    public const double ABSOLUTE_GATE_LUFS = -70.0;
    public const double RELATIVE_GATE_LU = -10.0;

    /// <summary>Sub-blocks of 100 ms in a momentary block (400 ms) and in a short-term window (3 s).</summary>
    private const int MOMENTARY_STEPS = 4;
    private const int SHORT_TERM_STEPS = 30;

    private readonly int channels;
    private readonly int stepFrames;
    private readonly KWeighting[] weighting;
    private readonly TruePeakDetector[] peaks;
    private readonly List<double> steps = new();
    private double stepSum;
    private int stepFill;
    private long frames;

    public LoudnessMeter(int sampleRate, int channels)
    {
        if (sampleRate <= 0 || sampleRate % 10 != 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "a whole number of samples in 100 ms");
        if (channels is < 1 or > 3) throw new ArgumentOutOfRangeException(nameof(channels), "one to three channels (left, right, centre)");
        SampleRate = sampleRate;
        this.channels = channels;
        stepFrames = sampleRate / 10;
        weighting = new KWeighting[channels];
        peaks = new TruePeakDetector[channels];
        for (int c = 0; c < channels; c++)
        {
            weighting[c] = new KWeighting(sampleRate);
            peaks[c] = new TruePeakDetector();
        }
    }

    public int SampleRate { get; }

    public double Seconds => frames / (double)SampleRate;

    /// <summary>The largest sample magnitude (full scale 1).</summary>
    public double SamplePeak { get; private set; }

    /// <summary>The largest magnitude between the samples too, read 4× oversampled (full scale 1).</summary>
    public double TruePeak { get; private set; }

    public double TruePeakDb => ToDb(TruePeak);

    public double SamplePeakDb => ToDb(SamplePeak);

    /// <summary>Samples at or beyond full scale (in 16-bit terms: ±32767 and past).</summary>
    public int Clipped { get; private set; }

    /// <summary>Adds interleaved samples, full scale ±1.</summary>
    public void Add(ReadOnlySpan<float> interleaved)
    {
        for (int i = 0; i + channels <= interleaved.Length; i += channels)
        {
            double power = 0;
            for (int c = 0; c < channels; c++)
            {
                float x = interleaved[i + c];
                Peak(c, x);
                double y = weighting[c].Process(x);
                power += y * y;
            }

            AddFrame(power);
        }
    }

    /// <summary>Adds interleaved 16-bit samples (full scale 32768).</summary>
    public void Add(ReadOnlySpan<short> interleaved)
    {
        for (int i = 0; i + channels <= interleaved.Length; i += channels)
        {
            double power = 0;
            for (int c = 0; c < channels; c++)
            {
                float x = interleaved[i + c] / 32768f;
                Peak(c, x);
                double y = weighting[c].Process(x);
                power += y * y;
            }

            AddFrame(power);
        }
    }

    /// <summary>Integrated loudness (LUFS) of everything added; −∞ when no block rises above the absolute gate.</summary>
    public double Integrated => IntegratedOver(0, int.MaxValue);

    /// <summary>Integrated loudness of the blocks that start within [<paramref name="from"/>, <paramref name="to"/>) seconds.</summary>
    public double IntegratedBetween(double from, double to) =>
        IntegratedOver((int)Math.Ceiling(from * 10 - 1e-9), (int)Math.Ceiling(to * 10 - 1e-9) - 1);

    /// <summary>The loudest 400 ms block (LUFS); −∞ before the first whole block.</summary>
    public double MomentaryMax => WindowMax(MOMENTARY_STEPS, 0, int.MaxValue);

    /// <summary>The loudest 3 s window (LUFS); a recording shorter than 3 s is read as one window padded with silence.</summary>
    public double ShortTermMax => WindowMax(SHORT_TERM_STEPS, 0, int.MaxValue);

    /// <summary>The loudest 400 ms block starting within [<paramref name="from"/>, <paramref name="to"/>) seconds.</summary>
    public double MomentaryMaxBetween(double from, double to) =>
        WindowMax(MOMENTARY_STEPS, (int)Math.Ceiling(from * 10 - 1e-9), (int)Math.Ceiling(to * 10 - 1e-9) - 1);

    /// <summary>Loudness of one block of power <paramref name="meanSquare"/> (the channels' mean squares added).</summary>
    public static double ToLufs(double meanSquare) => meanSquare > 0 ? -0.691 + 10 * Math.Log10(meanSquare) : double.NegativeInfinity;

    public static double ToDb(double amplitude) => amplitude > 0 ? 20 * Math.Log10(amplitude) : double.NegativeInfinity;

    /// <summary>Measures a whole interleaved signal.</summary>
    public static LoudnessMeter Measure(ReadOnlySpan<float> interleaved, int sampleRate, int channels)
    {
        var meter = new LoudnessMeter(sampleRate, channels);
        meter.Add(interleaved);
        meter.Flush();
        return meter;
    }

    /// <summary>Ends the signal: pads the last 100 ms step with silence, so that a short sound still makes a block.</summary>
    public void Flush()
    {
        if (stepFill == 0) return;
        steps.Add(stepSum);
        stepSum = 0;
        stepFill = 0;
    }

    private void Peak(int c, float x)
    {
        float a = MathF.Abs(x);
        if (a > SamplePeak) SamplePeak = a;
        if (a >= 32767f / 32768f) Clipped++;
        float t = peaks[c].Next(x);
        if (t > TruePeak) TruePeak = t;
    }

    private void AddFrame(double power)
    {
        frames++;
        stepSum += power;
        if (++stepFill < stepFrames) return;
        steps.Add(stepSum);
        stepSum = 0;
        stepFill = 0;
    }

    /// <summary>The mean square power of the window of <paramref name="length"/> steps starting at step <paramref name="first"/> (silence past the end).</summary>
    private double WindowPower(int first, int length)
    {
        double sum = 0;
        int end = Math.Min(steps.Count, first + length);
        for (int s = first; s < end; s++) sum += steps[s];
        return sum / (length * (double)stepFrames);
    }

    private double WindowMax(int length, int from, int to)
    {
        if (steps.Count == 0) return double.NegativeInfinity;
        if (steps.Count < length) return from <= 0 ? ToLufs(WindowPower(0, length)) : double.NegativeInfinity;
        double best = double.NegativeInfinity;
        int last = Math.Min(to, steps.Count - length);
        for (int s = Math.Max(0, from); s <= last; s++) best = Math.Max(best, ToLufs(WindowPower(s, length)));
        return best;
    }

    private double IntegratedOver(int from, int to)
    {
        var blocks = new List<double>();
        int last = Math.Min(to, steps.Count - MOMENTARY_STEPS);
        for (int s = Math.Max(0, from); s <= last; s++)
        {
            double power = WindowPower(s, MOMENTARY_STEPS);
            if (ToLufs(power) > ABSOLUTE_GATE_LUFS) blocks.Add(power);
        }

        if (blocks.Count == 0) return double.NegativeInfinity;
        double relativeGate = ToLufs(blocks.Average()) + RELATIVE_GATE_LU;
        double sum = 0;
        int n = 0;
        foreach (double power in blocks)
        {
            if (ToLufs(power) <= relativeGate) continue;
            sum += power;
            n++;
        }

        return n > 0 ? ToLufs(sum / n) : double.NegativeInfinity;
    }

    /// <summary>
    /// The K-weighting filter at any sample rate: the two biquads made by the bilinear transform from their analogue
    /// prototypes (shelf at 1681.97 Hz, +4.0 dB, Q 0.7072; high-pass at 38.14 Hz, Q 0.5003), which gives the published
    /// 48 kHz coefficients.
    /// </summary>
    internal sealed class KWeighting
    {
        private readonly double b0, b1, b2, a1, a2;
        private readonly double hb0, hb1, hb2, ha1, ha2;
        private double s1, s2, h1, h2;

        public KWeighting(int sampleRate)
        {
            double k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate);
            double q = 0.7071752369554196;
            double vh = Math.Pow(10, 3.999843853973347 / 20);
            double vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            b0 = (vh + vb * k / q + k * k) / a0;
            b1 = 2 * (k * k - vh) / a0;
            b2 = (vh - vb * k / q + k * k) / a0;
            a1 = 2 * (k * k - 1) / a0;
            a2 = (1 - k / q + k * k) / a0;

            k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate);
            q = 0.5003270373238773;
            a0 = 1 + k / q + k * k;
            // The numerator stays 1, −2, 1 as published; the −0.691 dB of the block formula is reckoned with it.
            hb0 = 1;
            hb1 = -2;
            hb2 = 1;
            ha1 = 2 * (k * k - 1) / a0;
            ha2 = (1 - k / q + k * k) / a0;
        }

        public (double b0, double b1, double b2, double a1, double a2) Shelf => (b0, b1, b2, a1, a2);

        public (double b0, double b1, double b2, double a1, double a2) HighPass => (hb0, hb1, hb2, ha1, ha2);

        /// <summary>Transposed direct form II, both stages.</summary>
        public double Process(double x)
        {
            double y = b0 * x + s1;
            s1 = b1 * x - a1 * y + s2;
            s2 = b2 * x - a2 * y;
            double z = hb0 * y + h1;
            h1 = hb1 * y - ha1 * z + h2;
            h2 = hb2 * y - ha2 * z;
            return z;
        }
    }
}
