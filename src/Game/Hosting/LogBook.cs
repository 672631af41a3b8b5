using System.Collections;

namespace GumLab.Hosting;

/// <summary>
/// The host's record of what was logged, for its tests and diagnostics: the latest <see cref="Capacity"/> lines,
/// oldest first, and apart from them the latest errors, while the counts cover everything since the start. A long
/// run keeps a fixed amount of memory for it; the log file keeps every line.
/// </summary>
public sealed class LogBook : IReadOnlyList<LogEntry>
{
    private readonly Ring lines;
    private readonly Ring errors;

    public LogBook(int capacity, int errorCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(errorCapacity, 1);
        lines = new Ring(capacity);
        errors = new Ring(errorCapacity);
    }

    /// <summary>The most lines kept.</summary>
    public int Capacity => lines.Capacity;

    /// <summary>The lines kept (at most <see cref="Capacity"/>).</summary>
    public int Count => lines.Count;

    /// <summary>Every line logged since the start, kept or not.</summary>
    public long Logged => lines.Added;

    /// <summary>Every error, exception and failed assertion logged since the start.</summary>
    public long ErrorsLogged => errors.Added;

    /// <summary>The latest errors, exceptions and failed assertions, oldest first.</summary>
    public IEnumerable<LogEntry> Errors => errors.Items();

    public LogEntry this[int index] => lines[index];

    public static bool IsError(LogType type) => type is LogType.Error or LogType.Exception or LogType.Assert;

    public void Add(LogEntry entry)
    {
        lines.Add(entry);
        if (IsError(entry.Type)) errors.Add(entry);
    }

    /// <summary>The kept lines logged after the first <paramref name="logged"/> lines (a value of <see cref="Logged"/> read before).</summary>
    public IEnumerable<LogEntry> Since(long logged)
    {
        long first = lines.Added - lines.Count;
        for (long n = Math.Max(logged, first); n < lines.Added; n++) yield return lines[(int)(n - first)];
    }

    public IEnumerator<LogEntry> GetEnumerator() => lines.Items().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The latest entries in a buffer that grows up to its capacity, then overwrites its oldest.</summary>
    private sealed class Ring(int capacity)
    {
        private LogEntry[] items = new LogEntry[Math.Min(capacity, 64)];
        private int start;

        public int Capacity { get; } = capacity;

        public int Count { get; private set; }

        public long Added { get; private set; }

        public LogEntry this[int index]
        {
            get
            {
                if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
                return items[(start + index) % items.Length];
            }
        }

        public void Add(LogEntry entry)
        {
            Added++;
            if (Count < items.Length)
            {
                items[(start + Count) % items.Length] = entry;
                Count++;
                return;
            }

            if (items.Length < Capacity)
            {
                // Not full yet: the buffer grows (start is 0 until it is full).
                Array.Resize(ref items, Math.Min(Capacity, items.Length * 2));
                items[Count++] = entry;
                return;
            }

            items[start] = entry;
            start = (start + 1) % items.Length;
        }

        public IEnumerable<LogEntry> Items()
        {
            for (int i = 0; i < Count; i++) yield return this[i];
        }
    }
}
