/*
 * Starts a game from the options, steps it through the requested frames inside its entered engine
 * scope, saves, and returns the error report's result as the exit code.
 */
using GumLab.CommandLine;
using GumLab.Hosting;

namespace GumLab.Desktop;

/// <summary>--headless: the game without a window in fixed 1/60 s frames, --frames N of them; then it saves and exits.</summary>
public sealed class HeadlessMode : HostMode
{
    public override Option Selector => CommonOptions.Headless;

    public override IReadOnlyList<Option> Takes { get; } =
        [CommonOptions.Frames, CommonOptions.Level, CommonOptions.DataDirectory, CommonOptions.Assets, CommonOptions.Autoplay,
         CommonOptions.NoAnalytics, CommonOptions.NoAds, CommonOptions.Seed];

    public override IReadOnlyList<Option> Needs { get; } = [CommonOptions.Frames];

    public override bool NeedsWindow(HostOptions options) => false;

    public override int Run(HostOptions options)
    {
        using GameHost host = GameHost.Start(options.ToGameHostOptions());
        using EngineRun.EnteredScope entered = host.Enter();
        // Relies on Needs demanding --frames; with no value, this throws.
        int frames = options.Frames!.Value;
        host.Step(frames);
        host.Save();
        Debug.Log($"Headless run of {frames} frames done; settings saved to {SettingsStore.FilePath}");
        // Evaluated while the host is still entered; afterwards the scope is left first, then the
        // host is disposed.
        return RunReports.Errors(host);
    }
}
