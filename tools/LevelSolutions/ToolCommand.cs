using GumLab.CommandLine;

namespace GumLab.Tools.LevelSolutions;

/// <summary>
/// A command of the level tool, picked by its first word: the options it takes and its run. Every concrete subclass in
/// this assembly is a command (see <see cref="ToolCommands"/>), so adding a command is adding its class.
/// </summary>
internal abstract class ToolCommand : CommandMode
{
    /// <summary>What the command does, for the usage text.</summary>
    public abstract string Help { get; }

    public override IReadOnlyList<Option> Takes => [];

    /// <summary>Runs the command on the repository's <paramref name="assets"/>; 0 when all went as it should, else 1.</summary>
    public abstract int Run(string assets, ParsedOptions values);
}

/// <summary>A command run for each level named (by name or path), or for every scripted level with "all".</summary>
internal abstract class LevelCommand : ToolCommand
{
    public override IReadOnlyList<Positional> Positionals { get; } = [new Positional("LEVEL|all", Many: true)];

    public override int Run(string assets, ParsedOptions values)
    {
        IReadOnlyList<string> paths = values.Positionals is ["all"]
            ? GumLab.LevelScripts.ScriptedLevels.All.Select(static s => s.Path).ToList()
            : values.Positionals.Select(LevelTool.ToPath).ToList();
        bool ok = true;
        for (int i = 0; i < paths.Count; i++) ok &= Run(assets, paths[i], i, values);
        return ok ? 0 : 1;
    }

    /// <summary>Runs the command for the level at <paramref name="path"/>, the <paramref name="index"/>th named; true when it went as it should.</summary>
    protected abstract bool Run(string assets, string path, int index, ParsedOptions values);
}

/// <summary>The commands of the level tool: the concrete <see cref="ToolCommand"/> classes of this assembly, by name.</summary>
internal static class ToolCommands
{
    public static IReadOnlyList<ToolCommand> All { get; } = typeof(ToolCommand).Assembly.GetTypes()
        .Where(static t => t.IsSubclassOf(typeof(ToolCommand)) && !t.IsAbstract)
        .Select(static t => (ToolCommand)Activator.CreateInstance(t)!)
        .OrderBy(static c => c.Verb, StringComparer.Ordinal)
        .ToArray();
}
