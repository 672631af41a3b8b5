using System.Numerics;

namespace GumLab.Desktop.Tests.Audio;

/// <summary>
/// A stereo recording on the recorder's clock, cut into short windows (about 21 ms, every 10 ms) whose energy is
/// measured in octave bands: a sound effect quieter overall than the music still stands out of it in its own bands.
/// </summary>
internal sealed class Recording
{
    public const int WINDOW = 1024;
    public const int HOP = SoundRecorder.RATE / 100;

    /// <summary>Lower edges of the octave bands (Hz); the last band ends at 19.2 kHz.</summary>
    public static readonly float[] BandEdges = [150, 300, 600, 1200, 2400, 4800, 9600, 19200];

    private readonly short[] left;
    private readonly short[] right;
    private readonly double[][] bands;

    public Recording(short[] left, short[] right, double startsAt)
    {
        this.left = left;
        this.right = right;
        StartsAt = startsAt;
        bands = Analyse();
    }

    public double StartsAt { get; }

    public double Seconds => left.Length / (double)SoundRecorder.RATE;

    public static int BandCount => BandEdges.Length - 1;

    /// <summary>RMS level (dB full scale) of both channels over [from, from + length) in clock seconds.</summary>
    public double Level(double from, double length)
    {
        int a = Math.Clamp((int)((from - StartsAt) * SoundRecorder.RATE), 0, left.Length);
        int b = Math.Clamp((int)((from + length - StartsAt) * SoundRecorder.RATE), a, left.Length);
        if (b <= a) return double.NegativeInfinity;
        double sum = 0;
        for (int i = a; i < b; i++) sum += (double)left[i] * left[i] + (double)right[i] * right[i];
        return Db(Math.Sqrt(sum / (2.0 * (b - a))) / 32768.0);
    }

    /// <summary>The loudness meter's reading of both channels over [from, to) in clock seconds.</summary>
    public LoudnessMeter Loudness(double from, double to)
    {
        int a = Math.Clamp((int)((from - StartsAt) * SoundRecorder.RATE), 0, left.Length);
        int b = Math.Clamp((int)((to - StartsAt) * SoundRecorder.RATE), a, left.Length);
        var interleaved = new short[(b - a) * 2];
        for (int i = a; i < b; i++)
        {
            interleaved[(i - a) * 2] = left[i];
            interleaved[(i - a) * 2 + 1] = right[i];
        }

        var meter = new LoudnessMeter(SoundRecorder.RATE, 2);
        meter.Add(interleaved);
        meter.Flush();
        return meter;
    }

    /// <summary>The largest sample (of 32767) and how many samples sit at full scale.</summary>
    public (int peak, int clipped) Peak()
    {
        int peak = 0;
        int clipped = 0;
        foreach (short[] channel in new[] { left, right })
        {
            foreach (short s in channel)
            {
                int a = Math.Abs((int)s);
                peak = Math.Max(peak, a);
                if (a >= 32767) clipped++;
            }
        }

        return (peak, clipped);
    }

    /// <summary>Per band, the level (dB) that the short windows starting within [from, to) stay under <paramref name="share"/> of the time.</summary>
    public double[] BandPercentile(double from, double to, double share)
    {
        var result = new double[BandCount];
        for (int b = 0; b < BandCount; b++)
        {
            List<double> levels = Windows(from, to).Select(w => bands[w][b]).Order().ToList();
            result[b] = levels[Math.Min(levels.Count - 1, (int)(levels.Count * share))];
        }

        return result;
    }

    /// <summary>
    /// How far the loudest band of the loudest window starting within [from, to) rises above <paramref name="reference"/>
    /// (dB), when, and in which band.
    /// </summary>
    public (double above, double at, int band) MostAbove(double[] reference, double from, double to)
    {
        (double above, double at, int band) best = (double.NegativeInfinity, from, 0);
        foreach (int w in Windows(from, to))
        {
            for (int b = 0; b < BandCount; b++)
            {
                double above = bands[w][b] - reference[b];
                if (above > best.above) best = (above, StartsAt + w * HOP / (double)SoundRecorder.RATE, b);
            }
        }

        return best;
    }

    /// <summary>The start of the first window within [from, to) some band of which rises <paramref name="margin"/> dB above <paramref name="reference"/>.</summary>
    public double? FirstAbove(double[] reference, double margin, double from, double to)
    {
        foreach (int w in Windows(from, to))
        {
            for (int b = 0; b < BandCount; b++)
            {
                if (bands[w][b] - reference[b] >= margin) return StartsAt + w * HOP / (double)SoundRecorder.RATE;
            }
        }

        return null;
    }

    /// <summary>Writes the recording as a WAV file, to listen to.</summary>
    public void Save(string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        int data = left.Length * 4;
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(SoundRecorder.RATE);
        w.Write(SoundRecorder.RATE * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        for (int i = 0; i < left.Length; i++)
        {
            w.Write(left[i]);
            w.Write(right[i]);
        }
    }

    private IEnumerable<int> Windows(double from, double to)
    {
        int first = Math.Max(0, (int)Math.Ceiling((from - StartsAt) * SoundRecorder.RATE / HOP));
        int last = Math.Min(bands.Length, (int)Math.Ceiling((to - StartsAt) * SoundRecorder.RATE / HOP));
        for (int w = first; w < last; w++) yield return w;
    }

    private static double Db(double amplitude) => amplitude > 0 ? 20 * Math.Log10(amplitude) : -200;

    /// <summary>Band levels of every window: Hann-windowed spectra of the mono mix.</summary>
    private double[][] Analyse()
    {
        int count = Math.Max(0, (left.Length - WINDOW) / HOP + 1);
        var result = new double[count][];
        var buffer = new Complex[WINDOW];
        double binHz = SoundRecorder.RATE / (double)WINDOW;
        for (int w = 0; w < count; w++)
        {
            int start = w * HOP;
            for (int i = 0; i < WINDOW; i++)
            {
                double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / WINDOW);
                buffer[i] = new Complex((left[start + i] + right[start + i]) / 65536.0 * hann, 0);
            }

            Fft(buffer);
            var levels = new double[BandCount];
            for (int b = 0; b < BandCount; b++)
            {
                int lo = (int)Math.Ceiling(BandEdges[b] / binHz);
                int hi = Math.Min(WINDOW / 2, (int)Math.Ceiling(BandEdges[b + 1] / binHz));
                double energy = 0;
                for (int k = lo; k < hi; k++) energy += buffer[k].Magnitude * buffer[k].Magnitude;
                levels[b] = 10 * Math.Log10(energy + 1e-20);
            }

            result[w] = levels;
        }

        return result;
    }

    /// <summary>In-place radix-2 transform (the length is a power of two).</summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }

        for (int len = 2; len <= n; len <<= 1)
        {
            Complex step = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                Complex w = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    Complex u = a[i + k];
                    Complex v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= step;
                }
            }
        }
    }
}
