using GumLab.CommandLine;

namespace GumLab.Desktop;

/// <summary>--contact-sheet FILE: one PNG with the first frame of every level of the list, numbered (see <see cref="ContactSheet"/>).</summary>
public sealed class ContactSheetMode : WindowMode
{
    public static readonly Option File = Option.Text("--contact-sheet", "FILE", "save one PNG with the first frame of every level of the list, numbered");

    public override Option Selector => File;

    public override IReadOnlyList<Option> Takes => CommonOptions.Window;

    protected override int Run(WindowHost window, HostOptions options, GumLab.Desktop.Audio.WindowSound sound) => ContactSheet.Run(window, options, options.ModeValue!);
}
