/*
 * Puts one damaged line among good records and checks that it costs nothing but itself. Each case
 * writes an events file of first start, level start, damage and level end, loads it into the
 * database and reads the report data back. A second test covers the other extreme, a folder with
 * no records at all.
 */
using System.Text;
using GumLab.Insights;

namespace GumLab.Insights.Tests;

/// <summary>Lines that are not one whole JSON object are counted and skipped, whatever is wrong with them.</summary>
public sealed class DamagedRecordsTests
{
    private const string START = "{\"time\":\"2027-01-04T10:00:01Z\",\"event\":\"level_start\",\"params\":[{\"name\":\"total_play_time\",\"type\":\"double\",\"value\":0}]}";
    private const string END = "{\"time\":\"2027-01-04T10:00:11Z\",\"event\":\"level_end\",\"params\":[{\"name\":\"level_time\",\"type\":\"double\",\"value\":10},{\"name\":\"avg_frame_time\",\"type\":\"double\",\"value\":0.0166},{\"name\":\"total_play_time\",\"type\":\"double\",\"value\":10}]}";
    /// <summary>
    /// Without a first start the install would count by session but not by level, and the funnel
    /// checked below would stay empty.
    /// </summary>
    private const string FIRST = "{\"time\":\"2027-01-04T10:00:00Z\",\"event\":\"vl_first_open\",\"params\":[]}";

    /// <summary>
    /// No case contains a line feed, so each one is exactly one bad line. In the second case a
    /// whole record follows the torn one on the same line; it is lost with it, not recovered. The
    /// last case is valid JSON and still counts as bad.
    /// </summary>
    public static TheoryData<string, byte[]> Damage => new()
    {
        { "a line cut short", Encoding.UTF8.GetBytes("{\"time\":\"2027-01-04T10:00:05Z\",\"ev") },
        { "a record cut short and the next appended to it", Encoding.UTF8.GetBytes("{\"time\":\"2027-01-04T1" + START) },
        { "bytes that are not UTF-8", [(byte)'{', (byte)'"', 0xE3, 0x83, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
        { "zeros of a block never written", new byte[64] },
        { "JSON that is no object", Encoding.UTF8.GetBytes("[1,2,3]") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void DamagedLineIsCountedAndTheOthersRead(string what, byte[] damage)
    {
        using Fixtures.TempFolder folder = Fixtures.NewFolder();
        string events = Path.Combine(folder.Path, "phone", "analytics", "events.ndjson");
        Directory.CreateDirectory(Path.GetDirectoryName(events)!);
        // The block closes the file before it is loaded. Raw bytes are written because a text
        // writer could not produce the cases that are not valid text.
        using (var file = new FileStream(events, FileMode.Create))
        {
            foreach (string line in new[] { FIRST, START }) file.Write(Encoding.UTF8.GetBytes(line + "\n"));
            file.Write(damage);
            file.Write("\n"u8);
            file.Write(Encoding.UTF8.GetBytes(END + "\n"));
        }

        using InsightsDatabase db = InsightsDatabase.Load(RecordFiles.Find([folder.Path]), ["Tower"], Path.Combine(folder.Path, "scratch"));
        ReportData data = ReportData.Read(db, ["Tower"]);
        // Assert.True is used for its message, which names the failing kind of damage.
        Assert.True(data.Files.Single().BadLines == 1, what);
        // Line numbers start at 1, and the damage follows the two good lines.
        Assert.Equal(3, data.BadLines.Single().LineNo);
        FunnelRow tower = data.FunnelOf(InsightsDatabase.ALL, InsightsDatabase.ALL).Single();
        // One completion proves that reading went on after the damage; one start proves that the
        // record glued to a torn one was not counted.
        Assert.Equal((1, 1, 1), (tower.InstallsStarted, tower.InstallsCompleted, tower.Starts));
    }

    /// <summary>
    /// The settings file makes the folder non-empty without being a record. Listed levels still get
    /// their rows, in list order, when no install has played them.
    /// </summary>
    [Fact]
    public void FolderWithoutRecordsGivesAnEmptyReport()
    {
        using Fixtures.TempFolder folder = Fixtures.NewFolder();
        File.WriteAllText(Path.Combine(folder.Path, "settings.json"), "{}");
        ReportResult result = Report.Write([folder.Path], Path.Combine(folder.Path, "report"), ["Tower", "Hanger"]);
        Assert.Equal(0, result.Data.Installs);
        Assert.Equal(["Tower", "Hanger"], result.Data.FunnelOf(InsightsDatabase.ALL, InsightsDatabase.ALL).Select(static r => r.Level));
        Assert.Contains("Hanger", File.ReadAllText(result.Page), StringComparison.Ordinal);
    }
}
