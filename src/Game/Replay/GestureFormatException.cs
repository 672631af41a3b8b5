namespace GumLab.Replay;

/// <summary>A gesture recording that cannot be read; the message names the file and the line.</summary>
public sealed class GestureFormatException : Exception
{
    public GestureFormatException(string source, int line, string problem)
        : base(line > 0 ? $"{source}:{line}: {problem}" : $"{source}: {problem}")
    {
        File = source;
        Line = line;
        Problem = problem;
    }

    /// <summary>The file (or the name the text was given).</summary>
    public string File { get; }

    /// <summary>The 1-based line of the problem; 0 for a problem of the whole file.</summary>
    public int Line { get; }

    public string Problem { get; }
}
