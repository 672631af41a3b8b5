using GumLab.CommandLine;

namespace GumLab.Desktop;

/// <summary>Where the help lists a mode.</summary>
public enum ModeGroup
{
    Game,
    Benchmark,
}

/// <summary>
/// One mode of the game host: the option that picks it, the options it takes and its run. Every concrete subclass in
/// this assembly is a mode of the command line (see <see cref="HostModes"/>), so adding a mode is adding its class.
/// </summary>
public abstract class HostMode : CommandMode
{
    public virtual ModeGroup Group => ModeGroup.Game;

    /// <summary>What the mode does, for the help: the selector's own help, or this for the default mode.</summary>
    public virtual string Help => Selector?.Help ?? string.Empty;

    protected override string DefaultName => "playing in the window";

    /// <summary>Whether the run opens a window, so that a display must open first.</summary>
    public virtual bool NeedsWindow(HostOptions options) => true;

    /// <summary>Runs the mode; gives the process's exit code.</summary>
    public abstract int Run(HostOptions options);
}

/// <summary>A mode that runs in the window, with the sound device when one opens.</summary>
public abstract class WindowMode : HostMode
{
    public sealed override int Run(HostOptions options) => WindowRunner.InWindow(options, (window, sound) => Run(window, options, sound));

    /// <summary>The run in the open window, with the sound device the games it starts play on.</summary>
    protected abstract int Run(WindowHost window, HostOptions options, GumLab.Desktop.Audio.WindowSound sound);
}

/// <summary>A mode that plays the game, started from the options, in the window.</summary>
public abstract class GameWindowMode : WindowMode
{
    /// <summary>How the game starts in this mode.</summary>
    protected virtual GumLab.Hosting.GameHostOptions Start(HostOptions options) => options.ToGameHostOptions();

    protected sealed override int Run(WindowHost window, HostOptions options, GumLab.Desktop.Audio.WindowSound sound)
    {
        using GumLab.Hosting.GameHost host = GumLab.Hosting.GameHost.Start(sound.For(Start(options)));
        using EngineRun.EnteredScope entered = host.Enter();
        WindowRunner.Announce(host, options);
        sound.Tell();
        return Play(window, host, options);
    }

    /// <summary>What the mode does with the started game.</summary>
    protected abstract int Play(WindowHost window, GumLab.Hosting.GameHost host, HostOptions options);
}

/// <summary>Every mode of the game host: the concrete <see cref="HostMode"/> classes of this assembly, in the help's order.</summary>
public static class HostModes
{
    public static IReadOnlyList<HostMode> All { get; } = typeof(HostMode).Assembly.GetTypes()
        .Where(static t => t.IsSubclassOf(typeof(HostMode)) && !t.IsAbstract)
        .Select(static t => (HostMode)Activator.CreateInstance(t)!)
        .OrderBy(static m => m.Selector is null ? 0 : 1)
        .ThenBy(static m => m.Group)
        .ThenBy(static m => m.Name, StringComparer.Ordinal)
        .ToArray();

    /// <summary>The mode of the given type.</summary>
    public static T Get<T>() where T : HostMode => All.OfType<T>().Single();
}
