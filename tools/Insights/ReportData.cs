using System.Globalization;

namespace GumLab.Insights;

/// <summary>One level's funnel figures in one group (every install, or one A/B unit's case).</summary>
public sealed record FunnelRow(
    string Unit, string Case, int GroupInstalls, int LevelNo, string Level,
    int InstallsStarted, int InstallsCompleted, int Starts, int Completions, int Restarts, int InstallsRestarting, int Resumes);

/// <summary>One level's time to clear in one group: over the installs that cleared it, the level time of the attempt that cleared it.</summary>
public sealed record ClearRow(
    string Unit, string Case, int LevelNo, string Level, int Installs,
    double? Median, double? P25, double? P75, double? Min, double? Max, double? MedianFromFirstStart);

/// <summary>A group's sessions, interstitials and store reviews.</summary>
public sealed record SessionRow(
    string Unit, string Case, int Installs, int Sessions, int Interstitials, double? InterstitialsPerSession,
    int ReviewsAsked, double? ReviewsPerSession, int ReviewsAnswered, int InstallsByLevel, double? MedianLevelsCompleted);

/// <summary>How many files and lines of a kind were read, and how many lines were skipped as bad.</summary>
public sealed record RecordFileRow(string Kind, int Files, long Lines, long Records, long BadLines);

/// <summary>A line that was skipped: where it is and how it begins.</summary>
public sealed record BadLineRow(string Install, string Kind, string Path, long LineNo, string LineStart);

/// <summary>The report's figures, read out of the database's tables.</summary>
public sealed class ReportData
{
    public required IReadOnlyList<FunnelRow> Funnel { get; init; }

    public required IReadOnlyList<ClearRow> TimeToClear { get; init; }

    public required IReadOnlyList<SessionRow> Sessions { get; init; }

    public required IReadOnlyList<RecordFileRow> Files { get; init; }

    /// <summary>The first bad lines (at most <see cref="BAD_LINES_SHOWN"/>); <see cref="RecordFileRow.BadLines"/> has the counts.</summary>
    public required IReadOnlyList<BadLineRow> BadLines { get; init; }

    public required int Installs { get; init; }

    /// <summary>Installs whose records do not reach back to their first start: counted, but not by level.</summary>
    public required int InstallsWithoutFirstStart { get; init; }

    /// <summary>The listed levels' names in play order.</summary>
    public required IReadOnlyList<string> ListedLevels { get; init; }

    public const int BAD_LINES_SHOWN = 20;

    public long TotalBadLines => Files.Sum(static f => f.BadLines);

    /// <summary>The A/B units found, in name order, each with its cases in name order.</summary>
    public IEnumerable<(string Unit, IReadOnlyList<string> Cases)> Units =>
        Sessions.Where(static s => s.Unit != InsightsDatabase.ALL)
            .GroupBy(static s => s.Unit, StringComparer.Ordinal)
            .OrderBy(static g => g.Key, StringComparer.Ordinal)
            .Select(static g => (g.Key, (IReadOnlyList<string>)g.Select(static s => s.Case).OrderBy(static c => c, StringComparer.Ordinal).ToList()));

    public IEnumerable<FunnelRow> FunnelOf(string unit, string @case) => Funnel.Where(r => r.Unit == unit && r.Case == @case);

    public IEnumerable<ClearRow> TimeToClearOf(string unit, string @case) => TimeToClear.Where(r => r.Unit == unit && r.Case == @case);

    public SessionRow? SessionsOf(string unit, string @case) => Sessions.FirstOrDefault(r => r.Unit == unit && r.Case == @case);

    public static ReportData Read(InsightsDatabase db, IReadOnlyList<string> listedLevels) => new()
    {
        Funnel = db.Rows("SELECT * FROM funnel").Select(static r => new FunnelRow(
            S(r[0]), S(r[1]), I(r[2]), I(r[3]), S(r[4]), I(r[5]), I(r[6]), I(r[7]), I(r[8]), I(r[9]), I(r[10]), I(r[11]))).ToList(),
        TimeToClear = db.Rows("SELECT * FROM time_to_clear").Select(static r => new ClearRow(
            S(r[0]), S(r[1]), I(r[2]), S(r[3]), I(r[4]), D(r[5]), D(r[6]), D(r[7]), D(r[8]), D(r[9]), D(r[10]))).ToList(),
        Sessions = db.Rows("SELECT * FROM sessions").Select(static r => new SessionRow(
            S(r[0]), S(r[1]), I(r[2]), I(r[3]), I(r[4]), D(r[5]), I(r[6]), D(r[7]), I(r[8]), I(r[9]), D(r[10]))).ToList(),
        Files = db.Rows("SELECT * FROM record_files").Select(static r => new RecordFileRow(S(r[0]), I(r[1]), L(r[2]), L(r[3]), L(r[4]))).ToList(),
        BadLines = db.Rows($"SELECT * FROM bad_lines LIMIT {BAD_LINES_SHOWN}").Select(static r => new BadLineRow(S(r[0]), S(r[1]), S(r[2]), L(r[3]), S(r[4]))).ToList(),
        Installs = (int)db.Number("SELECT count(*) FROM installs"),
        InstallsWithoutFirstStart = (int)db.Number("SELECT count(*) FROM installs WHERE NOT full_history"),
        ListedLevels = listedLevels,
    };

    private static string S(object? v) => Convert.ToString(v, CultureInfo.InvariantCulture) ?? string.Empty;

    private static int I(object? v) => (int)L(v);

    // Sums of counts come back as 128-bit integers.
    private static long L(object? v) => v switch
    {
        null => 0,
        System.Numerics.BigInteger big => (long)big,
        _ => Convert.ToInt64(v, CultureInfo.InvariantCulture),
    };

    private static double? D(object? v) => v switch
    {
        null => null,
        System.Numerics.BigInteger big => (double)big,
        _ => Convert.ToDouble(v, CultureInfo.InvariantCulture),
    };
}
