/*
 * Feeds synthetic signals through OutputLimiter, which works in place on interleaved samples, and
 * checks the result. Bursts supplies repeatable stereo noise over a tone; the release test builds
 * its own mono signal. LoudnessMeter serves as the independent judge of true peak before and after
 * limiting. The last test cuts one signal into uneven blocks, so the limiter's state has to carry
 * over from call to call.
 */
namespace GumLab.Engine.Tests.Audio;

/// <summary>The output stage: its gain, the ceiling it holds, its release, and what it leaves alone.</summary>
public class OutputLimiterTests
{
    private const int RATE = 48000;

    /// <summary>Stereo noise bursts of <paramref name="peak"/> (linear) every <paramref name="every"/> seconds over a quiet tone.</summary>
    private static float[] Bursts(double seconds, double every, float peak)
    {
        int frames = (int)(RATE * seconds);
        var x = new float[frames * 2];
        // A fixed seed gives the same noise on each call. It must not be zero, since the xorshift
        // steps below would then yield zero for ever.
        uint s = 0x1234567u;
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)RATE;
            double since = t % every;
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            float white = s / (float)uint.MaxValue * 2f - 1f;
            // Each burst lasts 50 ms and decays with a 20 ms time constant, so it is cut off at
            // e^-2.5, about 8% of its starting level.
            float burst = since < 0.05 ? white * peak * (float)System.Math.Exp(-since / 0.02) : 0f;
            float tone = 0.05f * MathF.Sin(2f * MathF.PI * 440f * i / RATE);
            x[2 * i] = burst + tone;
            x[2 * i + 1] = -burst * 0.8f + tone;
        }

        return x;
    }

    [Fact]
    public void UnderTheCeiling_TheSignalComesOutWithTheGainOnly_DelayedByTheLatency()
    {
        var limiter = new OutputLimiter(RATE, 2, gainDb: 6f);
        // Bursts of 0.2 plus the 0.05 tone stay within 0.25; 6 dB of gain makes that about 0.5,
        // too low to need limiting.
        float[] x = Bursts(2, 0.5, 0.2f);
        float[] y = (float[])x.Clone();

        limiter.Process(y);

        float gain = MathF.Pow(10f, 6f / 20f);
        // Latency counts frames, so it is doubled to index interleaved stereo; the output before
        // that point has no matching input.
        for (int i = limiter.Latency * 2; i < y.Length; i++) Assert.Equal(x[i - limiter.Latency * 2] * gain, y[i], 1e-6f);
        Assert.Equal(0f, limiter.DeepestReductionDb);
        Assert.Equal(0, limiter.LimitedFrames);
    }

    [Theory]
    [InlineData(0f, 1.0f)]
    [InlineData(OutputLimiter.OUTPUT_GAIN_DB, 1.0f)]
    [InlineData(OutputLimiter.OUTPUT_GAIN_DB, 4.0f)]
    public void LoudBursts_StayUnderMinus1dBTP(float gainDb, float peak)
    {
        var limiter = new OutputLimiter(RATE, 2, gainDb);
        float[] x = Bursts(3, 0.25, peak);
        // Measured on a copy with the gain applied by hand, before Process overwrites x.
        LoudnessMeter input = LoudnessMeter.Measure(x.Select(v => v * MathF.Pow(10f, gainDb / 20f)).ToArray(), RATE, 2);

        limiter.Process(x);
        LoudnessMeter output = LoudnessMeter.Measure(x, RATE, 2);

        // Guards the test itself: without peaks above 0 dBTP the ceiling would not be put to work.
        Assert.True(input.TruePeakDb > 0, $"the bursts reach {input.TruePeakDb:0.0} dBTP before the limiter");
        Assert.True(output.TruePeakDb <= -1.0, $"true peak {output.TruePeakDb:0.00} dBTP");
        Assert.True(limiter.DeepestReductionDb < -1f);
    }

    [Fact]
    public void AfterABurst_TheGainComesBackWithTheReleaseTime()
    {
        var limiter = new OutputLimiter(RATE, 1, gainDb: 0f);
        var x = new float[RATE];
        // Ten cycles, 480 frames, of a 1 kHz sine at twice full scale.
        for (int i = 0; i < RATE / 100; i++) x[i] = 2f * MathF.Sin(2f * MathF.PI * 1000f * i / RATE);
        for (int i = RATE / 100; i < x.Length; i++) x[i] = 0.01f;

        float deepest = 0f;
        float atRelease = 0f;
        float atThreeReleases = 0f;
        // The end of the burst leaves the limiter Latency frames after it went in, so the release
        // is timed from there.
        int burstEnd = RATE / 100 + limiter.Latency;
        for (int i = 0; i < x.Length; i++)
        {
            // One mono frame per call lets the reduction be read after every frame.
            limiter.Process(x.AsSpan(i, 1));
            deepest = MathF.Min(deepest, limiter.ReductionDb);
            if (i == burstEnd + (int)(OutputLimiter.RELEASE_SECONDS * RATE)) atRelease = limiter.ReductionDb;
            if (i == burstEnd + (int)(3 * OutputLimiter.RELEASE_SECONDS * RATE)) atThreeReleases = limiter.ReductionDb;
        }

        // e^-1 of the reduction (in gain) is left after one time constant, e^-3 after three.
        static float Left(float db, float deepestDb) => (1f - MathF.Pow(10f, db / 20f)) / (1f - MathF.Pow(10f, deepestDb / 20f));
        // A peak of 2 is about +6 dB, so bringing it down to about −1 dB takes roughly 7 dB.
        Assert.InRange(deepest, -8f, -6f);
        // e^-1 is about 0.37. From −7 dB (gain 0.45) the missing 0.55 shrinks to about 0.20, which
        // is a gain of 0.80.
        Assert.InRange(Left(atRelease, deepest), 0.3f, 0.45f);
        Assert.InRange(Left(atThreeReleases, deepest), 0.03f, 0.07f);
        Assert.InRange(limiter.ReductionDb, -0.01f, 0f);
    }

    [Fact]
    public void BlocksOfAnyLength_GiveTheSameOutput_AndAllocateNothing()
    {
        float[] x = Bursts(2, 0.3, 3f);
        float[] whole = (float[])x.Clone();
        new OutputLimiter(RATE, 2).Process(whole);

        int[] sizes = [1, 7, 480, 900, 33, 1024];
        // The runtime itself may allocate on this thread now and then (its compiler tiering up a method): the fewest
        // bytes of three runs are the limiter's.
        long fewest = long.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            float[] pieces = (float[])x.Clone();
            var limiter = new OutputLimiter(RATE, 2);
            // The first frame goes through before the byte count is read, so whatever a first call
            // sets up is not counted.
            limiter.Process(pieces.AsSpan(0, 2));
            long before = GC.GetAllocatedBytesForCurrentThread();
            int at = 2;
            for (int k = 0; at < pieces.Length; k++)
            {
                // Sizes are in frames; doubling them keeps both channels of a frame in one block,
                // and the last block is cut to what remains.
                int n = System.Math.Min(sizes[k % sizes.Length] * 2, pieces.Length - at);
                limiter.Process(pieces.AsSpan(at, n));
                at += n;
            }

            fewest = System.Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(whole, pieces);
        }

        Assert.Equal(0, fewest);
    }
}
