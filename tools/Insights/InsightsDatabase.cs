using System.Globalization;
using DuckDB.NET.Data;

namespace GumLab.Insights;

/// <summary>
/// The record files of many installs in one in-memory DuckDB database, read as they stand: every line of every file
/// becomes a row with its line number, the lines that are whole JSON objects become records, and the figures of the
/// report are tables built by SQL over them (<see cref="Sql"/>). A line that is not a JSON object (a write cut short,
/// a damaged block) is counted in <c>bad_lines</c> and skipped; nothing in a record file can stop the load.
/// </summary>
public sealed class InsightsDatabase : IDisposable
{
    /// <summary>The group every install belongs to, beside its A/B cases.</summary>
    public const string ALL = "all";

    private readonly DuckDBConnection connection;

    private InsightsDatabase(DuckDBConnection connection) => this.connection = connection;

    public DuckDBConnection Connection => connection;

    /// <summary>
    /// Loads <paramref name="files"/> and builds the figure tables. <paramref name="levels"/> names the listed levels
    /// in play order (level 1 first); past the end of the list the names repeat, as the game loops it. Files that are not
    /// UTF-8 are read through repaired copies in <paramref name="scratch"/> (see <see cref="RecordFiles.Readable"/>).
    /// </summary>
    public static InsightsDatabase Load(IReadOnlyList<RecordFileInfo> files, IReadOnlyList<string> levels, string scratch)
    {
        var connection = new DuckDBConnection("DataSource=:memory:");
        connection.Open();
        var db = new InsightsDatabase(connection);
        try
        {
            db.Execute("CREATE TABLE files (path VARCHAR, source VARCHAR, install VARCHAR, kind VARCHAR, generation INTEGER)");
            db.Execute("CREATE TABLE levels (level_no INTEGER, name VARCHAR)");
            int repaired = 0;
            using (DuckDBAppender appender = connection.CreateAppender("files"))
            {
                foreach (RecordFileInfo f in files)
                {
                    appender.CreateRow()
                        .AppendValue(f.Path)
                        .AppendValue(RecordFiles.Readable(f.Path, scratch, ref repaired))
                        .AppendValue(f.Install)
                        .AppendValue(KindName(f.Kind))
                        .AppendValue(f.Generation)
                        .EndRow();
                }
            }

            using (DuckDBAppender appender = connection.CreateAppender("levels"))
            {
                for (int i = 0; i < levels.Count; i++) appender.CreateRow().AppendValue(i + 1).AppendValue(levels[i]).EndRow();
            }

            db.Execute(LinesTable(files.Count == 0 ? [] : db.Strings("SELECT source FROM files ORDER BY source")));
            foreach (string statement in Sql.Split(";\n", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                db.Execute(statement);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>The name a kind has in the tables ("events", "attribution", "mediation", "review").</summary>
    public static string KindName(RecordKind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>A string as an SQL literal: in single quotes, quotes inside doubled.</summary>
    public static string Literal(string text) => "'" + text.Replace("'", "''", StringComparison.Ordinal) + "'";

    private static string LinesTable(IReadOnlyList<string> sources)
    {
        if (sources.Count == 0)
            return "CREATE TABLE lines (install VARCHAR, kind VARCHAR, generation INTEGER, path VARCHAR, line_no BIGINT, line VARCHAR, ok BOOLEAN)";
        // Each file's text split at line feeds, each piece with its line number; blank pieces (the end of the last
        // line) are no records. A line is a record when it is one JSON object, whatever else it holds.
        return $"""
            CREATE TABLE lines AS
            WITH split AS (
                SELECT filename AS source, string_split(content, chr(10)) AS parts
                FROM read_text([{string.Join(", ", sources.Select(Literal))}])),
            numbered AS (
                SELECT source, unnest(parts) AS line, unnest(generate_series(1, len(parts))) AS line_no FROM split)
            SELECT f.install, f.kind, f.generation, f.path, n.line_no, n.line,
                   CASE WHEN json_valid(n.line) THEN json_type(n.line) = 'OBJECT' ELSE false END AS ok
            FROM numbered n JOIN files f USING (source)
            WHERE trim(n.line) <> ''
            """;
    }

    /// <summary>
    /// The figures, one statement after another. Order inside an install's file of a kind: older generations first,
    /// then by line. Sessions: the game sends its user properties (the A/B groups) once per run before any queued
    /// event, so in the events file a run starts where user properties follow something else; the attribution start
    /// record and the advertisement network's initialize record mark each run in theirs.
    /// Levels carry no number in their records: the game starts an install at level 1 and moves on after a level end
    /// once it has stored the next level's number, right before that level starts. So a level end followed by a level
    /// start in the same session moves on; a level end that closes its session did not get that far, and the next
    /// session plays the same level again. A level start right after a level start in the same session is a restart;
    /// after one in an earlier session it resumes a level left unfinished. Only installs whose records reach back to
    /// their first start ("vl_first_open") can be numbered; the others count in <c>installs</c> but not by level.
    /// </summary>
    public const string Sql = """
        CREATE TABLE records AS
        SELECT install, kind, generation, line_no,
               row_number() OVER (PARTITION BY install, kind ORDER BY generation DESC, line_no) AS seq,
               CAST(line AS JSON) AS j
        FROM lines WHERE ok;

        CREATE TABLE bad_lines AS
        SELECT install, kind, path, line_no, left(line, 100) AS line_start FROM lines WHERE NOT ok
        ORDER BY install, kind, path, line_no;

        CREATE TABLE record_files AS
        SELECT f.kind, count(DISTINCT f.path) AS files,
               count(l.line_no) AS lines, count(l.line_no) FILTER (WHERE l.ok) AS records,
               count(l.line_no) FILTER (WHERE NOT l.ok) AS bad_lines
        FROM files f LEFT JOIN lines l USING (path)
        GROUP BY f.kind ORDER BY f.kind;

        CREATE MACRO param_value(j, n) AS
            list_filter(TRY_CAST(json_extract(j, '$.params') AS JSON[]), lambda p: (p ->> 'name') = n)[1] ->> 'value';

        CREATE TABLE events AS
        WITH e AS (
            SELECT install, seq, (j ->> 'event') AS event, (j ->> 'user_property') AS prop, (j ->> 'value') AS prop_value, j
            FROM records WHERE kind = 'events'),
        marked AS (
            SELECT *, prop IS NOT NULL AND NOT coalesce(lag(prop IS NOT NULL) OVER (PARTITION BY install ORDER BY seq), false) AS opens
            FROM e)
        SELECT install, seq, event, prop, prop_value,
               sum(CASE WHEN opens THEN 1 ELSE 0 END) OVER (PARTITION BY install ORDER BY seq ROWS UNBOUNDED PRECEDING) AS session_no,
               TRY_CAST(param_value(j, 'level_time') AS DOUBLE) AS level_time,
               TRY_CAST(param_value(j, 'total_play_time') AS DOUBLE) AS total_play_time
        FROM marked;

        CREATE TABLE level_events AS
        WITH le AS (
            SELECT install, seq, session_no, event, level_time, total_play_time,
                   lead(event) OVER w AS next_event, lead(session_no) OVER w AS next_session,
                   lag(event) OVER w AS prev_event, lag(session_no) OVER w AS prev_session
            FROM events WHERE event IN ('level_start', 'level_end')
            WINDOW w AS (PARTITION BY install ORDER BY seq)),
        moves AS (
            SELECT *, CASE WHEN event = 'level_end' AND next_event = 'level_start' AND next_session = session_no THEN 1 ELSE 0 END AS moves_on
            FROM le)
        SELECT install, seq, session_no, event, level_time, total_play_time,
               1 + coalesce(sum(moves_on) OVER (PARTITION BY install ORDER BY seq ROWS BETWEEN UNBOUNDED PRECEDING AND 1 PRECEDING), 0) AS level_no,
               coalesce(event = 'level_start' AND prev_event = 'level_start' AND prev_session = session_no, false) AS restart,
               coalesce(event = 'level_start' AND prev_event = 'level_start' AND prev_session <> session_no, false) AS resumed
        FROM moves;

        CREATE TABLE installs AS
        WITH e AS (
            SELECT install, bool_or(event = 'vl_first_open') AS first_open, count(DISTINCT session_no) AS sessions,
                   count(*) FILTER (WHERE event = 'vl_store_review') AS reviews_asked
            FROM events GROUP BY install),
        a AS (SELECT install, count(*) FILTER (WHERE (j ->> 'kind') = 'start') AS starts FROM records WHERE kind = 'attribution' GROUP BY install),
        m AS (
            SELECT install, count(*) FILTER (WHERE (j ->> 'kind') = 'initialize') AS starts,
                   count(*) FILTER (WHERE (j ->> 'kind') = 'shown' AND (j ->> 'format') = 'interstitial') AS interstitials
            FROM records WHERE kind = 'mediation' GROUP BY install),
        r AS (SELECT install, count(*) FILTER (WHERE (j ->> 'kind') IN ('rated', 'not_now')) AS answers FROM records WHERE kind = 'review' GROUP BY install),
        l AS (
            SELECT install, count(DISTINCT level_no) FILTER (WHERE event = 'level_end') AS levels_completed,
                   coalesce(max(level_no) FILTER (WHERE event = 'level_start'), 0) AS highest_level
            FROM level_events GROUP BY install)
        SELECT i.install, coalesce(e.first_open, false) AS full_history,
               greatest(coalesce(e.sessions, 0), coalesce(a.starts, 0), coalesce(m.starts, 0)) AS sessions,
               coalesce(m.interstitials, 0) AS interstitials, coalesce(e.reviews_asked, 0) AS reviews_asked,
               coalesce(r.answers, 0) AS reviews_answered,
               CASE WHEN coalesce(e.first_open, false) THEN coalesce(l.levels_completed, 0) END AS levels_completed,
               CASE WHEN coalesce(e.first_open, false) THEN coalesce(l.highest_level, 0) END AS highest_level
        FROM (SELECT DISTINCT install FROM files) i
        LEFT JOIN e USING (install) LEFT JOIN a USING (install) LEFT JOIN m USING (install)
        LEFT JOIN r USING (install) LEFT JOIN l USING (install)
        ORDER BY i.install;

        CREATE TABLE ab AS
        WITH latest AS (
            SELECT install, prop, arg_max(prop_value, seq) AS v FROM events
            WHERE prop LIKE 'test\_group\_%' ESCAPE '\' GROUP BY install, prop)
        SELECT DISTINCT install,
               CASE WHEN strpos(v, '_') > 0 THEN left(v, strpos(v, '_') - 1) ELSE v END AS unit,
               CASE WHEN strpos(v, '_') > 0 THEN substr(v, strpos(v, '_') + 1) ELSE '' END AS ab_case
        FROM latest WHERE coalesce(v, '') <> '';

        CREATE TABLE groups AS
        SELECT install, 'all' AS unit, 'all' AS ab_case FROM installs
        UNION ALL SELECT install, unit, ab_case FROM ab;

        CREATE TABLE install_levels AS
        SELECT install, level_no,
               count(*) FILTER (WHERE event = 'level_start') AS starts,
               count(*) FILTER (WHERE restart) AS restarts,
               count(*) FILTER (WHERE resumed) AS resumes,
               count(*) FILTER (WHERE event = 'level_end') AS completions,
               arg_min(level_time, seq) FILTER (WHERE event = 'level_end') AS clear_time,
               arg_min(total_play_time, seq) FILTER (WHERE event = 'level_end')
                 - arg_min(total_play_time, seq) FILTER (WHERE event = 'level_start') AS clear_play_time
        FROM level_events JOIN installs USING (install)
        WHERE full_history
        GROUP BY install, level_no;

        CREATE TABLE level_names AS
        WITH n AS (SELECT count(*) AS listed FROM levels),
        span AS (SELECT unnest(generate_series(1, CAST(greatest((SELECT listed FROM n), (SELECT coalesce(max(level_no), 0) FROM install_levels)) AS BIGINT))) AS level_no)
        SELECT s.level_no,
               CASE WHEN n.listed = 0 THEN 'level ' || s.level_no
                    WHEN s.level_no <= n.listed THEN l.name
                    ELSE l.name || ' (pass ' || ((s.level_no - 1) // n.listed + 1) || ')' END AS level
        FROM span s CROSS JOIN n LEFT JOIN levels l ON l.level_no = (s.level_no - 1) % greatest(n.listed, 1) + 1
        ORDER BY s.level_no;

        CREATE TABLE group_sizes AS
        SELECT 'all' AS unit, 'all' AS ab_case, count(*) AS installs, count(*) FILTER (WHERE full_history) AS installs_by_level FROM installs
        UNION ALL
        SELECT g.unit, g.ab_case, count(*), count(*) FILTER (WHERE i.full_history)
        FROM ab g JOIN installs i USING (install) GROUP BY g.unit, g.ab_case;

        CREATE TABLE funnel AS
        WITH per AS (
            SELECT g.unit, g.ab_case, il.level_no,
                   count(*) FILTER (WHERE il.starts > 0) AS installs_started,
                   count(*) FILTER (WHERE il.completions > 0) AS installs_completed,
                   sum(il.starts) AS starts, sum(il.completions) AS completions, sum(il.restarts) AS restarts,
                   count(*) FILTER (WHERE il.restarts > 0) AS installs_restarting, sum(il.resumes) AS resumes
            FROM groups g JOIN install_levels il USING (install) GROUP BY g.unit, g.ab_case, il.level_no)
        SELECT s.unit, s.ab_case, s.installs_by_level AS group_installs, n.level_no, n.level,
               coalesce(p.installs_started, 0) AS installs_started, coalesce(p.installs_completed, 0) AS installs_completed,
               coalesce(p.starts, 0) AS starts, coalesce(p.completions, 0) AS completions,
               coalesce(p.restarts, 0) AS restarts, coalesce(p.installs_restarting, 0) AS installs_restarting,
               coalesce(p.resumes, 0) AS resumes
        FROM group_sizes s CROSS JOIN level_names n
        LEFT JOIN per p ON p.unit = s.unit AND p.ab_case = s.ab_case AND p.level_no = n.level_no
        ORDER BY s.unit = 'all' DESC, s.unit, s.ab_case, n.level_no;

        CREATE TABLE time_to_clear AS
        WITH per AS (
            SELECT g.unit, g.ab_case, il.level_no, count(*) AS installs,
                   quantile_cont(il.clear_time, 0.5) AS median_s, quantile_cont(il.clear_time, 0.25) AS p25_s,
                   quantile_cont(il.clear_time, 0.75) AS p75_s, min(il.clear_time) AS min_s, max(il.clear_time) AS max_s,
                   quantile_cont(il.clear_play_time, 0.5) AS median_from_first_start_s
            FROM groups g JOIN install_levels il USING (install)
            WHERE il.clear_time IS NOT NULL GROUP BY g.unit, g.ab_case, il.level_no)
        SELECT s.unit, s.ab_case, n.level_no, n.level, coalesce(p.installs, 0) AS installs,
               round(p.median_s, 3) AS median_s, round(p.p25_s, 3) AS p25_s, round(p.p75_s, 3) AS p75_s,
               round(p.min_s, 3) AS min_s, round(p.max_s, 3) AS max_s, round(p.median_from_first_start_s, 3) AS median_from_first_start_s
        FROM group_sizes s CROSS JOIN level_names n
        LEFT JOIN per p ON p.unit = s.unit AND p.ab_case = s.ab_case AND p.level_no = n.level_no
        ORDER BY s.unit = 'all' DESC, s.unit, s.ab_case, n.level_no;

        CREATE TABLE sessions AS
        WITH per AS (
            SELECT g.unit, g.ab_case, sum(i.sessions) AS sessions, sum(i.interstitials) AS interstitials,
                   sum(i.reviews_asked) AS reviews_asked, sum(i.reviews_answered) AS reviews_answered,
                   quantile_cont(i.levels_completed, 0.5) AS median_levels_completed
            FROM groups g JOIN installs i USING (install) GROUP BY g.unit, g.ab_case)
        SELECT s.unit, s.ab_case, s.installs, coalesce(p.sessions, 0) AS sessions,
               coalesce(p.interstitials, 0) AS interstitials,
               round(p.interstitials / nullif(p.sessions, 0), 3) AS interstitials_per_session,
               coalesce(p.reviews_asked, 0) AS reviews_asked,
               round(p.reviews_asked / nullif(p.sessions, 0), 3) AS reviews_per_session,
               coalesce(p.reviews_answered, 0) AS reviews_answered,
               s.installs_by_level, p.median_levels_completed
        FROM group_sizes s LEFT JOIN per p ON p.unit = s.unit AND p.ab_case = s.ab_case
        ORDER BY s.unit = 'all' DESC, s.unit, s.ab_case
        """;

    /// <summary>Writes a table (or query) as CSV with a header row.</summary>
    public void WriteCsv(string tableOrQuery, string path)
    {
        string source = tableOrQuery.Contains(' ', StringComparison.Ordinal) ? "(" + tableOrQuery + ")" : tableOrQuery;
        Execute($"COPY {source} TO {Literal(Path.GetFullPath(path))} (HEADER, DELIMITER ',')");
    }

    public void Execute(string sql)
    {
        using DuckDBCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>The rows of a query, each as its column values (DBNull as null).</summary>
    public List<object?[]> Rows(string sql)
    {
        using DuckDBCommand command = connection.CreateCommand();
        command.CommandText = sql;
        using System.Data.Common.DbDataReader reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var values = new object?[reader.FieldCount];
            for (int i = 0; i < values.Length; i++) values[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(values);
        }

        return rows;
    }

    public List<string> Strings(string sql) => Rows(sql).Select(static r => Convert.ToString(r[0], CultureInfo.InvariantCulture) ?? string.Empty).ToList();

    /// <summary>A single number a query gives (0 for none).</summary>
    public double Number(string sql) => Rows(sql) is [{ } first, ..] && first[0] is { } v
        ? v is System.Numerics.BigInteger big ? (double)big : Convert.ToDouble(v, CultureInfo.InvariantCulture)
        : 0d;

    public void Dispose() => connection.Dispose();
}
