namespace GumLab.CommandLine;

/// <summary>
/// A value a mode takes without an option before it ("all" in <c>record all</c>, the level after <c>--play</c>):
/// its name in the help, whether it must be there, whether more than one may follow, and how it is checked.
/// </summary>
public sealed record Positional(string Name, bool Required = true, bool Many = false, Func<string, string?>? Check = null)
{
    /// <summary>The help form: "LEVEL", "[N]", "LEVEL...".</summary>
    public string Form => (Required ? Name : "[" + Name + "]") + (Many ? "..." : "");
}
