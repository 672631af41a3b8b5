/*
 * Runs command lines through CommandLineParser.Parse against two small commands that both declare
 * --trace, each with its own Option object. One test reads the value back through the chosen
 * command's Option; the other checks the message when an option doesn't fit the command.
 */
using GumLab.CommandLine;

namespace GumLab.Desktop.Tests.Host;

/// <summary>A program of commands: each command's options are its own, so two may share a name with meanings of their own.</summary>
public sealed class CommandVerbTests
{
    private sealed class Command(string verb, params Option[] takes) : CommandMode
    {
        public override string? Verb => verb;

        public override IReadOnlyList<Option> Takes => takes;

        public override IReadOnlyList<Positional> Positionals { get; } = [new Positional("LEVEL", Many: true, Required: false)];
    }

    /// <summary>
    /// Same name but separate objects, so a lookup must pass the Option belonging to the chosen
    /// command.
    /// </summary>
    private static readonly Option TracePath = Option.Text("--trace", "PATH", "an object's position");
    private static readonly Option TracePlan = Option.Text("--trace", "PLAN", "one plan, frame by frame");
    private static readonly Option Seed = Option.Whole("--seed", "N", "the seed");
    private static readonly Command Try = new("try", TracePath, Seed);
    private static readonly Command Shortcuts = new("shortcuts", TracePlan);
    private static readonly Command[] Commands = [Try, Shortcuts];

    [Theory]
    [InlineData("try Hanger --trace Peg", "try")]
    [InlineData("shortcuts Hanger --trace X", "shortcuts")]
    public void SameOptionName_InTwoCommands_ReadsAsTheChosenCommandsOwn(string line, string verb)
    {
        (Command chosen, ParsedOptions values) = CommandLineParser.Parse(line.Split(' '), Commands);

        Assert.Equal(verb, chosen.Verb);
        // The last word of the line is the value given to --trace: "try Hanger --trace Peg" must
        // yield "Peg" through TracePath.
        Assert.Equal(line.Split(' ')[^1], values.Text(chosen == Try ? TracePath : TracePlan));
    }

    /// <summary>
    /// In order: an option only the other command takes, one neither takes, and one both take but
    /// with no verb to choose between them.
    /// </summary>
    [Theory]
    [InlineData("shortcuts all --seed 3", "shortcuts does not take --seed")]
    [InlineData("try all --nothing", "unknown option '--nothing'")]
    [InlineData("--trace X", "a command is needed first")]
    public void OptionOfAnotherCommand_OrOfNone_IsRefusedInOneLine(string line, string message)
    {
        // Throws matches the exact type, so a subclass such as ArgumentNullException fails here.
        var e = Assert.Throws<ArgumentException>(() => CommandLineParser.Parse(line.Split(' '), Commands));

        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
