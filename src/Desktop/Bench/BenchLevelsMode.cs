using GumLab.CommandLine;

namespace GumLab.Desktop;

/// <summary>--bench-levels: every listed level's recorded solution in the window, unthrottled, and each level's heaviest second (see <see cref="RenderBenchmark.RunLevels"/>).</summary>
public sealed class BenchLevelsMode : WindowMode
{
    public static readonly Option Switch = Option.Switch("--bench-levels",
        "play every listed level's recorded solution in the window unthrottled and report the frame\nrate of each level's heaviest second");

    public override Option Selector => Switch;

    public override ModeGroup Group => ModeGroup.Benchmark;

    public override IReadOnlyList<Option> Takes => CommonOptions.Window;

    protected override int Run(WindowHost window, HostOptions options, GumLab.Desktop.Audio.WindowSound sound) => RenderBenchmark.RunLevels(window, options);
}
