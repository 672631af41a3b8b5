using System.Globalization;
using System.Text;
using System.Text.Json;

namespace GumLab.Engine;

/// <summary>
/// The key-value store of settings (ints, floats, strings) kept in one JSON file. <see cref="Save"/> writes a
/// temporary file, flushes it to disk and renames it over the old one, so a crash never leaves a torn file.
/// A file the store cannot parse is logged and kept aside under a name of its own ("settings.json.corrupt",
/// then ".corrupt.1", ...), and the store starts empty; one it cannot read (no permission, a failing disk) is kept aside
/// as "settings.json.unreadable" the same way. Progress that could not be read is never destroyed: when it cannot be
/// moved aside, nothing is saved over it in this run. Something that is not an ordinary file (a folder, a pipe) is
/// left alone and never opened. A save that cannot be written is logged and reported through <see cref="SaveFailed"/>; the values
/// stay in memory and the next save tries again.
/// </summary>
public static class SettingsStore
{
    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    /// <summary>The store of one run.</summary>
    private sealed class Store
    {
        public readonly Dictionary<string, Entry> Values = new(StringComparer.Ordinal);
        public readonly HashSet<string> ReportedOutOfRange = new(StringComparer.Ordinal);
        public string? FilePath;
        public bool Dirty;
        public string? LastSaveError;
        public Action<string>? SaveFailed;

        // What a save reuses: the written bytes, the writer, the keys in order (sorted again only when the keys
        // changed).
        public readonly System.Buffers.ArrayBufferWriter<byte> Bytes = new(1024);
        public Utf8JsonWriter? Writer;
        public readonly List<string> SortedKeys = new();

        /// <summary>Why nothing is written in this run (said once when it was decided); none while saves go to the file.</summary>
        public string? SavesRefused;

        /// <summary>Reads the file's bytes; tests put a failing read here (root reads any file, whatever its mode).</summary>
        public Func<string, byte[]> ReadFile = File.ReadAllBytes;

        /// <summary>Moves a file that cannot be used aside (never over another); tests put a failing move here.</summary>
        public Action<string, string> MoveAside = static (from, to) => File.Move(from, to, overwrite: false);
    }

    private static readonly ClassState<Store> State = new(static () => new Store());

    /// <summary>The file in use; none keeps everything in memory (tests).</summary>
    public static string? FilePath => State.Value.FilePath;

    /// <summary>Why the last save failed; none when it succeeded (or none was tried).</summary>
    public static string? LastSaveError => State.Value.LastSaveError;

    /// <summary>Raised when a save cannot be written, with the folder it should have gone to.</summary>
    public static event Action<string>? SaveFailed
    {
        add => State.Value.SaveFailed += value;
        remove => State.Value.SaveFailed -= value;
    }

    /// <summary>Opens the store at <paramref name="path"/>, reading what it holds.</summary>
    public static void Open(string path) => Open(path, keepInMemory: null);

    /// <summary>
    /// Opens the store at <paramref name="path"/>, reading what it holds; with <paramref name="keepInMemory"/> (why the
    /// folder cannot be written, already told to the player) nothing is ever written to it in this run: every save
    /// keeps the values in memory and raises <see cref="SaveFailed"/>.
    /// </summary>
    public static void Open(string path, string? keepInMemory)
    {
        Store store = State.Value;
        lock (store)
        {
            store.FilePath = Path.GetFullPath(path);
            store.Values.Clear();
            store.ReportedOutOfRange.Clear();
            store.Dirty = false;
            store.LastSaveError = null;
            store.SavesRefused = keepInMemory;
            if (keepInMemory is null) RemoveUnfinishedSave(store.FilePath);
            Read(store);
        }
    }

    /// <summary>Why saves are not written in this run (the file could not be read and is kept, the folder cannot be written); none when they are.</summary>
    public static string? SavesRefused => State.Value.SavesRefused;

    /// <summary>How the store reads its file (a test puts a failing read here).</summary>
    internal static Func<string, byte[]> FileReader
    {
        get => State.Value.ReadFile;
        set => State.Value.ReadFile = value ?? File.ReadAllBytes;
    }

    /// <summary>How the store moves a file it cannot use aside (a test puts a failing move here).</summary>
    internal static Action<string, string> FileMover
    {
        get => State.Value.MoveAside;
        set => State.Value.MoveAside = value ?? (static (from, to) => File.Move(from, to, overwrite: false));
    }

    /// <summary>Forgets the file and every value (tests start from here).</summary>
    public static void UseMemoryOnly()
    {
        Store store = State.Value;
        lock (store)
        {
            store.FilePath = null;
            store.Values.Clear();
            store.ReportedOutOfRange.Clear();
            store.Dirty = false;
            store.LastSaveError = null;
            store.SavesRefused = null;
        }
    }

    public static bool HasKey(string key)
    {
        Store store = State.Value;
        lock (store) return store.Values.ContainsKey(key);
    }

    /// <summary>
    /// The integer under <paramref name="key"/>. A stored number that does not fit in 32 bits is damaged data: it is
    /// logged (once) and <paramref name="defaultValue"/> is returned.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        Store store = State.Value;
        lock (store)
        {
            if (!store.Values.TryGetValue(key, out Entry e)) return defaultValue;
            switch (e.Kind)
            {
                case Kind.Int when e.Int is >= int.MinValue and <= int.MaxValue:
                    return (int)e.Int;
                case Kind.Float when e.Float is >= int.MinValue and <= int.MaxValue:
                    return (int)e.Float;
                case Kind.Int or Kind.Float:
                    if (store.ReportedOutOfRange.Add(key))
                    {
                        string stored = e.Kind == Kind.Int ? e.Int.ToString(CultureInfo.InvariantCulture) : e.Float.ToString("R", CultureInfo.InvariantCulture);
                        Debug.LogError($"Settings: {key} holds {stored}, which is not a 32-bit integer; using {defaultValue.ToString(CultureInfo.InvariantCulture)}.");
                    }

                    return defaultValue;
                default:
                    return defaultValue;
            }
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        Store store = State.Value;
        lock (store)
        {
            if (!store.Values.TryGetValue(key, out Entry e)) return defaultValue;
            return e.Kind switch
            {
                Kind.Float => (float)e.Float,
                Kind.Int => e.Int,
                _ => defaultValue,
            };
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        Store store = State.Value;
        lock (store) return store.Values.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.Text ?? defaultValue : defaultValue;
    }

    public static void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A stored number must be finite.");
        Put(key, new Entry(Kind.Float, 0, value, null));
    }

    public static void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0, value ?? string.Empty));

    public static void DeleteKey(string key)
    {
        Store store = State.Value;
        lock (store)
        {
            if (store.Values.Remove(key)) store.Dirty = true;
        }
    }

    public static void DeleteAll()
    {
        Store store = State.Value;
        lock (store)
        {
            store.Values.Clear();
            store.Dirty = true;
        }
    }

    private static void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        Store store = State.Value;
        lock (store)
        {
            store.Values[key] = entry;
            store.ReportedOutOfRange.Remove(key);
            store.Dirty = true;
        }
    }

    /// <summary>
    /// Writes the store to its file atomically (temp file, flush, rename); nothing to do without a file. False when
    /// the file cannot be written (a read-only folder, a full disk, a folder in its place): the failure is logged,
    /// <see cref="SaveFailed"/> is raised, the values stay in memory and the next save tries again.
    /// </summary>
    public static bool Save()
    {
        Store store = State.Value;
        string folder;
        Action<string>? failed;
        lock (store)
        {
            if (store.FilePath is null) return true;
            string path = store.FilePath;
            string temp = path + ".tmp";
            if (store.SavesRefused is { } refused)
            {
                // Told once when it was decided; each save still tells the save notice.
                store.LastSaveError = refused;
                folder = Path.GetDirectoryName(path)!;
                failed = store.SaveFailed;
            }
            else
            {
                try
                {
                    ReadOnlySpan<byte> json = Serialize(store);
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    // Unbuffered: the bytes are written in one go.
                    using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
                    {
                        stream.Write(json);
                        stream.Flush(flushToDisk: true);
                    }

                    File.Move(temp, path, overwrite: true);
                    store.Dirty = false;
                    store.LastSaveError = null;
                    return true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    TryDelete(temp);
                    bool first = store.LastSaveError is null;
                    store.LastSaveError = e.Message;
                    folder = Path.GetDirectoryName(path)!;
                    if (first) Debug.LogWarning($"Settings: progress cannot be saved to {folder} ({e.Message}); the game goes on and tries again at the next save.");
                    failed = store.SaveFailed;
                }
            }
        }

        failed?.Invoke(folder);
        return false;
    }

    /// <summary>True when values changed since the last save or open.</summary>
    public static bool HasUnsavedChanges
    {
        get
        {
            Store store = State.Value;
            lock (store) return store.Dirty;
        }
    }

    /// <summary>Whether the sorted keys of the last save are still the store's keys (as many, and each still there).</summary>
    private static bool SameKeys(Store store)
    {
        if (store.SortedKeys.Count != store.Values.Count) return false;
        foreach (string key in store.SortedKeys)
        {
            if (!store.Values.ContainsKey(key)) return false;
        }

        return true;
    }

    /// <summary>The store as indented JSON, its keys in ordinal order, in the store's reused buffer.</summary>
    private static ReadOnlySpan<byte> Serialize(Store store)
    {
        if (!SameKeys(store))
        {
            store.SortedKeys.Clear();
            foreach (string key in store.Values.Keys) store.SortedKeys.Add(key);
            store.SortedKeys.Sort(StringComparer.Ordinal);
        }

        store.Bytes.ResetWrittenCount();
        Utf8JsonWriter json = store.Writer ??= new Utf8JsonWriter(store.Bytes, new JsonWriterOptions { Indented = true });
        json.Reset(store.Bytes);
        json.WriteStartObject();
        foreach (string key in store.SortedKeys)
        {
            Entry e = store.Values[key];
            json.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.Int:
                    json.WriteNumber("int", e.Int);
                    break;
                case Kind.Float:
                    json.WriteNumber("float", e.Float);
                    break;
                default:
                    json.WriteString("string", e.Text);
                    break;
            }

            json.WriteEndObject();
        }

        json.WriteEndObject();
        json.Flush();
        return store.Bytes.WrittenSpan;
    }

    private static void RemoveUnfinishedSave(string path)
    {
        string temp = path + ".tmp";
        if (!File.Exists(temp) || !FileKind.IsRegularFile(temp)) return;
        // A save that was cut off before its rename; the file it would have replaced is still whole.
        if (TryDelete(temp)) Debug.Log($"Settings: removed the unfinished save {temp}.");
    }

    private static void Read(Store store)
    {
        string path = store.FilePath!;
        if (!File.Exists(path) && !Directory.Exists(path)) return;
        if (!FileKind.IsRegularFile(path))
        {
            Debug.LogError($"Settings: {path} is not an ordinary file; it is left as it is and the game starts with empty settings.");
            return;
        }

        byte[] bytes;
        try
        {
            bytes = store.ReadFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What could not be read may still be the player's progress: never save over it.
            string? kept = KeepAside(store, path, ".unreadable");
            if (kept is null) store.SavesRefused ??= $"{path} could not be read and is kept as it is";
            Debug.LogError(kept is null
                ? $"Settings: cannot read {path} ({e.Message}); it is kept as it is, the game starts with empty settings and saves nothing over it in this run."
                : $"Settings: cannot read {path} ({e.Message}); kept as {kept}, starting with empty settings.");
            return;
        }

        try
        {
            Parse(bytes, store.Values);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            store.Values.Clear();
            string? aside = KeepAside(store, path, ".corrupt");
            if (aside is null) store.SavesRefused ??= $"{path} is damaged and could not be kept aside";
            Debug.LogError(aside is null
                ? $"Settings: {path} is damaged ({e.Message}) and could not be kept aside; starting with empty settings and saving nothing over it in this run."
                : $"Settings: {path} is damaged ({e.Message}); kept as {aside}, starting with empty settings.");
        }
    }

    /// <summary>Reads the store's form: an object of entries, each an object of exactly one "int", "float" or "string".</summary>
    private static void Parse(byte[] bytes, Dictionary<string, Entry> values)
    {
        using JsonDocument document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        JsonElement root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
        foreach (JsonProperty e in root.EnumerateObject())
        {
            if (values.ContainsKey(e.Name)) throw new JsonException($"entry '{e.Name}' appears twice");
            if (e.Value.ValueKind != JsonValueKind.Object) throw new JsonException($"entry '{e.Name}' is malformed");
            JsonProperty only = default;
            int count = 0;
            foreach (JsonProperty p in e.Value.EnumerateObject())
            {
                only = p;
                count++;
            }

            if (count != 1) throw new JsonException($"entry '{e.Name}' is malformed");
            JsonElement v = only.Value;
            values[e.Name] = only.Name switch
            {
                "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long l) => new Entry(Kind.Int, l, 0, null),
                "float" when v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) => new Entry(Kind.Float, 0, d, null),
                "string" when v.ValueKind == JsonValueKind.String => new Entry(Kind.String, 0, 0, v.GetString() ?? string.Empty),
                "int" or "float" or "string" => throw new JsonException($"entry '{e.Name}' holds {v.ValueKind.ToString().ToLowerInvariant()} '{v.GetRawText()}', not a valid {only.Name}"),
                _ => throw new JsonException($"entry '{e.Name}' has unknown kind '{only.Name}'"),
            };
        }
    }

    /// <summary>Renames a store that cannot be used to the first free "*.corrupt", "*.corrupt.1", ... name (or another <paramref name="suffix"/>), so no kept copy is lost.</summary>
    private static string? KeepAside(Store store, string path, string suffix)
    {
        for (int n = 0; n < 1000; n++)
        {
            string aside = n == 0 ? path + suffix : path + suffix + "." + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                store.MoveAside(path, aside);
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken meanwhile: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        return null;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
