/*
 * Draws the report's bar, box and line charts from rows of figures worked out beforehand, one PNG
 * per call. Each chart takes a fresh plot from NewPlot, adds its bars, boxes or lines, then sets
 * the bottom axis and the value range from the data, and ends in Save, which picks the width and
 * writes the file. Charts by level place things at the level number and label them through
 * LevelAxis; charts by group place them at the row's index and make their own ticks. Nothing is
 * kept between calls but constant sizes and colours.
 */
using System.Globalization;
using ScottPlot;

namespace GumLab.Insights;

/// <summary>The report's PNG charts. Every chart says how many installs stand behind what it shows.</summary>
public static class Charts
{
    /// <summary>
    /// The least width in pixels; Save goes beyond it for charts with many levels.
    /// </summary>
    public const int WIDTH = 1200;
    public const int HEIGHT = 600;

    private static readonly Color Started = Color.FromHex("#4C72B0");
    private static readonly Color Completed = Color.FromHex("#55A868");
    private static readonly Color Restarted = Color.FromHex("#DD8452");
    private static readonly Color Reviews = Color.FromHex("#8172B3");

    /// <summary>
    /// Taken by a case's index modulo the length, so a ninth case gets the first colour again.
    /// </summary>
    private static readonly Color[] CaseColors =
        [Color.FromHex("#4C72B0"), Color.FromHex("#DD8452"), Color.FromHex("#55A868"), Color.FromHex("#C44E52"),
         Color.FromHex("#8172B3"), Color.FromHex("#937860"), Color.FromHex("#DA8BC3"), Color.FromHex("#8C8C8C")];

    /// <summary>Installs that started and that completed each level, every install of the cohort.</summary>
    public static void Funnel(IReadOnlyList<FunnelRow> rows, string path) =>
        PairsByLevel($"Level funnel: installs reaching each level ({Count(rows)} installs)", "installs", rows,
            ("installs that started the level", Started, static r => r.InstallsStarted),
            ("installs that completed it", Completed, static r => r.InstallsCompleted), 1.08, path);

    /// <summary>Two bars a level, side by side (the first on the left), a legend naming them, room above the taller.</summary>
    private static void PairsByLevel(string title, string yLabel, IReadOnlyList<FunnelRow> rows,
        (string Label, Color Color, Func<FunnelRow, double> Value) left, (string Label, Color Color, Func<FunnelRow, double> Value) right,
        double headroom, string path)
    {
        Plot plot = NewPlot(title, yLabel);
        var leftBars = new List<Bar>();
        var rightBars = new List<Bar>();
        foreach (FunnelRow r in rows)
        {
            // Bars 0.4 wide, centred 0.2 to either side, meet at the tick: for level 3 the left
            // one covers 2.6 to 3.0 and the right one 3.0 to 3.4. Changing the size means changing
            // both offsets.
            leftBars.Add(new Bar { Position = r.LevelNo - 0.2, Value = left.Value(r), Size = 0.4, FillColor = left.Color, LineWidth = 0 });
            rightBars.Add(new Bar { Position = r.LevelNo + 0.2, Value = right.Value(r), Size = 0.4, FillColor = right.Color, LineWidth = 0 });
        }

        // Each side is its own bar plot because the legend text belongs to a plot, not to a single
        // bar.
        plot.Add.Bars(leftBars).LegendText = left.Label;
        plot.Add.Bars(rightBars).LegendText = right.Label;
        LevelAxis(plot, rows.Select(static r => (r.LevelNo, r.Level)).ToList());
        // The tallest bar times the headroom: 50 installs at 1.08 give an axis up to 54.
        // DefaultIfEmpty keeps Max from throwing when there are no rows, and the floor of 1 keeps
        // the axis from having no height when every value is 0.
        plot.Axes.SetLimitsY(0, Math.Max(1, rows.Select(r => Math.Max(left.Value(r), right.Value(r))).DefaultIfEmpty(0).Max() * headroom));
        plot.ShowLegend(Alignment.UpperRight);
        Save(plot, path, rows.Count);
    }

    /// <summary>Time to clear by level: the box spans the middle half (25th to 75th percentile), the line is the median, the whiskers reach the extremes; n above each box.</summary>
    public static void TimeToClear(IReadOnlyList<ClearRow> rows, string path)
    {
        Plot plot = NewPlot("Time to clear by level (seconds of level time; box: middle half, line: median, whiskers: min to max)", "seconds");
        var boxes = new List<Box>();
        double top = 0;
        foreach (ClearRow r in rows)
        {
            // A level lacking any of the five figures gets no box, yet keeps its tick, since
            // LevelAxis is given all rows.
            if (r is not { Median: double median, P25: double p25, P75: double p75, Min: double min, Max: double max }) continue;
            boxes.Add(new Box
            {
                Position = r.LevelNo,
                BoxMin = p25,
                BoxMax = p75,
                BoxMiddle = median,
                WhiskerMin = min,
                WhiskerMax = max,
                Width = 0.6,
                FillStyle = { Color = Started.WithAlpha(0.55) },
            });
            top = Math.Max(top, max);
        }

        if (boxes.Count > 0) plot.Add.Boxes(boxes);
        // A second pass, because the gap between whisker and label depends on the highest whisker
        // of all levels, known only after the first.
        foreach (ClearRow r in rows)
        {
            if (r.Max is not double max) continue;
            // The label sits 2% of the chart's top plus half a second above its own whisker: with
            // a top of 100 and a maximum of 40 it stands at 42.5.
            ScottPlot.Plottables.Text label = plot.Add.Text("n=" + r.Installs.ToString(CultureInfo.InvariantCulture), r.LevelNo, max + (top * 0.02) + 0.5);
            label.LabelFontSize = 10;
            label.LabelAlignment = Alignment.LowerCenter;
        }

        LevelAxis(plot, rows.Select(static r => (r.LevelNo, r.Level)).ToList());
        // The extra 12% and 1 s hold the label over the tallest box: for a top of 100 the label
        // starts at 102.5 and the axis ends at 113. With no boxes the axis runs from 0 to 1.
        plot.Axes.SetLimitsY(0, Math.Max(1, top * 1.12 + 1));
        Save(plot, path, rows.Count);
    }

    /// <summary>Restarts by level, beside the installs that restarted it at least once.</summary>
    public static void Restarts(IReadOnlyList<FunnelRow> rows, string path) =>
        PairsByLevel($"Restarts by level ({Count(rows)} installs; a restart is a level start right after a start of the same level in the same session)", "count", rows,
            ("restarts", Restarted, static r => r.Restarts),
            ("installs that restarted it", Started, static r => r.InstallsRestarting), 1.1, path);

    /// <summary>Interstitials shown per session, for every install and each A/B case (n = installs), each bar with its value.</summary>
    public static void InterstitialsPerSession(IReadOnlyList<SessionRow> rows, int thin, string path) =>
        PerSession(rows, thin, static r => r.InterstitialsPerSession, "Interstitials shown per session, by group (n = installs; * = thin group)", "interstitials per session", Started, path);

    /// <summary>Store reviews asked per session, for every install and each A/B case (n = installs), each bar with its value.</summary>
    public static void ReviewsPerSession(IReadOnlyList<SessionRow> rows, int thin, string path) =>
        PerSession(rows, thin, static r => r.ReviewsPerSession, "Store reviews asked per session, by group (n = installs; * = thin group)", "store reviews per session", Reviews, path);

    /// <summary>
    /// Draws one bar per row in the order given; the figure function picks which value of the row
    /// is shown. Groups with fewer installs than the thin limit get a paler bar and a star after
    /// their label.
    /// </summary>
    private static void PerSession(IReadOnlyList<SessionRow> rows, int thin, Func<SessionRow, double?> figure, string title, string yLabel, Color color, string path)
    {
        Plot plot = NewPlot(title, yLabel);
        var bars = new List<Bar>();
        var ticks = new List<Tick>();
        double top = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            SessionRow r = rows[i];
            // A group without a figure is drawn as a bar of height 0 and labelled "0", so it looks
            // the same as a true zero.
            double value = figure(r) ?? 0;
            top = Math.Max(top, value);
            bars.Add(new Bar
            {
                Position = i,
                Value = value,
                Size = 0.6,
                FillColor = r.Installs < thin ? color.WithAlpha(0.45) : color,
                LineWidth = 0,
                Label = value.ToString("0.###", CultureInfo.InvariantCulture),
            });
            string group = r.Unit == InsightsDatabase.ALL ? "all installs" : r.Unit + ": " + r.Case;
            ticks.Add(new Tick(i, $"{group} (n={r.Installs}){(r.Installs < thin ? " *" : string.Empty)}", true));
        }

        ScottPlot.Plottables.BarPlot plotted = plot.Add.Bars(bars);
        plotted.ValueLabelStyle.FontSize = 12;
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks.ToArray());
        SlantedLabels(plot, ticks.Count > 0 ? ticks.Max(static t => t.Label.Length) : 0);
        // Bars stand at 0 to Count - 1, so both ends get a margin of 0.7: three rows give -0.7 to
        // 2.7.
        plot.Axes.SetLimits(-0.7, rows.Count - 0.3, 0, top > 0 ? top * 1.15 : 1);
        Save(plot, path);
    }

    /// <summary>One A/B unit: the share of each case's installs that reached each level, one line per case; thin cases dashed.</summary>
    public static void CaseFunnel(string unit, IReadOnlyList<(string Case, IReadOnlyList<FunnelRow> Rows)> cases, int thin, string path)
    {
        Plot plot = NewPlot($"{unit}: share of each case's installs that started each level (dashed: thin case)", "% of the case's installs");
        for (int i = 0; i < cases.Count; i++)
        {
            (string name, IReadOnlyList<FunnelRow> rows) = cases[i];
            // The size is read from the first row, which relies on all rows of a case carrying the
            // same group size.
            int n = rows.Count > 0 ? rows[0].GroupInstalls : 0;
            double[] xs = rows.Select(static r => (double)r.LevelNo).ToArray();
            // A share of the whole case, not of the level before: 5 of 20 installs give 25. An
            // empty case is drawn flat at 0 instead of dividing by zero.
            double[] ys = rows.Select(r => n == 0 ? 0 : 100.0 * r.InstallsStarted / n).ToArray();
            ScottPlot.Plottables.Scatter line = plot.Add.Scatter(xs, ys, CaseColors[i % CaseColors.Length]);
            line.LegendText = $"{name} (n={n}{(n < thin ? ", thin" : string.Empty)})";
            line.LineWidth = 2;
            line.MarkerSize = 6;
            if (n < thin) line.LinePattern = LinePattern.Dashed;
        }

        // The ticks and the horizontal range come from the first case alone, so the cases must
        // list the same levels; the funnel table does so by joining every group with every level
        // name.
        List<(int, string)> levels = cases.Count > 0 ? cases[0].Rows.Select(static r => (r.LevelNo, r.Level)).ToList() : [];
        LevelAxis(plot, levels);
        plot.Axes.SetLimitsY(0, 105);
        plot.ShowLegend(Edge.Right);
        // The legend beside the plot is counted as six more levels, which is 228 pixels in Save's
        // sum.
        Save(plot, path, levels.Count + 6);
    }

    /// <summary>One A/B unit: the median time to clear by level, one line per case, with the middle half as a band.</summary>
    public static void CaseTimeToClear(string unit, IReadOnlyList<(string Case, IReadOnlyList<ClearRow> Rows)> cases, int thin, string path)
    {
        Plot plot = NewPlot($"{unit}: median time to clear by level, per case (bars: middle half; dashed: thin case)", "seconds");
        // Spreads the cases from -0.25 to 0.25 around the level so that their bands don't cover
        // each other: three cases stand at -0.25, 0 and 0.25. A single case stays on the tick, and
        // the test also avoids a division by zero.
        double offsetStep = cases.Count > 1 ? 0.5 / (cases.Count - 1) : 0;
        double top = 1;
        for (int i = 0; i < cases.Count; i++)
        {
            (string name, IReadOnlyList<ClearRow> rows) = cases[i];
            // Levels nobody in the case cleared are dropped, so the line runs straight from the
            // level before to the one after.
            List<ClearRow> cleared = rows.Where(static r => r.Median is not null).ToList();
            // Clears differ from level to level, so this is the largest count on any one level,
            // hence "n up to" in the legend.
            int n = cleared.Count > 0 ? cleared.Max(static r => r.Installs) : 0;
            Color color = CaseColors[i % CaseColors.Length];
            double offset = cases.Count > 1 ? -0.25 + (i * offsetStep) : 0;
            double[] xs = cleared.Select(r => r.LevelNo + offset).ToArray();
            double[] ys = cleared.Select(static r => r.Median!.Value).ToArray();
            // A case without any clears gets neither line nor legend entry, but still uses up its
            // offset and colour.
            if (xs.Length == 0) continue;
            foreach (ClearRow r in cleared)
            {
                if (r is not { P25: double p25, P75: double p75 }) continue;
                ScottPlot.Plottables.LinePlot band = plot.Add.Line(r.LevelNo + offset, p25, r.LevelNo + offset, p75);
                band.Color = color.WithAlpha(0.6);
                band.LineWidth = 5;
                top = Math.Max(top, p75);
            }

            ScottPlot.Plottables.Scatter line = plot.Add.Scatter(xs, ys, color);
            // Levels with no clears at all don't count as thin. The note and the dashes follow
            // different tests: with a limit of 10 and counts of 12 and 8, the legend says some
            // levels are thin while the line stays solid.
            bool isThin = rows.Any(r => r.Installs > 0 && r.Installs < thin);
            line.LegendText = $"{name} (n up to {n}{(isThin ? ", some levels thin" : string.Empty)})";
            line.LineWidth = 2;
            line.MarkerSize = 6;
            if (n < thin) line.LinePattern = LinePattern.Dashed;
        }

        List<(int, string)> levels = cases.Count > 0 ? cases[0].Rows.Select(static r => (r.LevelNo, r.Level)).ToList() : [];
        LevelAxis(plot, levels);
        plot.Axes.SetLimitsY(0, top * 1.08);
        plot.ShowLegend(Edge.Right);
        Save(plot, path, levels.Count + 6);
    }

    private static Plot NewPlot(string title, string yLabel)
    {
        var plot = new Plot();
        plot.Title(title, size: 15);
        plot.YLabel(yLabel);
        // Hides the vertical grid lines; the horizontal ones stay for reading off values.
        plot.Grid.XAxisStyle.MajorLineStyle.Width = 0;
        return plot;
    }

    /// <summary>
    /// Every funnel row of a group repeats the group's size, so the first row is enough; no rows
    /// give 0.
    /// </summary>
    private static int Count(IReadOnlyList<FunnelRow> rows) => rows.Count > 0 ? rows[0].GroupInstalls : 0;

    /// <summary>The levels along the bottom, "number name", slanted so that every name can be read.</summary>
    private static void LevelAxis(Plot plot, IReadOnlyList<(int LevelNo, string Level)> levels)
    {
        Tick[] ticks = levels.Select(static l => new Tick(l.LevelNo, l.LevelNo.ToString(CultureInfo.InvariantCulture) + " " + l.Level, true)).ToArray();
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
        SlantedLabels(plot, ticks.Length > 0 ? ticks.Max(static t => t.Label.Length) : 0);
        // The margin of 0.7 leaves room for bars reaching 0.4 past the outermost ticks. Min and
        // Max would throw on an empty list, so the range is then left alone.
        if (levels.Count > 0) plot.Axes.SetLimitsX(levels.Min(static l => l.LevelNo) - 0.7, levels.Max(static l => l.LevelNo) + 0.7);
    }

    /// <summary>
    /// Takes the length in characters of the longest label and reserves room for it by estimate, as
    /// the text isn't measured.
    /// </summary>
    private static void SlantedLabels(Plot plot, int longest)
    {
        // Each label ends at its tick and rises to it from the left.
        plot.Axes.Bottom.TickLabelStyle.Rotation = -45;
        plot.Axes.Bottom.TickLabelStyle.Alignment = Alignment.MiddleRight;
        plot.Axes.Bottom.TickLabelStyle.FontSize = 12;
        // Room below the axis: 20 characters give 146 pixels. The upper bound is reached at 38
        // characters, and longer labels may be cut off.
        plot.Axes.Bottom.MinimumSize = Math.Clamp(16 + (longest * 6.5f), 40, 260);
        // The first labels stretch to the left of their ticks, so the left side needs room too: 20
        // characters give 92 pixels.
        plot.Axes.Left.MinimumSize = Math.Clamp(longest * 4.6f, 60, 180);
    }

    /// <summary>Saves the chart, wider when it has many levels along the bottom, so that each keeps room for its label.</summary>
    private static void Save(Plot plot, string path, int levels = 0)
    {
        // Up to 23 levels fit the standard width (300 + 23 * 38 = 1174); 24 give 1212, and from 56
        // on the width stays at 2400. Charts by group pass no count and so keep the standard
        // width.
        plot.SavePng(path, Math.Clamp(300 + (levels * 38), WIDTH, 2400), HEIGHT);
    }
}
