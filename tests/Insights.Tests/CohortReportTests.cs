/*
 * Checks the path from recorded play to report at three points. One test plays a real cohort,
 * writes its report and compares page, tables and charts with what was played. Another calls only
 * the planning step and requires equal options to give equal plans. The last skips the game: it
 * generates records, loads them into the database and compares the totals with the generator's own
 * counts.
 */
using GumLab.Insights;

namespace GumLab.Insights.Tests;

/// <summary>Installs played headless by the cohort runner, and the report drawn from their records.</summary>
public sealed class CohortReportTests
{
    [Fact]
    public void ReportOfATwentyInstallCohortNamesEveryListedLevel()
    {
        using Fixtures.TempFolder folder = Fixtures.NewFolder();
        string cohort = Path.Combine(folder.Path, "cohort");
        // Short sessions (5 to 10 s of play, one or two each) keep the test quick; every install still records its
        // first start, its A/B groups and its first level.
        CohortResult played = Cohort.Run(new CohortOptions
        {
            Installs = 20,
            Output = cohort,
            MaxSessions = 2,
            MinFrames = 300,
            MaxFrames = 600,
            AssetsDirectory = Fixtures.Assets,
            Parallel = Math.Clamp(Environment.ProcessorCount / 2, 1, 8),
        });
        Assert.Equal((20, 0, 0), (played.Installs, played.Errors, played.LeftOut));

        List<string> levels = Levels.Listed(Fixtures.Assets);
        Assert.Contains("Tower", levels);
        ReportResult report = Report.Write([cohort], Path.Combine(folder.Path, "report"), levels);

        Assert.Equal(20, report.Data.Installs);
        Assert.Equal(0, report.Data.InstallsWithoutFirstStart);
        // The number of sessions varies by install, so the expected total comes from the run
        // itself and not from a constant.
        Assert.Equal(played.Sessions, report.Data.SessionsOf(InsightsDatabase.ALL, InsightsDatabase.ALL)!.Sessions);
        FunnelRow first = report.Data.FunnelOf(InsightsDatabase.ALL, InsightsDatabase.ALL).First();
        Assert.Equal((1, "Tower", 20), (first.LevelNo, first.Level, first.InstallsStarted));
        string page = File.ReadAllText(report.Page);
        string funnel = File.ReadAllText(Path.Combine(folder.Path, "report", "funnel.csv"));
        foreach (string level in levels)
        {
            // The markup around the name makes it match as the whole text of an element, so a
            // level whose name is part of another's cannot pass by accident; the commas do the
            // same for the table.
            Assert.Contains(">" + level + "<", page, StringComparison.Ordinal);
            Assert.Contains("," + level + ",", funnel, StringComparison.Ordinal);
        }

        // Every install drew its groups: each unit's cases add up to the cohort.
        Assert.NotEmpty(report.Data.Units);
        // An install belongs to one case of each unit, so an install without a case would bring
        // the sum below 20 and one counted twice would push it above.
        foreach ((string unit, IReadOnlyList<string> cases) in report.Data.Units)
            Assert.Equal(20, cases.Sum(c => report.Data.SessionsOf(unit, c)!.Installs));
        foreach (string chart in Directory.EnumerateFiles(Path.Combine(folder.Path, "report", "charts")))
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(chart)[..4]);
    }

    [Fact]
    public void SamePlansFromTheSameOptions()
    {
        // Only Plan is called, so the output folder need not exist.
        var options = new CohortOptions { Installs = 30, Output = "/nowhere" };
        List<InstallPlan> a = Cohort.Plan(options), b = Cohort.Plan(options);
        // Arrays compare by reference inside a tuple, so the frame counts are joined into text to
        // compare them by content.
        Assert.Equal(a.Select(static p => (p.Seed, string.Join(",", p.SessionFrames), p.RestartAfterFrames)), b.Select(static p => (p.Seed, string.Join(",", p.SessionFrames), p.RestartAfterFrames)));
        Assert.All(a, p => Assert.InRange(p.SessionFrames.Length, 1, options.MaxSessions));
        // Both kinds of plan must occur among these 30 installs. The plans are repeatable, so this
        // cannot fail now and then, but a change to how they are drawn may upset it.
        Assert.Contains(a, static p => p.RestartAfterFrames is not null);
        Assert.Contains(a, static p => p.RestartAfterFrames is null);
    }

    [Fact]
    public void SyntheticRecordsReadBackWithTheirTornLinesCounted()
    {
        using Fixtures.TempFolder folder = Fixtures.NewFolder();
        // The last argument, 24, matches the level names L1 to L24 given to the database below;
        // change them together.
        SyntheticRecords.Stats made = SyntheticRecords.Write(folder.Path, 200, 7, 24);
        using InsightsDatabase db = InsightsDatabase.Load(RecordFiles.Find([folder.Path]), Enumerable.Range(1, 24).Select(static i => "L" + i).ToList(), Path.Combine(folder.Path, "scratch"));
        ReportData data = ReportData.Read(db, []);
        Assert.Equal(200, data.Installs);
        Assert.Equal(made.Sessions, data.SessionsOf(InsightsDatabase.ALL, InsightsDatabase.ALL)!.Sessions);
        Assert.Equal(made.Lines, data.Files.Sum(static f => f.Lines));
        Assert.Equal(made.TornLines, data.TotalBadLines);
        Assert.True(data.FunnelOf(InsightsDatabase.ALL, InsightsDatabase.ALL).Sum(static r => r.Restarts) > 0);
        SessionRow all = data.SessionsOf(InsightsDatabase.ALL, InsightsDatabase.ALL)!;
        Assert.True(all.ReviewsAsked > 0);
        Assert.Equal(all.ReviewsAsked, all.ReviewsAnswered);
    }
}
