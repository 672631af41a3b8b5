/*
 * Exercises a size-limited, append-only record file: rotation into one older file once the limit
 * is near, and recovery of the same instance after a failed append.
 */
using GumLab.Sdk;

namespace GumLab.Game.Tests.Services;

public class RecordFileTests
{
    [Fact]
    public void Append_PastTheLimit_RotatesBeforeGrowingAndKeepsWholeLines()
    {
        using var data = new TempDataFolder();
        string path = Path.Combine(data.Path, "analytics", "events.ndjson");
        using var file = new RecordFile(path, maxBytes: 200);
        // Each record takes 46 or 47 bytes before its line break, so at most four fit in 200
        // bytes; twenty force several rotations and push the oldest out.
        for (int i = 0; i < 20; i++) Assert.True(file.Append(System.Text.Encoding.UTF8.GetBytes($"{{\"n\":{i},\"pad\":\"{new string('x', 30)}\"}}")));

        Assert.True(new FileInfo(path).Length <= 200);
        Assert.True(new FileInfo(file.RotatedPath).Length <= 200);
        Assert.EndsWith("events.1.ndjson", file.RotatedPath, StringComparison.Ordinal);
        string[] older = File.ReadAllLines(file.RotatedPath);
        string[] newer = File.ReadAllLines(path);
        Assert.Equal("{\"n\":19,", newer[^1][..8]);
        // The two files hold the newest records, in order, each line whole.
        int[] numbers = older.Concat(newer).Select(static l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("n").GetInt32()).ToArray();
        // The range is counted back from 19: eight surviving lines must be 12 to 19, so a gap,
        // repeat or swap fails.
        Assert.Equal(Enumerable.Range(20 - numbers.Length, numbers.Length), numbers);
    }

    [Fact]
    public void Append_WhereNoFileCanBe_ReturnsFalseWithTheReason_AndRecoversWhenItCan()
    {
        using var data = new TempDataFolder();
        string blocker = Path.Combine(data.Path, "analytics");
        // A file in the folder's place makes the path impossible to create.
        File.WriteAllText(blocker, "a file, not a folder");
        using var file = new RecordFile(Path.Combine(blocker, "events.ndjson"));

        Assert.False(file.Append("{}"u8));
        Assert.NotNull(file.LastError);

        File.Delete(blocker);
        Assert.True(file.Append("{}"u8));
        Assert.Null(file.LastError);
        // One line only: the refused record was not kept for later.
        Assert.Equal(["{}"], File.ReadAllLines(Path.Combine(blocker, "events.ndjson")));
    }
}
