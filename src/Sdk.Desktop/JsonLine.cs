using System.Buffers;
using System.Text.Json;

namespace GumLab.Sdk.Desktop;

/// <summary>Builds one JSON record at a time in a reused buffer: the UTC time first, then what the caller writes.</summary>
internal sealed class JsonLine : IDisposable
{
    private readonly ArrayBufferWriter<byte> buffer = new(256);
    private readonly Utf8JsonWriter writer;

    public JsonLine() => writer = new Utf8JsonWriter(buffer);

    /// <summary>Starts a record stamped with <paramref name="utc"/>; write its fields, then call <see cref="End"/>.</summary>
    public Utf8JsonWriter Begin(DateTime utc)
    {
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteString("time", utc);
        return writer;
    }

    /// <summary>The finished record; valid until the next <see cref="Begin"/>.</summary>
    public ReadOnlySpan<byte> End()
    {
        writer.WriteEndObject();
        writer.Flush();
        return buffer.WrittenSpan;
    }

    /// <summary>The present time as the game sees it, in UTC.</summary>
    public static DateTime Now => Time.localNow.ToUniversalTime();

    public void Dispose() => writer.Dispose();
}
