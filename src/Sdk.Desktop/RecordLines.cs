using System.Text.Json;

namespace GumLab.Sdk.Desktop;

/// <summary>What was read back from a record file: its whole records in file order and how many lines were not one.</summary>
public sealed record RecordRead(IReadOnlyList<JsonElement> Records, int Skipped);

/// <summary>
/// Reads a record file back (see <see cref="RecordFile"/>): each line that is one whole JSON object is a record; a
/// line that is not (torn, glued, empty, not UTF-8, longer than <see cref="MAX_LINE_BYTES"/>) is skipped and counted.
/// </summary>
public static class RecordLines
{
    /// <summary>Lines longer than this are no record of ours and are skipped without being held in memory.</summary>
    public const int MAX_LINE_BYTES = 1 << 20;

    /// <summary>The records of <paramref name="path"/>; none (and nothing skipped) when there is no such file.</summary>
    public static RecordRead Read(string path)
    {
        var records = new List<JsonElement>();
        int skipped = 0;
        if (!File.Exists(path)) return new RecordRead(records, 0);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
        var line = new MemoryStream();
        bool tooLong = false;
        byte[] chunk = new byte[1 << 16];
        int read;
        while ((read = file.Read(chunk, 0, chunk.Length)) > 0)
        {
            int from = 0;
            while (from < read)
            {
                int end = Array.IndexOf(chunk, (byte)'\n', from, read - from);
                int count = (end < 0 ? read : end) - from;
                if (!tooLong)
                {
                    if (line.Length + count > MAX_LINE_BYTES)
                    {
                        tooLong = true;
                        line.SetLength(0);
                    }
                    else
                    {
                        line.Write(chunk, from, count);
                    }
                }

                if (end < 0) break;
                Take(line, tooLong, records, ref skipped);
                line.SetLength(0);
                tooLong = false;
                from = end + 1;
            }
        }

        // A last line without its line feed is a record cut while it was written: counted, not read.
        if (line.Length > 0 || tooLong) skipped++;
        return new RecordRead(records, skipped);
    }

    private static void Take(MemoryStream line, bool tooLong, List<JsonElement> records, ref int skipped)
    {
        if (tooLong || line.Length == 0 || !System.Text.Unicode.Utf8.IsValid(line.GetBuffer().AsSpan(0, (int)line.Length)))
        {
            skipped++;
            return;
        }

        try
        {
            using JsonDocument doc = JsonDocument.Parse(line.GetBuffer().AsMemory(0, (int)line.Length));
            if (doc.RootElement.ValueKind == JsonValueKind.Object) records.Add(doc.RootElement.Clone());
            else skipped++;
        }
        catch (JsonException)
        {
            skipped++;
        }
    }
}
