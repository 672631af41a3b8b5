namespace GumLab.Sdk.Desktop;

/// <summary>
/// A file of JSON lines an outside service appends its records to, one line per record. Every line of it is one whole
/// record, whatever fault cut a write:
/// <list type="bullet">
/// <item>a writer starts on a fresh line: when the file's last byte is not a line feed (a crash or a full disk cut the
/// last record), the torn fragment is cut back to the last whole line, with a warning;</item>
/// <item>a write that fails is cut back to where it began;</item>
/// <item>before the file would grow past <see cref="MaxBytes"/> it is moved aside as "name.1.ndjson", the one there
/// before becomes "name.2.ndjson", and so on up to <see cref="Generations"/>; the oldest goes. A name held by
/// something that is not a regular file (a folder, a symbolic link) is left alone and the next name is used instead,
/// with one warning; when no name is free the live file grows past the limit, with one warning.</item>
/// </list>
/// Any thread may append; writing never throws: a failure is kept in <see cref="LastError"/> and the record dropped.
/// </summary>
public sealed class RecordFile : IDisposable
{
    /// <summary>Size at which the file is rotated (4 MiB).</summary>
    public const long DEFAULT_MAX_BYTES = 4L * 1024 * 1024;

    /// <summary>Older files kept beside the live one.</summary>
    public const int DEFAULT_GENERATIONS = 3;

    /// <summary>Names past the last generation that rotation may use when names before them are held by something else.</summary>
    public const int SPARE_NAMES = 4;

    private const int SCAN_CHUNK = 4096;

    private readonly object gate = new();
    private readonly Func<string, Stream> open;
    private readonly Action<string>? warn;
    private readonly string stem;
    private readonly string extension;
    private Stream? stream;
    private bool disposed;
    private bool warnedHeld;
    private bool warnedNoRotation;

    /// <param name="path">The live file.</param>
    /// <param name="maxBytes">Size the live file is rotated at.</param>
    /// <param name="generations">Older files kept (at least 1).</param>
    /// <param name="warn">Told, in words, of a torn record cut away and of a rotation that could not go as planned.</param>
    public RecordFile(string path, long maxBytes = DEFAULT_MAX_BYTES, int generations = DEFAULT_GENERATIONS, Action<string>? warn = null)
        : this(path, maxBytes, generations, warn, OpenFile)
    {
    }

    /// <summary>A record file whose streams come from <paramref name="open"/> (the fault tests hand streams that fail).</summary>
    internal RecordFile(string path, long maxBytes, int generations, Action<string>? warn, Func<string, Stream> open)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(generations, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1L);
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
        Generations = generations;
        this.warn = warn;
        this.open = open;
        extension = System.IO.Path.GetExtension(Path);
        stem = Path[..^extension.Length];
    }

    public string Path { get; }

    public long MaxBytes { get; }

    public int Generations { get; }

    /// <summary>The name of the <paramref name="n"/>-th older file ("events.2.ndjson" for 2).</summary>
    public string GenerationPath(int n) => stem + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + extension;

    /// <summary>The newest older file.</summary>
    public string RotatedPath => GenerationPath(1);

    /// <summary>The reason of the last failed append, none once an append succeeds again.</summary>
    public string? LastError { get; private set; }

    /// <summary>Bytes of torn records this writer cut from the end of the file.</summary>
    public long TornBytesCut { get; private set; }

    /// <summary>Appends <paramref name="line"/> (UTF-8 JSON without a line feed) and a line feed; false when it could not be written.</summary>
    public bool Append(ReadOnlySpan<byte> line)
    {
        lock (gate)
        {
            if (disposed) return false;
            Stream? s = null;
            long start = -1;
            try
            {
                s = stream ??= Open();
                if (s.Length > 0 && s.Length + line.Length + 1 > MaxBytes) s = Rotate(s);
                start = s.Length;
                s.Position = start;
                // One write of the whole line, so a reader never sees half a record from this process.
                byte[] buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(line.Length + 1);
                try
                {
                    line.CopyTo(buffer);
                    buffer[line.Length] = (byte)'\n';
                    s.Write(buffer, 0, line.Length + 1);
                    s.Flush();
                }
                finally
                {
                    System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
                }

                LastError = null;
                return true;
            }
            catch (Exception e) when (IsFileFault(e))
            {
                LastError = e.Message;
                if (s is not null && start >= 0) CutBack(s, start);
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

    private static bool IsFileFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException or ObjectDisposedException;

    // Unbuffered: every record reaches the file at once, so a crash loses at most the record being written. Not in
    // append mode: a failed write must be cut back, and a torn end cut away, which append mode does not allow.
    internal static Stream OpenFile(string path) =>
        new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    private Stream Open()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        if (IsLink(Path)) throw new IOException($"'{Path}' is a symbolic link, not a regular file");
        Stream s = open(Path);
        try
        {
            if (!s.CanSeek) throw new IOException($"'{Path}' is not a regular file");
            CutTornEnd(s);
            s.Position = s.Length;
            return s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    /// <summary>A file whose last byte is not a line feed ends in a torn record: it is cut back to its last whole line.</summary>
    private void CutTornEnd(Stream s)
    {
        long length = s.Length;
        if (length == 0) return;
        s.Position = length - 1;
        if (s.ReadByte() == '\n') return;
        long keep = LastLineFeed(s, length) + 1;
        s.SetLength(keep);
        TornBytesCut += length - keep;
        warn?.Invoke($"cut a torn record ({length - keep} bytes) from the end of {Path}");
    }

    /// <summary>The position of the last line feed before <paramref name="end"/>, -1 when there is none.</summary>
    private static long LastLineFeed(Stream s, long end)
    {
        byte[] chunk = new byte[SCAN_CHUNK];
        for (long stop = end; stop > 0;)
        {
            int count = (int)Math.Min(SCAN_CHUNK, stop);
            long from = stop - count;
            s.Position = from;
            s.ReadExactly(chunk, 0, count);
            int at = Array.LastIndexOf(chunk, (byte)'\n', count - 1, count);
            if (at >= 0) return from + at;
            stop = from;
        }

        return -1;
    }

    /// <summary>A write failed: the file goes back to <paramref name="start"/>, so no half record stays.</summary>
    private void CutBack(Stream s, long start)
    {
        try
        {
            if (s.Length > start) s.SetLength(start);
        }
        catch (Exception e) when (IsFileFault(e))
        {
            // The stream is gone with the fault: the next writer (this one at its next record, or the next run) cuts
            // the torn end away when it opens the file.
        }
    }

    private Stream Rotate(Stream live)
    {
        List<string> names = RotationNames();
        if (names.Count == 0)
        {
            NoRotation("no name is free to move it aside");
            return live;
        }

        CloseStream();
        try
        {
            // From the oldest down: each name is emptied before the one below moves into it.
            if (File.Exists(names[^1])) File.Delete(names[^1]);
            for (int i = names.Count - 1; i > 0; i--)
            {
                if (File.Exists(names[i - 1])) File.Move(names[i - 1], names[i]);
            }

            File.Move(Path, names[0]);
        }
        catch (Exception e) when (IsFileFault(e))
        {
            NoRotation(e.Message);
        }

        return stream = Open();
    }

    /// <summary>The names the older generations go to, newest first: the first free ones among .1, .2, … .</summary>
    private List<string> RotationNames()
    {
        var names = new List<string>(Generations);
        for (int n = 1; n <= Generations + SPARE_NAMES && names.Count < Generations; n++)
        {
            string name = GenerationPath(n);
            if (Directory.Exists(name) || IsLink(name))
            {
                if (!warnedHeld)
                {
                    warnedHeld = true;
                    warn?.Invoke($"{name} is not a regular file; it is left alone and older records go to the next free name");
                }

                continue;
            }

            names.Add(name);
        }

        return names;
    }

    private void NoRotation(string why)
    {
        if (warnedNoRotation) return;
        warnedNoRotation = true;
        warn?.Invoke($"could not move {Path} aside ({why}); it grows past {MaxBytes} bytes");
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            return false;
        }
    }

    private void CloseStream()
    {
        try
        {
            stream?.Dispose();
        }
        catch (Exception e) when (IsFileFault(e))
        {
            // Nothing is buffered; the file is closed either way.
        }

        stream = null;
    }
}
