namespace GumLab.Sdk;

/// <summary>
/// A file of JSON lines an SDK appends its records to, one line per record, written whole. Before the file would grow
/// past <see cref="MaxBytes"/> it is moved aside as "name.1.ndjson" (the one before that goes) and a new file starts.
/// Any thread may append; writing never throws: a failure is kept in <see cref="LastError"/> and the record dropped.
/// </summary>
public sealed class RecordFile : IDisposable
{
    /// <summary>Size at which the file is rotated (4 MiB).</summary>
    public const long DEFAULT_MAX_BYTES = 4L * 1024 * 1024;

    private readonly object gate = new();
    private FileStream? stream;
    private bool disposed;

    public RecordFile(string path, long maxBytes = DEFAULT_MAX_BYTES)
    {
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
    }

    public string Path { get; }

    public long MaxBytes { get; }

    /// <summary>The older generation a rotation keeps.</summary>
    public string RotatedPath => System.IO.Path.ChangeExtension(Path, null) + ".1" + System.IO.Path.GetExtension(Path);

    /// <summary>The reason of the last failed append, none once an append succeeds again.</summary>
    public string? LastError { get; private set; }

    /// <summary>Appends <paramref name="line"/> (UTF-8 JSON without a line feed) and a line feed; false when it could not be written.</summary>
    public bool Append(ReadOnlySpan<byte> line)
    {
        lock (gate)
        {
            if (disposed) return false;
            try
            {
                FileStream s = stream ??= Open();
                if (s.Length > 0 && s.Length + line.Length + 1 > MaxBytes) s = Rotate();
                // One write of the whole line, so a reader never sees half a record from this process.
                byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(line.Length + 1);
                try
                {
                    line.CopyTo(buffer);
                    buffer[line.Length] = (byte)'\n';
                    s.Write(buffer, 0, line.Length + 1);
                }
                finally
                {
                    System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
                }

                LastError = null;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
            {
                LastError = e.Message;
                CloseStream();
                return false;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            CloseStream();
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        // Unbuffered: every record reaches the file at once, so a crash loses at most the record being written.
        return new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
    }

    private FileStream Rotate()
    {
        CloseStream();
        File.Move(Path, RotatedPath, overwrite: true);
        return stream = Open();
    }

    private void CloseStream()
    {
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // Nothing is buffered; the file is closed either way.
        }

        stream = null;
    }
}
