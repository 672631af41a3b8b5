using GumLab.CommandLine;

namespace GumLab.Desktop;

/// <summary>--help: the usage text; whatever else the command line holds is left alone.</summary>
public sealed class HelpMode : HostMode
{
    public static readonly Option Switch = Option.Switch("--help", "this text", "-h");

    public override Option Selector => Switch;

    public override IReadOnlyList<Option> Takes => [];

    public override bool TakesAny => true;

    public override bool NeedsWindow(HostOptions options) => false;

    public override int Run(HostOptions options)
    {
        Console.WriteLine(HostOptions.Usage);
        return 0;
    }
}
