namespace GumLab.Engine.Tests.Audio;

/// <summary>The loudness meter against signals whose loudness is known.</summary>
public class LoudnessMeterTests
{
    /// <summary>A sine of <paramref name="frequency"/> Hz at <paramref name="peakDb"/> on the channels marked, interleaved.</summary>
    private static float[] Sine(int rate, double seconds, double frequency, double peakDb, bool[] onChannel, double phase = 0)
    {
        int frames = (int)(rate * seconds);
        int channels = onChannel.Length;
        double amplitude = System.Math.Pow(10, peakDb / 20);
        var x = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            float v = (float)(amplitude * System.Math.Sin(2 * System.Math.PI * frequency * i / rate + phase));
            for (int c = 0; c < channels; c++) x[i * channels + c] = onChannel[c] ? v : 0f;
        }

        return x;
    }

    // A 1 kHz sine with peaks at −20 dBFS: −20.0 LUFS on both channels of a stereo pair, −23.0 on one channel (the
    // other silent, or a mono signal), at every rate.
    [Theory]
    [InlineData(48000, new[] { true, true }, -20.0)]
    [InlineData(48000, new[] { true, false }, -23.0)]
    [InlineData(48000, new[] { true }, -23.0)]
    [InlineData(44100, new[] { true, true }, -20.0)]
    [InlineData(22050, new[] { true }, -23.0)]
    public void Sine1kHzAtMinus20dBFS_ReadsItsPublishedLoudness(int rate, bool[] channels, double expected)
    {
        LoudnessMeter meter = LoudnessMeter.Measure(Sine(rate, 10, 1000, -20, channels), rate, channels.Length);

        Assert.Equal(expected, meter.Integrated, 0.05);
        Assert.Equal(expected, meter.MomentaryMax, 0.05);
        Assert.Equal(expected, meter.ShortTermMax, 0.05);
        Assert.Equal(-20.0, meter.TruePeakDb, 0.05);
        Assert.Equal(0, meter.Clipped);
    }

    [Fact]
    public void KWeighting_At48kHz_IsThePublishedFilter()
    {
        var k = new LoudnessMeter.KWeighting(48000);

        Assert.Equal(1.53512485958697, k.Shelf.b0, 1e-8);
        Assert.Equal(-2.69169618940638, k.Shelf.b1, 1e-8);
        Assert.Equal(1.19839281085285, k.Shelf.b2, 1e-8);
        Assert.Equal(-1.69065929318241, k.Shelf.a1, 1e-8);
        Assert.Equal(0.73248077421585, k.Shelf.a2, 1e-8);
        Assert.Equal((1.0, -2.0, 1.0), (k.HighPass.b0, k.HighPass.b1, k.HighPass.b2));
        Assert.Equal(-1.99004745483398, k.HighPass.a1, 1e-8);
        Assert.Equal(0.99007225036621, k.HighPass.a2, 1e-8);
    }

    [Fact]
    public void Gates_DropSilenceAbsolutelyAndQuietPassagesRelatively()
    {
        const int rate = 48000;
        bool[] stereo = [true, true];
        float[] loud = Sine(rate, 10, 1000, -20, stereo);
        float[] quiet = Sine(rate, 10, 1000, -45, stereo);
        var silence = new float[rate * 10 * 2];

        // Silence is below −70 LUFS: the tone alone counts.
        Assert.Equal(-20.0, LoudnessMeter.Measure([.. loud, .. silence], rate, 2).Integrated, 0.1);
        // −45 LUFS is more than 10 LU under the ungated −23 LUFS: dropped too.
        Assert.Equal(-20.0, LoudnessMeter.Measure([.. loud, .. quiet], rate, 2).Integrated, 0.1);
        // Two passages within 10 LU both count: the power average of −20 and −26.
        float[] nearer = Sine(rate, 10, 1000, -26, stereo);
        double expected = LoudnessMeter.ToLufs((System.Math.Pow(10, 2.0691 - 4) + System.Math.Pow(10, 2.0691 - 4.6)) / 2);
        Assert.Equal(expected, LoudnessMeter.Measure([.. loud, .. nearer], rate, 2).Integrated, 0.1);
        Assert.Equal(double.NegativeInfinity, LoudnessMeter.Measure(silence, rate, 2).Integrated);
    }

    [Fact]
    public void TruePeak_FindsThePeakBetweenTheSamples()
    {
        // A quarter of the sample rate, 45° out: every sample sits at 0.707 of the wave's peak.
        const int rate = 48000;
        LoudnessMeter meter = LoudnessMeter.Measure(Sine(rate, 1, rate / 4.0, -3, [true], System.Math.PI / 4), rate, 1);

        Assert.Equal(-6.0, meter.SamplePeakDb, 0.05);
        Assert.Equal(-3.0, meter.TruePeakDb, 0.3);
    }

    [Fact]
    public void SamplesAtFullScale_AreCountedAsClipped()
    {
        short[] samples = [0, 32767, -32768, 12000, 32766, -32767];
        var meter = new LoudnessMeter(48000, 1);
        meter.Add(samples);

        Assert.Equal(3, meter.Clipped);
    }
}
