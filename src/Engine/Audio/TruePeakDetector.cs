namespace GumLab.Engine;

/// <summary>
/// Reads the true peak of one channel: the signal is oversampled four times by a windowed-sinc interpolator
/// (polyphase, <see cref="TAPS"/> taps per phase) and the largest magnitude among each sample and the three points
/// after it is reported. The loudness meter and the output limiter read peaks with it, so what the limiter holds
/// is what the meter measures. Allocates only when made.
/// </summary>
public sealed class TruePeakDetector
{
    public const int OVERSAMPLING = 4;
    public const int TAPS = 16;

    /// <summary>Samples between the newest input and the interval <see cref="Next"/> reports on.</summary>
    public const int DELAY = TAPS / 2;

    // Phase p, tap k: the weight of x[n - k] in the value at n - DELAY + p / 4.
    private static readonly float[] Weights = MakeWeights();

    // Twice the taps, so that the newest TAPS samples are always in one run: history[pos .. pos + TAPS).
    private readonly float[] history = new float[TAPS * 2];
    private int pos;

    /// <summary>
    /// Feeds the next sample; returns the largest magnitude of the signal over the interval from sample
    /// n - <see cref="DELAY"/> up to the next one (that sample and three interpolated points).
    /// </summary>
    public float Next(float x)
    {
        pos = pos == 0 ? TAPS - 1 : pos - 1;
        history[pos] = x;
        history[pos + TAPS] = x;
        float peak = MathF.Abs(history[pos + DELAY]);
        for (int p = 1; p < OVERSAMPLING; p++)
        {
            float sum = 0f;
            int w = p * TAPS;
            for (int k = 0; k < TAPS; k++) sum += history[pos + k] * Weights[w + k];
            peak = MathF.Max(peak, MathF.Abs(sum));
        }

        return peak;
    }

    public void Reset()
    {
        Array.Clear(history);
        pos = 0;
    }

    private static float[] MakeWeights()
    {
        var weights = new float[OVERSAMPLING * TAPS];
        double half = TAPS / 2.0;
        for (int p = 0; p < OVERSAMPLING; p++)
        {
            double sum = 0;
            for (int k = 0; k < TAPS; k++)
            {
                // Time of sample n - k seen from the point n - DELAY + p / 4, in samples.
                double u = DELAY - k - p / (double)OVERSAMPLING;
                double sinc = u == 0 ? 1 : Math.Sin(Math.PI * u) / (Math.PI * u);
                double r = Math.Clamp(u / half, -1, 1);
                double blackman = 0.42 + 0.5 * Math.Cos(Math.PI * r) + 0.08 * Math.Cos(2 * Math.PI * r);
                weights[p * TAPS + k] = (float)(sinc * blackman);
                sum += sinc * blackman;
            }

            // Unity gain at DC for every phase.
            for (int k = 0; k < TAPS; k++) weights[p * TAPS + k] = (float)(weights[p * TAPS + k] / sum);
        }

        return weights;
    }
}
