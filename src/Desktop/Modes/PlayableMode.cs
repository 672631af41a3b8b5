/*
 * Plays one level through PlayableSession.Run: headless with a null window, otherwise inside
 * WindowRunner.InWindow, which supplies the window and sound. The level text is passed on
 * unparsed.
 */
using GumLab.CommandLine;

namespace GumLab.Desktop;

/// <summary>--playable LEVEL: one level on its own, as a playable advertisement shows it, in the window or headless (see <see cref="PlayableSession"/>).</summary>
public sealed class PlayableMode : HostMode
{
    public static readonly Option Level = Option.Text("--playable", "LEVEL",
        "play one level on its own, as a playable advertisement shows it (LEVEL: its number in\nthe list or its resource path, e.g. Lab/Levels/Hanger): no level list, no services;\nprints when the level is finished");

    public override Option Selector => Level;

    public override IReadOnlyList<Option> Takes { get; } =
        [CommonOptions.Headless, CommonOptions.Screenshot, CommonOptions.Frames, CommonOptions.DataDirectory, CommonOptions.Seed, .. CommonOptions.Window];

    /// <summary>
    /// Null accepts the combination. Without --headless nothing is refused here; with it, the first
    /// option in Given that is also in windowOnly is named in the message, so Mute or Width is
    /// refused while Frames, Seed and DataDirectory pass.
    /// </summary>
    public override string? Check(ParsedOptions values)
    {
        if (!values.Has(CommonOptions.Headless)) return null;
        Option[] windowOnly = [CommonOptions.Screenshot, CommonOptions.Width, CommonOptions.Height, CommonOptions.Mute, CommonOptions.Verbose];
        return values.Given.FirstOrDefault(windowOnly.Contains) is { } o ? $"--playable --headless does not take {o.Name} (it needs the window)" : null;
    }

    public override bool NeedsWindow(HostOptions options) => !options.Headless;

    /// <summary>
    /// Both branches end in the same session, so its exit code is the mode's; the null window is
    /// what tells the session to run headless.
    /// </summary>
    public override int Run(HostOptions options) => options.Headless
        ? PlayableSession.Run(options, options.ModeValue!, null)
        : WindowRunner.InWindow(options, (window, sound) => PlayableSession.Run(options, options.ModeValue!, window, sound));
}
