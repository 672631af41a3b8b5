using System.Text;
using System.Text.Json;
using GumLab.Sdk.Desktop;

namespace GumLab.Game.Tests.Services;

public class RecordFileTests
{
    private static byte[] Numbered(int n) => Encoding.UTF8.GetBytes($"{{\"n\":{n},\"pad\":\"{new string('x', 30)}\"}}");

    /// <summary>The numbers of the records in <paramref name="paths"/>, in order; every line must be a whole record.</summary>
    private static int[] Numbers(params string[] paths)
    {
        var numbers = new List<int>();
        foreach (string path in paths)
        {
            RecordRead read = RecordLines.Read(path);
            Assert.Equal(0, read.Skipped);
            numbers.AddRange(read.Records.Select(static r => r.GetProperty("n").GetInt32()));
        }

        return numbers.ToArray();
    }

    [Fact]
    public void Append_PastTheLimit_RotatesBeforeGrowing_KeepsThreeGenerations_AndDropsOnlyTheOldest()
    {
        using var data = new TempDataFolder();
        string path = Path.Combine(data.Path, "analytics", "events.ndjson");
        using var file = new RecordFile(path, maxBytes: 200);
        for (int i = 0; i < 40; i++) Assert.True(file.Append(Numbered(i)));

        Assert.Equal(Path.Combine(data.Path, "analytics", "events.2.ndjson"), file.GenerationPath(2));
        Assert.False(File.Exists(file.GenerationPath(4)));
        string[] oldestFirst = [file.GenerationPath(3), file.GenerationPath(2), file.GenerationPath(1), path];
        Assert.All(oldestFirst, p => Assert.True(new FileInfo(p).Length <= 200));
        // The four files hold the newest records, in order, each line whole; only what was older than the third
        // generation is gone.
        int[] numbers = Numbers(oldestFirst);
        Assert.Equal(39, numbers[^1]);
        Assert.Equal(Enumerable.Range(40 - numbers.Length, numbers.Length), numbers);
        Assert.True(numbers.Length > 4 * 3, "each of the four files holds several records");
    }

    /// <summary>Names of the older generations taken by folders (or links): rotation goes on over the next free names.</summary>
    [Theory]
    [InlineData(new[] { 1 }, new[] { 2, 3, 4 }, false)]
    [InlineData(new[] { 2 }, new[] { 1, 3, 4 }, false)]
    [InlineData(new[] { 1, 2, 3 }, new[] { 4, 5, 6 }, false)]
    [InlineData(new[] { 1 }, new[] { 2, 3, 4 }, true)]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7 }, new int[0], false)]
    public void Rotation_PastNamesHeldBySomethingElse_LosesNoRecord_WithOneWarning(int[] held, int[] used, bool asLinks)
    {
        using var data = new TempDataFolder();
        string folder = Path.Combine(data.Path, "analytics");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "events.ndjson");
        var warnings = new List<string>();
        using var file = new RecordFile(path, 200, RecordFile.DEFAULT_GENERATIONS, warnings.Add);
        string elsewhere = Path.Combine(data.Path, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        foreach (int n in held)
        {
            if (asLinks) File.CreateSymbolicLink(file.GenerationPath(n), Path.Combine(elsewhere, n + ".txt"));
            else Directory.CreateDirectory(file.GenerationPath(n));
        }

        const int COUNT = 30;
        for (int i = 0; i < COUNT; i++) Assert.True(file.Append(Numbered(i)), file.LastError);

        Assert.Single(warnings, w => w.Contains("not a regular file", StringComparison.Ordinal));
        foreach (int n in held) Assert.True(asLinks ? new FileInfo(file.GenerationPath(n)).LinkTarget is not null : Directory.Exists(file.GenerationPath(n)), "what held the name is left alone");
        Assert.Empty(Directory.GetFiles(elsewhere));
        if (used.Length == 0)
        {
            // Nowhere to move it: the live file keeps every record, past the limit, with one warning more.
            Assert.Single(warnings, w => w.Contains("grows past", StringComparison.Ordinal));
            Assert.Equal(Enumerable.Range(0, COUNT), Numbers(path));
            return;
        }

        string[] oldestFirst = used.Reverse().Select(file.GenerationPath).Append(path).ToArray();
        int[] numbers = Numbers(oldestFirst);
        Assert.Equal(COUNT - 1, numbers[^1]);
        Assert.Equal(Enumerable.Range(COUNT - numbers.Length, numbers.Length), numbers);
        Assert.True(new FileInfo(path).Length <= 200);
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

    /// <summary>
    /// What a file holds when a writer starts (a crash or a full disk cut its last record): the writer starts on a fresh
    /// line, so the file is the whole records that were there, then the new one.
    /// </summary>
    [Theory]
    [InlineData("", "", 0)]
    [InlineData("{\"n\":1}\n", "{\"n\":1}\n", 0)]
    [InlineData("{\"n\":1}\n{\"n\":2,\"pa", "{\"n\":1}\n", 10)]
    [InlineData("{\"n\":1", "", 6)]
    [InlineData("{\"n\":1}", "", 7)]
    [InlineData("{\"n\":1}\n{\"t\":\"\u00e9", "{\"n\":1}\n", 7)]
    [InlineData("{\"n\":1}\n\n{", "{\"n\":1}\n\n", 1)]
    public void Open_OnATornEnd_CutsItBackToTheLastWholeLine(string before, string kept, int cut)
    {
        using var data = new TempDataFolder();
        string path = Path.Combine(data.Path, "events.ndjson");
        byte[] start = Encoding.UTF8.GetBytes(before);
        // The last case ends in half a two-byte character.
        if (before.EndsWith('\u00e9')) start = start[..^1];
        File.WriteAllBytes(path, start);
        var warnings = new List<string>();
        using (var file = new RecordFile(path, RecordFile.DEFAULT_MAX_BYTES, RecordFile.DEFAULT_GENERATIONS, warnings.Add))
        {
            Assert.True(file.Append("{\"n\":9}"u8));
            Assert.Equal(cut, file.TornBytesCut);
        }

        Assert.Equal(kept + "{\"n\":9}\n", File.ReadAllText(path));
        Assert.Equal(cut > 0 ? 1 : 0, warnings.Count);
    }

    /// <summary>A full disk cuts a write at any byte; what reached the file is cut back, at once or by the next writer.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(5, false)]
    [InlineData(11, false)]
    [InlineData(5, true)]
    [InlineData(11, true)]
    public void FailedWrite_IsCutBack_AndEveryLineStaysWhole(int room, bool truncateFails)
    {
        using var data = new TempDataFolder();
        string path = Path.Combine(data.Path, "events.ndjson");
        var disk = new FaultyDisk { Room = room, TruncateFails = truncateFails };
        using (var file = new RecordFile(path, RecordFile.DEFAULT_MAX_BYTES, RecordFile.DEFAULT_GENERATIONS, null, disk.Open))
        {
            Assert.True(file.Append("{\"n\":1}"u8));
            disk.Full = true;
            Assert.False(file.Append("{\"n\":2,\"x\":\"0123456789\"}"u8));
            Assert.NotNull(file.LastError);
            disk.Full = false;
            // The same writer goes on at the next record: on a fresh line whether or not the cut-back worked.
            Assert.True(file.Append("{\"n\":3}"u8));
        }

        Assert.Equal("{\"n\":1}\n{\"n\":3}\n", File.ReadAllText(path));

        // A run that ended right after the fault (the cut-back failed with it): the next writer starts on a fresh line.
        disk.Full = true;
        using (var file = new RecordFile(path, RecordFile.DEFAULT_MAX_BYTES, RecordFile.DEFAULT_GENERATIONS, null, disk.Open))
        {
            Assert.False(file.Append("{\"n\":4,\"x\":\"0123456789\"}"u8));
        }

        disk.Full = false;
        using (var next = new RecordFile(path))
        {
            Assert.True(next.Append("{\"n\":5}"u8));
        }

        Assert.Equal([1, 3, 5], Numbers(path));
    }

    /// <summary>Whoever reads a record file back takes every whole record and skips, and counts, every other line.</summary>
    [Theory]
    [InlineData("{\"n\":1}\n{\"n\":2}\n", 2, 0)]
    [InlineData("{\"n\":1}\n{\"n\":2,\"pa{\"n\":3}\n", 1, 1)]
    [InlineData("{\"n\":1}\n\n[1,2]\n\"text\"\n{\"n\":2}\n", 2, 3)]
    [InlineData("{\"n\":1}\n{\"n\":2", 1, 1)]
    [InlineData("not json\n{\"n\":1}\n", 1, 1)]
    public void Reader_SkipsAndCountsWhatIsNoWholeRecord(string text, int records, int skipped)
    {
        using var data = new TempDataFolder();
        string path = Path.Combine(data.Path, "events.ndjson");
        File.WriteAllText(path, text);
        RecordRead read = RecordLines.Read(path);
        Assert.Equal((records, skipped), (read.Records.Count, read.Skipped));
        Assert.All(read.Records, r => Assert.Equal(JsonValueKind.Number, r.GetProperty("n").ValueKind));
    }

    [Fact]
    public void Reader_SkipsALineTooLongToBeARecord_AndInvalidText_WithoutHoldingIt()
    {
        using var data = new TempDataFolder();
        string path = Path.Combine(data.Path, "events.ndjson");
        using (FileStream f = File.Create(path))
        {
            f.Write("{\"n\":1}\n"u8);
            f.Write(Encoding.ASCII.GetBytes("{\"x\":\"" + new string('y', RecordLines.MAX_LINE_BYTES) + "\"}\n"));
            f.Write([(byte)'{', (byte)'"', 0xC3, (byte)'"', (byte)':', (byte)'1', (byte)'}', (byte)'\n']);
            f.Write("{\"n\":2}\n"u8);
        }

        RecordRead read = RecordLines.Read(path);
        Assert.Equal(2, read.Records.Count);
        Assert.Equal(2, read.Skipped);
    }
}
