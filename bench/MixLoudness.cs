using System.Globalization;
using GumLab.Hosting;
using GumLab.Replay;
using Console = System.Console;

namespace GumLab.Bench;

/// <summary>
/// The loudness of real play: every listed level replayed headless from its recorded solution, with the ending
/// after it, mixed offline as the sound device mixes (<see cref="MixdownAudioBackend"/>) through the output stage,
/// and measured as mixes are measured: integrated loudness, loudest momentary block, true peak, full-scale
/// samples, and how deep and how long the limiter worked. With <c>raw</c> the output stage is left out (no gain,
/// no limiter), which is how the mix sounded before it had one. <c>GUMLAB_BENCH_SOUNDS=1</c> also lists every sound
/// started (time in the mix, clip, volume) and each time the limiter goes past or back within 0.5 dB.
/// </summary>
public static class MixLoudness
{
    private const int ENDING_FRAMES = 180;
    private const int RATE = 48000;

    public static void Run(bool raw)
    {
        string assets = GameHost.FindAssets(null) ?? throw new DirectoryNotFoundException("assets not found");
        string[] levels;
        using (GameHost game = GameHost.Start(new GameHostOptions { LogToStandardError = false }))
        {
            game.WaitForLevel(GestureReplayer.LOAD_FRAMES);
            levels = game.Main!.LevelMasterData!.LeveList.ToArray();
        }

        Console.WriteLine(raw ? "output stage left out (no gain, no limiter)" : string.Create(CultureInfo.InvariantCulture,
            $"output stage: {OutputLimiter.OUTPUT_GAIN_DB:+0.0;-0.0} dB, limiter at {OutputLimiter.CEILING_DBTP:0.0} dBTP"));
        Console.WriteLine("level         seconds  integrated  momentary max  true peak  clipped  limiter deepest  limited");
        var all = new List<double>();
        foreach (string level in levels)
        {
            string name = level[(level.LastIndexOf('/') + 1)..];
            GestureRecording recording = GestureRecording.Load(Path.Combine(assets, "Lab", "Solutions", name + ".txt"));
            MixdownAudioBackend? mix = null;
            var options = new GameHostOptions
            {
                AssetsDirectory = assets,
                LogToStandardError = false,
                BeforeFirstFrame = _ => AudioSettings.Backend = mix = new MixdownAudioBackend(RATE, raw ? null : new OutputLimiter(RATE, MixdownAudioBackend.CHANNELS)),
            };
            using GestureReplayer replayer = GestureReplayer.Start(recording, options);
            if (Environment.GetEnvironmentVariable("GUMLAB_BENCH_SOUNDS") == "1")
                mix!.Started += (clip, gain, at) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {at,6:0.00} s {clip.name,-22} {20 * Math.Log10(gain),6:0.0} dB"));
            bool trace = Environment.GetEnvironmentVariable("GUMLAB_BENCH_SOUNDS") == "1";
            float was = 0f;
            while (!replayer.IsDone)
            {
                replayer.Step();
                float now = mix!.Limiter?.ReductionDb ?? 0f;
                if (trace && (now < -OutputLimiter.AUDIBLE_REDUCTION_DB) != (was < -OutputLimiter.AUDIBLE_REDUCTION_DB))
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {mix.Seconds,6:0.00} s limiter {now:0.0} dB"));
                was = now;
            }
            replayer.Host.Step(ENDING_FRAMES);
            LoudnessMeter meter = mix!.Measure();
            OutputLimiter? limiter = mix.Limiter;
            all.Add(meter.Integrated);
            string limiting = limiter is null ? "" : string.Create(CultureInfo.InvariantCulture,
                $" {limiter.DeepestReductionDb,10:0.0} dB {limiter.LimitedFrames / (double)RATE,8:0.00} s");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-12} {meter.Seconds,8:0.0} {meter.Integrated,8:0.0} LUFS {meter.MomentaryMax,8:0.0} LUFS {meter.TruePeakDb,7:0.0} dBTP {meter.Clipped,6}{limiting}"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"integrated loudness over the levels: median {all.Order().ElementAt(all.Count / 2):0.0} LUFS, from {all.Min():0.0} to {all.Max():0.0}"));
    }
}
