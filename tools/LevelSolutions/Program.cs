using GumLab.CommandLine;
using GumLab.Hosting;
using Console = System.Console;

namespace GumLab.Tools.LevelSolutions;

/// <summary>
/// The level scripts (tools/LevelScripts) as recordings, one command a class. From the repository:
/// <code>
/// dotnet run --project tools/LevelSolutions -c Release -- try Windmill [options]
/// dotnet run --project tools/LevelSolutions -c Release -- record Windmill ...   (or "all")
/// dotnet run --project tools/LevelSolutions -c Release -- check Windmill ...    (or "all")
/// dotnet run --project tools/LevelSolutions -c Release -- renumber all [--at N]
/// </code>
/// Each command takes only its own options (see the usage text); the exit code is 1 when a play or a replay did not
/// complete (or, for renumber, did not end as recorded), 2 for a bad command line.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        ToolCommand command;
        ParsedOptions values;
        try
        {
            (command, values) = CommandLineParser.Parse(args, ToolCommands.All);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("level tool: " + e.Message);
            Console.Error.Write(Usage());
            return 2;
        }

        string assets = GameHost.FindAssets(null) ?? throw new DirectoryNotFoundException("no assets folder found");
        return command.Run(assets, values);
    }

    private static string Usage()
    {
        var b = new System.Text.StringBuilder("usage: COMMAND [LEVEL...|all] [options]\n");
        foreach (ToolCommand c in ToolCommands.All)
        {
            b.Append(CommandLineParser.Row(c.Verb + (c.Positionals.Count > 0 ? " " + string.Join(" ", c.Positionals.Select(static p => p.Form)) : ""), c.Help));
            b.Append(CommandLineParser.Table(c.Takes, indent: 4, width: 20));
        }

        return b.ToString();
    }
}
