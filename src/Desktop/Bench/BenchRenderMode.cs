/*
 * Connects a command-line switch to the mesh benchmark: Play passes the window, host and options
 * to RenderBenchmark.Run and returns its result.
 */
using GumLab.CommandLine;
using GumLab.Hosting;

namespace GumLab.Desktop;

/// <summary>--bench-render: the first level (or --level's) with extra shadow-casting meshes, unthrottled (see <see cref="RenderBenchmark"/>).</summary>
public sealed class BenchRenderMode : GameWindowMode
{
    /// <summary>
    /// The mesh count follows RenderBenchmark.MESHES, but the 600 is typed by hand and must match
    /// DEFAULT_FRAMES there.
    /// </summary>
    public static readonly Option Switch = Option.Switch("--bench-render",
        $"draw the first level with {RenderBenchmark.MESHES} extra shadow-casting meshes unthrottled and report the frame rate\n(--frames N measured, default 600)");

    public override Option Selector => Switch;

    public override ModeGroup Group => ModeGroup.Benchmark;

    /// <summary>
    /// NoAds is accepted here; the overlay and resolution benchmarks set it themselves in Start.
    /// </summary>
    public override IReadOnlyList<Option> Takes { get; } =
        [CommonOptions.Frames, CommonOptions.Level, CommonOptions.DataDirectory, CommonOptions.NoAnalytics, CommonOptions.NoAds, CommonOptions.Seed, .. CommonOptions.Window];

    protected override int Play(WindowHost window, GameHost host, HostOptions options) => RenderBenchmark.Run(window, host, options);
}
