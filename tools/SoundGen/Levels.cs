using GumLab.Engine;

namespace GumLab.SoundGen;

/// <summary>
/// A sound's loudness as the game plays it: the mono clip on both channels of the stereo output at the device's
/// centre pan, at 0 dB, before the output stage, measured as mixes are measured (<see cref="LoudnessMeter"/>).
/// </summary>
internal readonly record struct Levels(double Integrated, double MomentaryMax, double ShortTermMax, double TruePeakDb, double FileTruePeakDb)
{
    /// <summary>The highest true peak a file may hold (dBTP).</summary>
    public const double FILE_CEILING_DBTP = -1.0;

    /// <summary>
    /// The highest true peak one effect may reach at the output when played at its volume (dBTP): under the output
    /// limiter's ceiling with room for a few more, so that the limiter works only when many sounds coincide.
    /// </summary>
    public const double OUTPUT_PEAK_DBTP = -4.5;

    // How a sound whose peaks stand too far above its loudness is evened out: a quick limiter of its own.
    private const float SHAPING_LOOK_AHEAD = 0.002f;
    private const float SHAPING_RELEASE = 0.03f;

    /// <summary>The most a sound's peaks are brought down to reach its loudness (dB), so that it keeps its attack.</summary>
    public const double MAX_SHAPING_DB = 9.0;

    public static Levels Of(double[] x, double gain, int rate)
    {
        var played = new float[x.Length * 2];
        var file = new float[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            file[i] = (float)(x[i] * gain);
            played[2 * i] = played[2 * i + 1] = file[i] * MixdownAudioBackend.CENTRE_PAN_GAIN;
        }

        LoudnessMeter meter = LoudnessMeter.Measure(played, rate, 2);
        LoudnessMeter mono = LoudnessMeter.Measure(file, rate, 1);
        return new Levels(meter.Integrated, meter.MomentaryMax, meter.ShortTermMax, meter.TruePeakDb, mono.TruePeakDb);
    }

    /// <summary>
    /// Scales <paramref name="x"/> (peak 1) so that its class's figure reads <paramref name="target"/> as played,
    /// with its true peak at most <paramref name="ceilingDb"/> in the file: where the peaks would go higher, they are
    /// evened out by a short look-ahead limiter (by <see cref="MAX_SHAPING_DB"/> at most) and the level is found
    /// again. Returns the finished samples (full scale 1).
    /// </summary>
    public static double[] Level(double[] x, SoundClass c, double target, double ceilingDb, int rate)
    {
        double gain = Math.Pow(10, (target - Of(x, 1, rate).Of(c)) / 20);
        double[] y = x.Select(v => v * gain).ToArray();
        double peak = Of(y, 1, rate).FileTruePeakDb;
        if (peak <= ceilingDb) return y;
        // Limited, the sound grows more slowly than its gain: find the gain by halving its range (in dB), from the
        // gain that puts the peak at the ceiling to MAX_SHAPING_DB more. A sound that cannot reach the target so
        // (a click of a few milliseconds) stays there.
        double low = 20 * Math.Log10(gain) - (peak - ceilingDb);
        double high = low + MAX_SHAPING_DB;
        y = Limited(x, Math.Pow(10, high / 20), (float)ceilingDb - 0.05f, rate);
        if (Of(y, 1, rate).Of(c) <= target) return y;
        for (int round = 0; round < 30; round++)
        {
            double mid = (low + high) / 2;
            y = Limited(x, Math.Pow(10, mid / 20), (float)ceilingDb - 0.05f, rate);
            double reads = Of(y, 1, rate).Of(c);
            if (Math.Abs(reads - target) < 0.02) return y;
            if (reads < target) low = mid;
            else high = mid;
        }

        return y;
    }

    private static double[] Limited(double[] x, double gain, float ceilingDb, int rate)
    {
        var limiter = new OutputLimiter(rate, 1, 0f, ceilingDb, SHAPING_LOOK_AHEAD, SHAPING_RELEASE);
        var buffer = new float[x.Length + limiter.Latency];
        for (int i = 0; i < x.Length; i++) buffer[i] = (float)(x[i] * gain);
        limiter.Process(buffer);
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = buffer[i + limiter.Latency];
        return y;
    }

    public static Levels Of(short[] s, int rate) => Of(s.Select(v => v / 32768.0).ToArray(), 1, rate);

    /// <summary>The figure the sound's class is levelled by.</summary>
    public double Of(SoundClass c) => c.Integrated ? Integrated : MomentaryMax;
}
