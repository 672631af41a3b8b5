/*
 * Turns record files into a folder of results. Write finds the files, loads them into a database,
 * reads the figures into a ReportData, exports the tables as CSV and then calls WritePage, which
 * works from the ReportData alone. WritePage draws the charts and builds the HTML in one
 * StringBuilder, linking each chart by the relative name it was saved under, so the two names must
 * change together. The helpers at the end encode text for HTML, format numbers and make file
 * names.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;

namespace GumLab.Insights;

/// <summary>What a report run produced and how long it took.</summary>
public sealed record ReportResult(string Page, ReportData Data, TimeSpan LoadTime, TimeSpan WriteTime, int FileCount);

/// <summary>
/// Writes the report of the record files under some folders: index.html with the tables and the PNG charts beside it
/// (charts/), and every figure as CSV (funnel.csv, time_to_clear.csv, sessions.csv, installs.csv, record_files.csv,
/// bad_lines.csv). Each figure carries the number of installs behind it; a group with fewer than the thin count is
/// marked as thin.
/// </summary>
public static class Report
{
    /// <summary>
    /// The comparison is strict: with 20, a group of 19 installs is thin and a group of 20 is not.
    /// </summary>
    public const int DEFAULT_THIN = 20;

    public static ReportResult Write(IReadOnlyList<string> dataFolders, string output, IReadOnlyList<string> levels, int thin = DEFAULT_THIN)
    {
        var clock = Stopwatch.StartNew();
        // Comes before the output folder is created, so a data folder that doesn't exist throws
        // without leaving an empty report behind.
        List<RecordFileInfo> files = RecordFiles.Find(dataFolders);
        Directory.CreateDirectory(output);
        // Only a path at this point; nothing is created here. The GUID gives each run its own
        // folder, so reports made at the same time don't delete each other's files.
        string scratch = Path.Combine(Path.GetTempPath(), "gumlab-insights-" + Guid.NewGuid().ToString("N"));
        try
        {
            using InsightsDatabase db = InsightsDatabase.Load(files, levels, scratch);
            ReportData data = ReportData.Read(db, levels);
            // Load time covers finding the files, filling the database and reading the figures.
            // What remains up to the return (CSV, charts and page) counts as write time.
            TimeSpan load = clock.Elapsed;
            // Each name serves both as the table to export and as the CSV's file name, and the
            // page's closing note lists these files by name.
            foreach (string table in new[] { "funnel", "time_to_clear", "sessions", "installs", "record_files", "bad_lines" })
                db.WriteCsv(table, Path.Combine(output, table + ".csv"));
            string page = WritePage(data, output, dataFolders, thin);
            return new ReportResult(page, data, load, clock.Elapsed - load, files.Count);
        }
        finally
        {
            // The folder may never have been made, hence the check. This also runs when loading or
            // writing fails, so a failed run cleans up as well.
            if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// Writes index.html last, after the charts it links to, and returns its path.
    /// </summary>
    private static string WritePage(ReportData data, string output, IReadOnlyList<string> dataFolders, int thin)
    {
        string charts = Path.Combine(output, "charts");
        Directory.CreateDirectory(charts);
        // ALL for both unit and case selects the group of every install. The lists are made once
        // because the charts and the tables below both use them, and the funnel also sets the rows
        // of the A/B tables.
        List<FunnelRow> funnel = data.FunnelOf(InsightsDatabase.ALL, InsightsDatabase.ALL).ToList();
        List<ClearRow> clear = data.TimeToClearOf(InsightsDatabase.ALL, InsightsDatabase.ALL).ToList();
        Charts.Funnel(funnel, Path.Combine(charts, "funnel.png"));
        Charts.TimeToClear(clear, Path.Combine(charts, "time_to_clear.png"));
        Charts.Restarts(funnel, Path.Combine(charts, "restarts.png"));
        Charts.InterstitialsPerSession(data.Sessions, thin, Path.Combine(charts, "interstitials.png"));
        Charts.ReviewsPerSession(data.Sessions, thin, Path.Combine(charts, "reviews.png"));

        var html = new StringBuilder();
        html.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>GumLab insights</title>
            <style>
            body { font-family: sans-serif; margin: 2em; color: #222; max-width: 1250px; }
            table { border-collapse: collapse; margin: 0.5em 0 1.5em; font-size: 14px; }
            th, td { border: 1px solid #ccc; padding: 3px 8px; text-align: right; }
            th { background: #f0f0f0; } td.name, th.name { text-align: left; }
            .thin { color: #999; font-style: italic; }
            .note { color: #555; font-size: 14px; max-width: 1100px; }
            img { display: block; margin: 0.5em 0 1.5em; border: 1px solid #ddd; }
            </style></head><body>
            <h1>GumLab insights</h1>

            """);
        // The session count comes from the row whose unit is ALL and falls back to 0 when there is
        // no such row. Installs without a first start are taken off the count for level figures,
        // so 50 installs with 4 of them gives 46.
        html.Append(CultureInfo.InvariantCulture, $"<p>{data.Installs} installs from {E(string.Join(", ", dataFolders))}; ")
            .Append(CultureInfo.InvariantCulture, $"{data.Sessions.FirstOrDefault(static s => s.Unit == InsightsDatabase.ALL)?.Sessions ?? 0} sessions. ")
            .Append(CultureInfo.InvariantCulture, $"Figures by level count the {data.Installs - data.InstallsWithoutFirstStart} installs whose records reach back to their first start")
            .Append(data.InstallsWithoutFirstStart > 0 ? $" ({data.InstallsWithoutFirstStart} do not: their oldest records were rotated away)" : string.Empty)
            .Append(CultureInfo.InvariantCulture, $". Figures behind fewer than {thin} installs are <span class=\"thin\">thin</span>.</p>\n");

        // Record files and bad lines.
        html.Append("<h2>Record files</h2>\n<table><tr><th class=\"name\">kind</th><th>files</th><th>lines</th><th>records</th><th>bad lines skipped</th></tr>\n");
        foreach (RecordFileRow f in data.Files)
            html.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"name\">{E(f.Kind)}</td><td>{f.Files}</td><td>{f.Lines}</td><td>{f.Records}</td><td>{f.BadLines}</td></tr>\n");
        html.Append("</table>\n");
        // The table may show fewer rows than the total: BadLines holds the first ones,
        // TotalBadLines counts them all.
        if (data.TotalBadLines > 0)
        {
            html.Append(CultureInfo.InvariantCulture, $"<p class=\"note\">{data.TotalBadLines} lines were not one whole JSON object (a write cut short, a damaged block) and were skipped; the first {data.BadLines.Count} (all in bad_lines.csv):</p>\n")
                .Append("<table><tr><th class=\"name\">install</th><th class=\"name\">kind</th><th>line</th><th class=\"name\">begins with</th></tr>\n");
            foreach (BadLineRow b in data.BadLines)
                html.Append(CultureInfo.InvariantCulture, $"<tr><td class=\"name\">{E(b.Install)}</td><td class=\"name\">{E(b.Kind)}</td><td>{b.LineNo}</td><td class=\"name\"><code>{E(b.LineStart)}</code></td></tr>\n");
            html.Append("</table>\n");
        }

        // The level funnel.
        html.Append("<h2>Level funnel</h2>\n<img src=\"charts/funnel.png\" alt=\"level funnel\">\n");
        html.Append("<table><tr><th>#</th><th class=\"name\">level</th><th>installs that started it</th><th>% of installs</th><th>installs that completed it</th><th>starts</th><th>completions</th><th>restarts</th><th>installs that restarted it</th><th>resumed in a later session</th></tr>\n");
        foreach (FunnelRow r in funnel)
        {
            // Judged by the installs that started the level, the number that the row's other
            // figures rest on.
            string cls = r.InstallsStarted < thin ? " class=\"thin\"" : string.Empty;
            html.Append(CultureInfo.InvariantCulture, $"<tr{cls}><td>{r.LevelNo}</td><td class=\"name\">{E(r.Level)}</td><td>{r.InstallsStarted}</td><td>{Percent(r.InstallsStarted, r.GroupInstalls)}</td><td>{r.InstallsCompleted}</td><td>{r.Starts}</td><td>{r.Completions}</td><td>{r.Restarts}</td><td>{r.InstallsRestarting}</td><td>{r.Resumes}</td></tr>\n");
        }

        html.Append("</table>\n");

        // Time to clear.
        html.Append("<h2>Time to clear</h2>\n<p class=\"note\">Seconds of level time of the attempt that cleared the level (the clock stands still while an advertisement shows), over the installs that cleared it; \"from first start\" counts the play time from the level's first start, restarts and earlier sessions included.</p>\n")
            .Append("<img src=\"charts/time_to_clear.png\" alt=\"time to clear\">\n")
            .Append("<table><tr><th>#</th><th class=\"name\">level</th><th>installs</th><th>median s</th><th>25th pct</th><th>75th pct</th><th>min</th><th>max</th><th>median from first start</th></tr>\n");
        foreach (ClearRow r in clear)
        {
            // Judged by the installs that cleared the level, so a late level can be thin here and
            // not in the funnel above.
            string cls = r.Installs < thin ? " class=\"thin\"" : string.Empty;
            html.Append(CultureInfo.InvariantCulture, $"<tr{cls}><td>{r.LevelNo}</td><td class=\"name\">{E(r.Level)}</td><td>{r.Installs}</td><td>{N(r.Median)}</td><td>{N(r.P25)}</td><td>{N(r.P75)}</td><td>{N(r.Min)}</td><td>{N(r.Max)}</td><td>{N(r.MedianFromFirstStart)}</td></tr>\n");
        }

        html.Append("</table>\n");

        // Restarts.
        html.Append("<h2>Restarts</h2>\n<p class=\"note\">The records name no level, so a restart is read where it shows: a level start that follows a start of the same level in the same session, with no level end between. A start that follows one in an earlier session resumes a level left unfinished and is counted apart.</p>\n")
            .Append("<img src=\"charts/restarts.png\" alt=\"restarts by level\">\n");

        // Sessions, interstitials, store reviews.
        html.Append("<h2>Interstitials and store reviews per session</h2>\n<img src=\"charts/interstitials.png\" alt=\"interstitials per session\">\n<img src=\"charts/reviews.png\" alt=\"store reviews per session\">\n");
        html.Append("<table><tr><th class=\"name\">unit</th><th class=\"name\">case</th><th>installs</th><th>sessions</th><th>interstitials</th><th>per session</th><th>store reviews asked</th><th>per session</th><th>answered</th><th>median levels completed</th></tr>\n");
        // Holds a row for each unit and case as well as the one for all installs, so an install
        // can be counted in several rows and the column sums mean nothing.
        foreach (SessionRow s in data.Sessions)
        {
            string cls = s.Installs < thin ? " class=\"thin\"" : string.Empty;
            html.Append(CultureInfo.InvariantCulture, $"<tr{cls}><td class=\"name\">{E(s.Unit)}</td><td class=\"name\">{E(s.Case)}</td><td>{s.Installs}</td><td>{s.Sessions}</td><td>{s.Interstitials}</td><td>{N(s.InterstitialsPerSession)}</td><td>{s.ReviewsAsked}</td><td>{N(s.ReviewsPerSession)}</td><td>{s.ReviewsAnswered}</td><td>{N(s.MedianLevelsCompleted)}</td></tr>\n");
        }

        html.Append("</table>\n");

        // Every A/B unit, case by case.
        html.Append("<h2>A/B units</h2>\n");
        // Numbers the units for the chart file names and, if still 0 after the loop, shows that
        // there were none.
        int index = 0;
        foreach ((string unit, IReadOnlyList<string> cases) in data.Units)
        {
            index++;
            // The number keeps file names apart when two unit names become equal in FileSafe: "a
            // b" and "a/b" give ab_1_a_b and ab_2_a_b.
            string stem = "ab_" + index.ToString(CultureInfo.InvariantCulture) + "_" + FileSafe(unit);
            Charts.CaseFunnel(unit, cases.Select(c => (c, (IReadOnlyList<FunnelRow>)data.FunnelOf(unit, c).ToList())).ToList(), thin, Path.Combine(charts, stem + "_funnel.png"));
            Charts.CaseTimeToClear(unit, cases.Select(c => (c, (IReadOnlyList<ClearRow>)data.TimeToClearOf(unit, c).ToList())).ToList(), thin, Path.Combine(charts, stem + "_time.png"));
            // A case without a session row counts as 0 installs. The stem goes into the image
            // links unencoded, which works because FileSafe leaves only letters, digits, '-' and
            // '_'.
            html.Append(CultureInfo.InvariantCulture, $"<h3>{E(unit)}</h3>\n<p>")
                .Append(string.Join(", ", cases.Select(c => CaseLabel(c, data.SessionsOf(unit, c)?.Installs ?? 0, thin))))
                .Append("</p>\n")
                .Append(CultureInfo.InvariantCulture, $"<img src=\"charts/{stem}_funnel.png\" alt=\"{E(unit)} funnel\">\n<img src=\"charts/{stem}_time.png\" alt=\"{E(unit)} time to clear\">\n");
            html.Append("<table><tr><th>#</th><th class=\"name\">level</th>");
            // Three columns for each case. The row loop below must add its three cells in the same
            // order, over the same list of cases, or figures land under the wrong heading.
            foreach (string c in cases) html.Append(CultureInfo.InvariantCulture, $"<th>{E(c)}: started / completed (of n)</th><th>{E(c)}: median s (n)</th><th>{E(c)}: restarts</th>");
            html.Append("</tr>\n");
            // Fetched once for each case rather than again for each level. ToDictionary throws on
            // a repeated key, so the cases of a unit must be distinct.
            var byCase = cases.ToDictionary(c => c, c => (Funnel: data.FunnelOf(unit, c).ToList(), Clear: data.TimeToClearOf(unit, c).ToList()), StringComparer.Ordinal);
            // Rows follow the funnel of all installs, so the tables of different units line up
            // level by level, even where a case has no record of a level.
            foreach (FunnelRow level in funnel)
            {
                html.Append(CultureInfo.InvariantCulture, $"<tr><td>{level.LevelNo}</td><td class=\"name\">{E(level.Level)}</td>");
                foreach (string c in cases)
                {
                    // Null when the case has no row for this level; the cells then read "0 / 0 (of
                    // 0)", "– (0)" and "0".
                    FunnelRow? f = byCase[c].Funnel.FirstOrDefault(r => r.LevelNo == level.LevelNo);
                    ClearRow? t = byCase[c].Clear.FirstOrDefault(r => r.LevelNo == level.LevelNo);
                    // Funnel and time cells are marked apart because different installs stand
                    // behind them. With a thin count of 20, a level that 25 installs started and
                    // 12 cleared has only its time cell marked. The restarts cell goes with the
                    // funnel.
                    string fc = f is null || f.InstallsStarted < thin ? " class=\"thin\"" : string.Empty;
                    string tc = t is null || t.Installs < thin ? " class=\"thin\"" : string.Empty;
                    html.Append(CultureInfo.InvariantCulture, $"<td{fc}>{f?.InstallsStarted ?? 0} / {f?.InstallsCompleted ?? 0} (of {f?.GroupInstalls ?? 0})</td><td{tc}>{N(t?.Median)} ({t?.Installs ?? 0})</td><td{fc}>{f?.Restarts ?? 0}</td>");
                }

                html.Append("</tr>\n");
            }

            html.Append("</table>\n");
        }

        if (index == 0) html.Append("<p>No A/B groups in the records.</p>\n");
        html.Append("<p class=\"note\">The numbers are in funnel.csv, time_to_clear.csv, sessions.csv (every group; unit \"all\" is every install), installs.csv, record_files.csv and bad_lines.csv beside this page.</p>\n</body></html>\n");
        string page = Path.Combine(output, "index.html");
        // Replaces the page of an earlier run in the same folder. WriteAllText writes UTF-8, which
        // matches the charset declared in the page's head.
        File.WriteAllText(page, html.ToString());
        return page;
    }

    /// <summary>
    /// Returns ready HTML, so the caller must not encode it again. The thin label also says so in
    /// words and doesn't rely on the style alone.
    /// </summary>
    private static string CaseLabel(string @case, int installs, int thin) =>
        installs < thin
            ? $"<span class=\"thin\">{E(@case)}: {installs} installs (thin)</span>"
            : $"{E(@case)}: {installs} installs";

    /// <summary>
    /// Quotes are encoded too, so the result also fits inside an attribute, as in the alt texts.
    /// Unit, case and level names and the starts of bad lines pass through here.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// A missing value shows as a dash and not as 0, which would read as a measured figure. Up to
    /// two decimals are kept: 12.5 gives "12.5" and 12 gives "12".
    /// </summary>
    private static string N(double? value) => value is double v ? v.ToString("0.##", CultureInfo.InvariantCulture) : "–";

    /// <summary>
    /// Multiplying by 100.0 first makes the division a floating-point one: 1 of 3 gives "33.3 %",
    /// where whole numbers would give 0 for the share. An empty group gives a dash instead of a
    /// division by zero.
    /// </summary>
    private static string Percent(int part, int whole) => whole == 0 ? "–" : (100.0 * part / whole).ToString("0.#", CultureInfo.InvariantCulture) + " %";

    /// <summary>A unit's name as part of a file name: letters, digits, '-' and '_' only (names come from the records).</summary>
    public static string FileSafe(string name)
    {
        var b = new StringBuilder(Math.Min(name.Length, 40));
        // Each character gives exactly one, so "shop price/2" becomes "shop_price_2". Only the
        // first 40 are used, which keeps the file name short whatever the records hold. Different
        // names can give the same result, so a caller that needs distinct files must add something
        // of its own.
        foreach (char c in name.Length > 40 ? name[..40] : name) b.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        return b.Length == 0 ? "unit" : b.ToString();
    }
}
