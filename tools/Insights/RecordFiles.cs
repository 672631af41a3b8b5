using System.Text.Unicode;
using System.Text.RegularExpressions;

namespace GumLab.Insights;

/// <summary>What a record file holds, by the folder and name the game writes it under.</summary>
public enum RecordKind
{
    Events,
    Attribution,
    Mediation,
    Review,
}

/// <summary>
/// One record file of one install: its kind and generation (0 for the file being written, 1 for "name.1.ndjson" that a
/// rotation moved aside, and so on: a higher generation is older).
/// </summary>
public sealed record RecordFileInfo(string Path, string Install, RecordKind Kind, int Generation);

/// <summary>
/// Finds the record files under data folders. An install is a data folder: the folder that holds "analytics/",
/// "ads/" or "review/"; a folder given may be one install's data folder or any folder above many of them (a cohort).
/// </summary>
public static partial class RecordFiles
{
    // Where the desktop forms of the outside services write in a data folder (the README's list): the file names
    // are the format, read back by installs of any build, so they are spelled here rather than borrowed.
    private static readonly (string Folder, string Name, RecordKind Kind)[] Layout =
    [
        ("analytics", "events.ndjson", RecordKind.Events),
        ("analytics", "attribution.ndjson", RecordKind.Attribution),
        ("ads", "mediation.ndjson", RecordKind.Mediation),
        ("review", "store-review.ndjson", RecordKind.Review),
    ];

    /// <summary>"name.ndjson" or "name.N.ndjson": the base name and the generation.</summary>
    [GeneratedRegex(@"^(?<base>.+?)(?:\.(?<gen>\d{1,6}))?\.ndjson$", RegexOptions.CultureInvariant)]
    private static partial Regex GenerationPattern();

    /// <summary>The relative path of a kind's current file inside a data folder ("analytics/events.ndjson", say).</summary>
    public static string RelativePath(RecordKind kind)
    {
        foreach ((string folder, string name, RecordKind k) in Layout)
        {
            if (k == kind) return folder + "/" + name;
        }

        throw new ArgumentOutOfRangeException(nameof(kind));
    }

    /// <summary>
    /// Every record file under <paramref name="roots"/>, sorted by install, kind and generation. An install is named by
    /// its data folder's path relative to the root it was found under (the root's own name when the root is the data
    /// folder), prefixed with the root's number when several roots are given, so two cohorts never mix installs.
    /// </summary>
    public static List<RecordFileInfo> Find(IReadOnlyList<string> roots)
    {
        var found = new List<RecordFileInfo>();
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            MatchCasing = MatchCasing.CaseSensitive,
        };
        for (int r = 0; r < roots.Count; r++)
        {
            string root = Path.GetFullPath(roots[r]);
            if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"no folder '{roots[r]}'");
            foreach (string file in Directory.EnumerateFiles(root, "*.ndjson", options))
            {
                if (Classify(file) is not (RecordKind kind, int generation)) continue;
                string dataFolder = Path.GetDirectoryName(Path.GetDirectoryName(file)!)!;
                string name = Path.GetRelativePath(root, dataFolder).Replace('\\', '/');
                if (name == ".") name = Path.GetFileName(root.TrimEnd(Path.DirectorySeparatorChar));
                if (roots.Count > 1) name = (r + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + name;
                found.Add(new RecordFileInfo(file, name, kind, generation));
            }
        }

        found.Sort(static (a, b) =>
        {
            int c = string.CompareOrdinal(a.Install, b.Install);
            if (c == 0) c = a.Kind.CompareTo(b.Kind);
            return c != 0 ? c : b.Generation.CompareTo(a.Generation);
        });
        return found;
    }

    /// <summary>The kind and generation of a record file by its folder and name; none for any other file.</summary>
    public static (RecordKind Kind, int Generation)? Classify(string file)
    {
        string folder = Path.GetFileName(Path.GetDirectoryName(file) ?? string.Empty);
        Match m = GenerationPattern().Match(Path.GetFileName(file));
        if (!m.Success) return null;
        string name = m.Groups["base"].Value + ".ndjson";
        int generation = m.Groups["gen"].Success ? int.Parse(m.Groups["gen"].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
        foreach ((string f, string n, RecordKind kind) in Layout)
        {
            if (f == folder && n == name) return (kind, generation);
        }

        return null;
    }

    /// <summary>
    /// The file DuckDB should read for <paramref name="file"/>: the file itself when it is valid UTF-8 (the usual
    /// case), else a copy in <paramref name="scratch"/> in which every line holding bytes that are not UTF-8 (a write
    /// cut inside a character, a damaged disk block) is replaced by a line that is not JSON, so that it is counted as
    /// a bad line at its own line number and the rest of the file still reads.
    /// </summary>
    public static string Readable(string file, string scratch, ref int repaired)
    {
        byte[] bytes = File.ReadAllBytes(file);
        if (Utf8.IsValid(bytes)) return file;
        Directory.CreateDirectory(scratch);
        string copy = Path.Combine(scratch, (++repaired).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".ndjson");
        using var output = new FileStream(copy, FileMode.Create, FileAccess.Write);
        int start = 0;
        while (start < bytes.Length)
        {
            int end = Array.IndexOf(bytes, (byte)'\n', start);
            int stop = end < 0 ? bytes.Length : end;
            ReadOnlySpan<byte> line = bytes.AsSpan(start, stop - start);
            output.Write(Utf8.IsValid(line) ? line : BadLine);
            if (end < 0) break;
            output.WriteByte((byte)'\n');
            start = end + 1;
        }

        return copy;
    }

    /// <summary>What stands in for a line that is not UTF-8: not JSON, so it counts as bad.</summary>
    internal static ReadOnlySpan<byte> BadLine => "<not UTF-8>"u8;
}
