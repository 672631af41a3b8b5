using GumLab.Insights;

namespace GumLab.Insights.Tests;

/// <summary>
/// Hand-written records of three installs (Fixtures/Records) with known figures. alice: rotated events (events.1 then
/// events), a restart of level 2, level 3 left unfinished and resumed in her second session, a last line cut short,
/// two interstitials. bob: his first session ends right after clearing level 2, so his second session plays level 2
/// again; a store review asked and answered; two bad lines among his advertisement records. carol: her oldest
/// records are gone (no first start), so she counts by session but not by level.
/// </summary>
public sealed class FixtureFiguresTests : IDisposable
{
    private static readonly string[] Listed = ["Tower", "SpikePit", "Sawmill"];

    private readonly InsightsDatabase db;
    private readonly ReportData data;
    private readonly string scratch = Path.Combine(Path.GetTempPath(), "gumlab-insights-test-" + Guid.NewGuid().ToString("N"));

    public FixtureFiguresTests()
    {
        db = InsightsDatabase.Load(RecordFiles.Find([Fixtures.Records]), Listed, scratch);
        data = ReportData.Read(db, Listed);
    }

    public void Dispose()
    {
        db.Dispose();
        if (Directory.Exists(scratch)) Directory.Delete(scratch, true);
    }

    [Fact]
    public void FindsEveryRecordFileByFolderAndNameWithItsGeneration()
    {
        List<RecordFileInfo> files = RecordFiles.Find([Fixtures.Records]);
        Assert.Equal(
            [
                "alice events 1", "alice events 0", "alice attribution 0", "alice mediation 0",
                "bob events 0", "bob mediation 0", "bob review 0",
                "carol events 0", "carol mediation 0",
            ],
            files.Select(static f => $"{f.Install} {InsightsDatabase.KindName(f.Kind)} {f.Generation}"));
    }

    [Theory]
    // level, started, completed, starts, completions, restarts, installs restarting, resumes
    [InlineData(1, "Tower", 2, 2, 2, 2, 0, 0, 0)]
    [InlineData(2, "SpikePit", 2, 2, 4, 3, 1, 1, 0)]
    [InlineData(3, "Sawmill", 2, 1, 3, 1, 0, 0, 1)]
    public void FunnelOfEveryInstall(int level, string name, int started, int completed, int starts, int completions, int restarts, int restarting, int resumes)
    {
        FunnelRow row = Assert.Single(data.FunnelOf(InsightsDatabase.ALL, InsightsDatabase.ALL), r => r.LevelNo == level);
        Assert.Equal(
            new FunnelRow(InsightsDatabase.ALL, InsightsDatabase.ALL, 2, level, name, started, completed, starts, completions, restarts, restarting, resumes),
            row);
    }

    [Fact]
    public void FunnelListsEveryListedLevelAndNoMore()
    {
        Assert.Equal(Listed, data.FunnelOf(InsightsDatabase.ALL, InsightsDatabase.ALL).Select(static r => r.Level));
    }

    [Theory]
    // level, installs, median, 25th, 75th, min, max, median from the first start
    [InlineData(1, 2, 12, 11, 13, 10, 14, 12)]
    [InlineData(2, 2, 14, 11, 17, 8, 20, 18)]
    [InlineData(3, 1, 30, 30, 30, 30, 30, 37)]
    public void TimeToClearOfEveryInstall(int level, int installs, double median, double p25, double p75, double min, double max, double fromFirstStart)
    {
        ClearRow row = Assert.Single(data.TimeToClearOf(InsightsDatabase.ALL, InsightsDatabase.ALL), r => r.LevelNo == level);
        Assert.Equal((installs, median, p25, p75, min, max, fromFirstStart), (row.Installs, row.Median, row.P25, row.P75, row.Min, row.Max, row.MedianFromFirstStart));
    }

    [Theory]
    // unit, case, installs, by level, level-2 started, level-2 completions, level-2 restarts, level-1 median
    [InlineData("JointStrength", "On", 2, 1, 1, 1, 1, 10)]
    [InlineData("JointStrength", "Off", 1, 1, 1, 2, 0, 14)]
    [InlineData("DeathColor", "On", 1, 1, 1, 1, 1, 10)]
    [InlineData("DeathColor", "Off", 1, 1, 1, 2, 0, 14)]
    [InlineData("LevelTable", "V7_C", 3, 2, 2, 3, 1, 12)]
    public void SameFiguresByEveryCase(string unit, string @case, int installs, int byLevel, int started2, int completions2, int restarts2, double median1)
    {
        Assert.Equal(installs, data.SessionsOf(unit, @case)!.Installs);
        FunnelRow level2 = data.FunnelOf(unit, @case).Single(static r => r.LevelNo == 2);
        Assert.Equal((byLevel, started2, completions2, restarts2), (level2.GroupInstalls, level2.InstallsStarted, level2.Completions, level2.Restarts));
        Assert.Equal(median1, data.TimeToClearOf(unit, @case).Single(static r => r.LevelNo == 1).Median);
    }

    [Fact]
    public void UnitsAreTheRecordedOnesWithTheirCases()
    {
        Assert.Equal(
            ["DeathColor: Off, On", "JointStrength: Off, On", "LevelTable: V7_C"],
            data.Units.Select(static u => u.Unit + ": " + string.Join(", ", u.Cases)));
    }

    [Theory]
    // unit, case, installs, sessions, interstitials, per session, reviews asked, per session, answered
    [InlineData(InsightsDatabase.ALL, InsightsDatabase.ALL, 3, 5, 2, 0.4, 1, 0.2, 1)]
    [InlineData("JointStrength", "On", 2, 3, 2, 0.667, 0, 0.0, 0)]
    [InlineData("JointStrength", "Off", 1, 2, 0, 0.0, 1, 0.5, 1)]
    public void SessionsInterstitialsAndReviews(string unit, string @case, int installs, int sessions, int interstitials, double perSession, int reviews, double reviewsPerSession, int answered)
    {
        SessionRow row = data.SessionsOf(unit, @case)!;
        Assert.Equal((installs, sessions, interstitials, perSession, reviews, reviewsPerSession, answered),
            (row.Installs, row.Sessions, row.Interstitials, row.InterstitialsPerSession, row.ReviewsAsked, row.ReviewsPerSession, row.ReviewsAnswered));
    }

    [Fact]
    public void InstallsWithoutTheirFirstStartCountButNotByLevel()
    {
        Assert.Equal(3, data.Installs);
        Assert.Equal(1, data.InstallsWithoutFirstStart);
        Assert.Equal(2.5, data.SessionsOf(InsightsDatabase.ALL, InsightsDatabase.ALL)!.MedianLevelsCompleted);
    }

    [Fact]
    public void BadLinesAreCountedWhereTheyAreAndSkipped()
    {
        Assert.Equal(
            [new RecordFileRow("events", 4, 40, 39, 1), new RecordFileRow("mediation", 3, 13, 11, 2)],
            data.Files.Where(static f => f.Kind is "events" or "mediation"));
        Assert.Equal(
            ["alice events 7", "bob mediation 2", "bob mediation 4"],
            data.BadLines.Select(static b => $"{b.Install} {b.Kind} {b.LineNo}"));
    }
}
