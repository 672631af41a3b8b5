namespace GumLab.CommandLine;

/// <summary>
/// One thing a program can do, chosen on its command line: by an option of its own (<see cref="Selector"/>, as
/// <c>--record FILE</c>), by a first word (<see cref="Verb"/>, as <c>record</c>) or, for the program's default mode, by
/// neither. It lists every other option it takes; the reader refuses any other. A program's own base class adds the run.
/// </summary>
public abstract class CommandMode
{
    /// <summary>The option that picks this mode (its value, if it takes one, is the mode's).</summary>
    public virtual Option? Selector => null;

    /// <summary>The first word that picks this mode.</summary>
    public virtual string? Verb => null;

    /// <summary>How errors name the mode: the selector's or the verb's name, else <see cref="DefaultName"/>.</summary>
    public string Name => Selector?.Name ?? Verb ?? DefaultName;

    /// <summary>The name of a mode picked by neither an option nor a word.</summary>
    protected virtual string DefaultName => "the default mode";

    /// <summary>The options this mode takes besides its selector (which may be other modes' selectors, as --headless).</summary>
    public abstract IReadOnlyList<Option> Takes { get; }

    /// <summary>Options without which the mode does not run.</summary>
    public virtual IReadOnlyList<Option> Needs => [];

    /// <summary>The values that follow without an option.</summary>
    public virtual IReadOnlyList<Positional> Positionals => [];

    /// <summary>Takes every option there is (help): nothing is refused.</summary>
    public virtual bool TakesAny => false;

    /// <summary>
    /// Hands the whole command line on untouched when no other mode is named (for a default mode whose options another
    /// reader knows, as the benchmark runner's).
    /// </summary>
    public virtual bool PassesThrough => false;

    /// <summary>A rule between the mode's own values beyond the reader's (one line for the user), or null.</summary>
    public virtual string? Check(ParsedOptions values) => null;

    /// <summary>Whether <paramref name="option"/> may be given in this mode.</summary>
    public bool Accepts(Option option) => TakesAny || ReferenceEquals(option, Selector) || Takes.Contains(option);
}
