using GumLab.Hosting;
using GumLab.Replay;
using Tessaron;
using Xunit.Abstractions;

namespace GumLab.Game.Tests.Sound;

/// <summary>
/// The shipped sounds through the output stage, mixed offline as the sound device mixes them: many effects at
/// once stay under −1 dBTP, and the music alone is neither limited nor off its loudness.
/// </summary>
public sealed class OutputStageTests(ITestOutputHelper output)
{
    private const int RATE = 48000;
    private const double CEILING_DBTP = -1.0;

    // The volumes the game plays them at (dB): a break (by a ragdoll), an explosion (by a bomb), the main scene's music.
    private const float BREAK_DB = -12f;
    private const float EXPLOSION_DB = -12f;
    private const float MUSIC_DB = -14f;

    private static readonly string Assets = GameHost.FindAssets(null) ?? throw new DirectoryNotFoundException("assets not found");

    /// <summary>The game plays them: 20 breaks and two explosions within one second, over the music, through its channels.</summary>
    [Fact]
    public void TwentyBreaksAndTwoExplosionsInOneSecond_ThroughTheGame_StayUnderMinus1dBTP()
    {
        MixdownAudioBackend? mix = null;
        int breaks = 0, explosions = 0;
        using GameHost host = GameHost.Start(new GameHostOptions
        {
            AssetsDirectory = Assets,
            LogToStandardError = false,
            BeforeFirstFrame = _ => AudioSettings.Backend = mix = new MixdownAudioBackend(RATE, new OutputLimiter(RATE, MixdownAudioBackend.CHANNELS)),
        });
        host.WaitForLevel(GestureReplayer.LOAD_FRAMES);
        // The music has faded in.
        host.Step(150);
        mix!.Started += (clip, _, _) =>
        {
            if (clip.name == "break") breaks++;
            if (clip.name == "explosion") explosions++;
        };
        double from = mix.Seconds;
        using (host.Run.Enter())
        {
            for (int frame = 0; frame < 60; frame++)
            {
                MainSystem main = MainSystem.Singleton!;
                if (frame % 3 == 0) main.PlaySE2(SoundNames.Break, BREAK_DB, true, false);
                if (frame is 0 or 30) main.PlaySE(SoundNames.Explosion, EXPLOSION_DB, false, true, true, 0f, false);
                host.Step();
            }
        }

        host.Step(150);
        LoudnessMeter meter = LoudnessMeter.Measure(mix.Output[((int)(from * RATE) * 2)..], RATE, 2);
        OutputLimiter limiter = mix.Limiter!;
        output.WriteLine($"{breaks} breaks and {explosions} explosions started; true peak {meter.TruePeakDb:0.00} dBTP, {meter.Clipped} clipped, "
            + $"momentary max {meter.MomentaryMax:0.0} LUFS; the limiter went {limiter.DeepestReductionDb:0.0} dB deep");

        // A break that finds every effect channel busy with louder sounds is dropped, as the game does it.
        Assert.InRange(breaks, 8, 20);
        Assert.Equal(2, explosions);
        Assert.True(meter.TruePeakDb <= CEILING_DBTP, $"true peak {meter.TruePeakDb:0.00} dBTP");
        Assert.Equal(0, meter.Clipped);
        Assert.True(limiter.DeepestReductionDb < -1f, "the stress never reached the limiter");
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Worse than the game's channels allow: every one of the 20 breaks (at the game's random pitches) and both
    /// explosions sound in full, added over the music. Through the gain alone the peaks go far over full scale.
    /// </summary>
    [Fact]
    public void TwentyBreaksAndTwoExplosionsAllAtOnce_StayUnderMinus1dBTP()
    {
        AudioClip brk = Clip("Lab/break");
        AudioClip explosion = Clip("Lab/explosion");
        AudioClip music = Clip("Bgm/main");
        var x = new float[RATE * 3 * 2];
        MixdownAudioBackend.MixInto(x, RATE, music, 0f, Gain(MUSIC_DB), 1f, true);
        for (int k = 0; k < 20; k++)
        {
            int at = k * RATE / 20;
            MixdownAudioBackend.MixInto(x.AsSpan(at * 2), RATE, brk, 0f, Gain(BREAK_DB), 0.75f + 0.5f * k / 19f, false);
        }

        MixdownAudioBackend.MixInto(x, RATE, explosion, 0f, Gain(EXPLOSION_DB), 1f, false);
        MixdownAudioBackend.MixInto(x.AsSpan(RATE / 2 * 2), RATE, explosion, 0f, Gain(EXPLOSION_DB), 0.8f, false);

        float[] gainOnly = x.Select(v => v * Gain(OutputLimiter.OUTPUT_GAIN_DB)).ToArray();
        var limiter = new OutputLimiter(RATE, 2);
        limiter.Process(x);
        LoudnessMeter unlimited = LoudnessMeter.Measure(gainOnly, RATE, 2);
        LoudnessMeter limited = LoudnessMeter.Measure(x, RATE, 2);
        output.WriteLine($"gain alone: true peak {unlimited.TruePeakDb:0.0} dBTP; limited: {limited.TruePeakDb:0.00} dBTP, {limited.Clipped} clipped, the limiter {limiter.DeepestReductionDb:0.0} dB deep");

        Assert.True(unlimited.TruePeakDb > 0, $"the sum reaches only {unlimited.TruePeakDb:0.0} dBTP");
        Assert.True(limited.TruePeakDb <= CEILING_DBTP, $"true peak {limited.TruePeakDb:0.00} dBTP");
        Assert.Equal(0, limited.Clipped);
    }

    /// <summary>The music alone at the game's volume: at −20 LUFS through the output stage, which never touches it.</summary>
    [Fact]
    public void MusicAlone_ReadsMinus20Lufs_AndIsNeverLimited()
    {
        AudioClip music = Clip("Bgm/main");
        var x = new float[(int)(music.length * RATE) * 2];
        MixdownAudioBackend.MixInto(x, RATE, music, 0f, Gain(MUSIC_DB), 1f, true);
        var limiter = new OutputLimiter(RATE, 2);

        limiter.Process(x);
        LoudnessMeter meter = LoudnessMeter.Measure(x, RATE, 2);
        output.WriteLine($"music alone: {meter.Integrated:0.00} LUFS, short-term max {meter.ShortTermMax:0.0}, true peak {meter.TruePeakDb:0.0} dBTP");

        Assert.Equal(-20.0, meter.Integrated, 0.5);
        Assert.Equal(0f, limiter.DeepestReductionDb);
    }

    private static float Gain(float db) => MathF.Pow(10f, db / 20f);

    private static AudioClip Clip(string name) =>
        WavReader.Read(name, File.ReadAllBytes(Path.Combine(Assets, "Sounds", name + ".wav")));
}
