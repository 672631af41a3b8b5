namespace GumLab.SoundGen;

/// <summary>Small synthesis kit: a fixed-state noise source, filters, envelopes and buffer helpers.</summary>
internal static class Dsp
{
    public const int Rate = 22050;
    public const double Dt = 1.0 / Rate;

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>e^(-t/tau) for t ≥ 0, 0 before.</summary>
    public static double Decay(double t, double tau) => t < 0 ? 0 : Math.Exp(-t / tau);

    /// <summary>Linear attack over <paramref name="attack"/> then exponential decay.</summary>
    public static double AttackDecay(double t, double attack, double tau)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return Math.Exp(-(t - attack) / tau);
    }

    /// <summary>Smooth 0→1 over [a, b].</summary>
    public static double SmoothStep(double a, double b, double x)
    {
        double t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> with time constant <paramref name="tau"/>.</summary>
    public static double Glide(double from, double to, double t, double tau) => to + (from - to) * Math.Exp(-t / tau);

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>
    /// Makes a rendered sound ready to be levelled: removes the offset and fades the last few milliseconds (a loop
    /// keeps its ends as they are, so that it joins without a seam), and scales it to a peak of 1.
    /// </summary>
    public static void Prepare(double[] x, bool loop)
    {
        if (!loop) RemoveDc(x);
        int fade = loop ? 0 : Math.Min(x.Length, Frames(0.004));
        for (int i = x.Length - fade; i < x.Length; i++) x[i] *= (double)(x.Length - 1 - i) / fade;
        double max = 0;
        foreach (double v in x) max = Math.Max(max, Math.Abs(v));
        if (max == 0) return;
        for (int i = 0; i < x.Length; i++) x[i] /= max;
    }

    /// <summary>Scales by <paramref name="gain"/> and converts to 16-bit (the caller has checked the peak).</summary>
    public static short[] Quantize(double[] x, double gain)
    {
        var s = new short[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            s[i] = (short)Math.Clamp(Math.Round(x[i] * gain * 32767), -32767, 32767);
        }

        return s;
    }

    /// <summary>Soft saturation (keeps small values, rounds off peaks).</summary>
    public static double SoftClip(double v) => Math.Tanh(v);

    private static void RemoveDc(double[] x)
    {
        // One-pole high-pass at about 15 Hz.
        double r = 1 - 2 * Math.PI * 15 / Rate;
        double prevIn = 0, prevOut = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double y = x[i] - prevIn + r * prevOut;
            prevIn = x[i];
            prevOut = y;
            x[i] = y;
        }
    }
}

/// <summary>Xorshift noise with a fixed initial state, so every run writes the same files.</summary>
internal sealed class Noise
{
    private uint state;

    public Noise(uint initialState) => state = initialState == 0 ? 0x9E3779B9u : initialState;

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next01() => NextUInt() / 4294967296.0;

    /// <summary>White noise in [-1, 1).</summary>
    public double White() => Next01() * 2 - 1;

    public double Range(double min, double max) => min + (max - min) * Next01();
}

/// <summary>State-variable filter (topology-preserving form): low, band and high outputs, cutoff changeable per sample.</summary>
internal sealed class Svf
{
    private double ic1, ic2;

    public double Low { get; private set; }
    public double Band { get; private set; }
    public double High { get; private set; }

    public void Process(double x, double cutoff, double q)
    {
        cutoff = Math.Clamp(cutoff, 10, Dsp.Rate * 0.45);
        double g = Math.Tan(Math.PI * cutoff / Dsp.Rate);
        double k = 1 / Math.Max(q, 0.05);
        double a1 = 1 / (1 + g * (g + k));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = x - ic2;
        double v1 = a1 * ic1 + a2 * v3;
        double v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * v1 - ic1;
        ic2 = 2 * v2 - ic2;
        Low = v2;
        Band = v1;
        High = x - k * v1 - v2;
    }

    public double LowPass(double x, double cutoff, double q = 0.7071)
    {
        Process(x, cutoff, q);
        return Low;
    }

    public double BandPass(double x, double cutoff, double q)
    {
        Process(x, cutoff, q);
        return Band;
    }

    public double HighPass(double x, double cutoff, double q = 0.7071)
    {
        Process(x, cutoff, q);
        return High;
    }
}

/// <summary>Phase accumulator for swept oscillators.</summary>
internal struct Phase
{
    private double phase;

    /// <summary>Advances by one sample at <paramref name="frequency"/> Hz and returns the phase in cycles [0, 1).</summary>
    public double Step(double frequency)
    {
        double p = phase;
        phase += frequency * Dsp.Dt;
        phase -= Math.Floor(phase);
        return p;
    }

    public double Sine(double frequency) => Math.Sin(2 * Math.PI * Step(frequency));

    /// <summary>Band-limited sawtooth by adding harmonics below the Nyquist frequency (at most <paramref name="maxHarmonics"/>).</summary>
    public double Saw(double frequency, int maxHarmonics = 24)
    {
        double p = Step(frequency);
        double sum = 0;
        for (int k = 1; k <= maxHarmonics && k * frequency < Dsp.Rate * 0.45; k++) sum += Math.Sin(2 * Math.PI * k * p) / k;
        return sum * 0.55;
    }

    /// <summary>Band-limited triangle (odd harmonics).</summary>
    public double Triangle(double frequency, int maxHarmonics = 9)
    {
        double p = Step(frequency);
        double sum = 0;
        int sign = 1;
        for (int k = 1; k <= maxHarmonics * 2 && k * frequency < Dsp.Rate * 0.45; k += 2)
        {
            sum += sign * Math.Sin(2 * Math.PI * k * p) / (k * k);
            sign = -sign;
        }

        return sum * 8 / (Math.PI * Math.PI);
    }
}

/// <summary>A small Schroeder reverb: four combs in parallel, two all-passes in series.</summary>
internal sealed class Reverb
{
    private readonly double[][] combs;
    private readonly int[] combPos;
    private readonly double[] combStore;
    private readonly double[][] allpasses;
    private readonly int[] allpassPos;
    private readonly double feedback;
    private readonly double damping;

    public Reverb(double roomSeconds = 1.0, double damping = 0.35)
    {
        int[] combLengths = [1116, 1188, 1277, 1356];
        int[] allpassLengths = [556, 341];
        double scale = Dsp.Rate / 44100.0;
        combs = combLengths.Select(l => new double[Math.Max(1, (int)(l * scale))]).ToArray();
        combPos = new int[combs.Length];
        combStore = new double[combs.Length];
        allpasses = allpassLengths.Select(l => new double[Math.Max(1, (int)(l * scale))]).ToArray();
        allpassPos = new int[allpasses.Length];
        // Feedback for about 60 dB of decay over the room time.
        double meanDelay = combs.Average(c => c.Length) / Dsp.Rate;
        feedback = Math.Pow(10, -3 * meanDelay / roomSeconds);
        this.damping = damping;
    }

    public double Process(double x)
    {
        double sum = 0;
        for (int i = 0; i < combs.Length; i++)
        {
            double[] buf = combs[i];
            double y = buf[combPos[i]];
            combStore[i] = y * (1 - damping) + combStore[i] * damping;
            buf[combPos[i]] = x + combStore[i] * feedback;
            combPos[i] = (combPos[i] + 1) % buf.Length;
            sum += y;
        }

        double outV = sum * 0.25;
        for (int i = 0; i < allpasses.Length; i++)
        {
            double[] buf = allpasses[i];
            double b = buf[allpassPos[i]];
            double y = -outV + b;
            buf[allpassPos[i]] = outV + b * 0.5;
            allpassPos[i] = (allpassPos[i] + 1) % buf.Length;
            outV = y;
        }

        return outV;
    }
}
