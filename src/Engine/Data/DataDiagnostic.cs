namespace GumLab.Engine.Data;

/// <summary>One problem of a data file: where, at which object/component/field path, and what.</summary>
public sealed record DataDiagnostic(SourceLocation Location, string Path, string Message)
{
    public override string ToString() =>
        Path.Length > 0 ? $"{Location}: {Path}: {Message}" : $"{Location}: {Message}";
}

/// <summary>A data file (or a file it references) has problems; nothing was built. <see cref="Problems"/> lists them all.</summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string file, IReadOnlyList<DataDiagnostic> problems)
        : base(Format(file, problems))
    {
        File = file;
        Problems = problems;
    }

    public string File { get; }

    public IReadOnlyList<DataDiagnostic> Problems { get; }

    private static string Format(string file, IReadOnlyList<DataDiagnostic> problems)
    {
        var lines = new List<string> { $"{file}: {problems.Count} problem(s) in scene data:" };
        foreach (DataDiagnostic d in problems) lines.Add("  " + d);
        return string.Join(Environment.NewLine, lines);
    }
}
