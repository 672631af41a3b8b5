using GumLab.CommandLine;
using GumLab.Hosting;

namespace GumLab.Desktop;

/// <summary>--bench-resolution N: N heavy levels at real frame times, and how the adaptive resolution set the buffer (see <see cref="ResolutionBenchmark"/>).</summary>
public sealed class BenchResolutionMode : GameWindowMode
{
    public static readonly Option Levels = Option.Whole("--bench-resolution", "N",
        "play N levels made heavy with those meshes, 10 s each, from a fresh data folder (unless\n--data-dir names one) and report how the adaptive resolution set the buffer and the frame rate", min: 1);

    public override Option Selector => Levels;

    public override ModeGroup Group => ModeGroup.Benchmark;

    public override IReadOnlyList<Option> Takes { get; } =
        [CommonOptions.Level, CommonOptions.DataDirectory, CommonOptions.NoAnalytics, CommonOptions.Seed, .. CommonOptions.Window];

    /// <summary>
    /// A fresh data folder (the adaptation starts from a first start), no advertisement between the levels, and one level
    /// played again and again (the first of the list, or --level's), so that only the rendering settings change from one
    /// level to the next.
    /// </summary>
    protected override GameHostOptions Start(HostOptions options) => options.ToGameHostOptions() with
    {
        DataDirectory = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "gumlab-bench-resolution-" + Environment.ProcessId),
        NoAds = true,
        LevelList = [ResolutionBenchmark.LevelToRepeat(options)],
        Level = null,
    };

    protected override int Play(WindowHost window, GameHost host, HostOptions options) =>
        ResolutionBenchmark.Run(window, host, options.Values.Int(Levels)!.Value);
}
