using GumLab.CommandLine;
using GumLab.Hosting;

namespace GumLab.Desktop;

/// <summary>--bench-overlay: the level, the interstitial card over it, the debug menu: each state's frame time and allocations (see <see cref="OverlayBenchmark"/>).</summary>
public sealed class BenchOverlayMode : GameWindowMode
{
    public static readonly Option Switch = Option.Switch("--bench-overlay",
        "the first level, then the interstitial card over it, then the debug menu and frame-time\nview: milliseconds and bytes allocated per frame in each state (--frames N each, default 300)");

    public override Option Selector => Switch;

    public override ModeGroup Group => ModeGroup.Benchmark;

    public override IReadOnlyList<Option> Takes { get; } =
        [CommonOptions.Frames, CommonOptions.Level, CommonOptions.DataDirectory, CommonOptions.NoAnalytics, CommonOptions.Seed, .. CommonOptions.Window];

    /// <summary>A fresh data folder and the advertisements filling: the card is what is measured.</summary>
    protected override GameHostOptions Start(HostOptions options) => options.ToGameHostOptions() with
    {
        DataDirectory = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "gumlab-bench-overlay-" + Environment.ProcessId),
        NoAds = false,
    };

    protected override int Play(WindowHost window, GameHost host, HostOptions options) => OverlayBenchmark.Run(window, host, options);
}
