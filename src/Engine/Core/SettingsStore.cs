using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace GumLab.Engine;

/// <summary>
/// The key-value store of settings (ints, floats, strings) kept in one JSON file. <see cref="Save"/> writes a
/// temporary file, flushes it to disk and renames it over the old one, so a crash never leaves a torn file.
/// A corrupt file is logged, kept aside as "*.corrupt" and the store starts empty.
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
        public string? FilePath;
        public bool Dirty;
    }

    private static readonly ClassState<Store> State = new(static () => new Store());

    private static Dictionary<string, Entry> Values => State.Value.Values;

    private static object Gate => State.Value;

    private static string? filePath
    {
        get => State.Value.FilePath;
        set => State.Value.FilePath = value;
    }

    private static bool dirty
    {
        get => State.Value.Dirty;
        set => State.Value.Dirty = value;
    }

    /// <summary>The file in use; none keeps everything in memory (tests).</summary>
    public static string? FilePath => filePath;

    /// <summary>Opens the store at <paramref name="path"/>, reading what it holds.</summary>
    public static void Open(string path)
    {
        lock (Gate)
        {
            filePath = Path.GetFullPath(path);
            Values.Clear();
            dirty = false;
            Read();
        }
    }

    /// <summary>Forgets the file and every value (tests start from here).</summary>
    public static void UseMemoryOnly()
    {
        lock (Gate)
        {
            filePath = null;
            Values.Clear();
            dirty = false;
        }
    }

    public static bool HasKey(string key)
    {
        lock (Gate) return Values.ContainsKey(key);
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            if (!Values.TryGetValue(key, out Entry e)) return defaultValue;
            return e.Kind switch
            {
                Kind.Int => (int)e.Int,
                Kind.Float => (int)e.Float,
                _ => defaultValue,
            };
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            if (!Values.TryGetValue(key, out Entry e)) return defaultValue;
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
        lock (Gate) return Values.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.Text ?? defaultValue : defaultValue;
    }

    public static void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
    public static void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0, value ?? string.Empty));

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            if (Values.Remove(key)) dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
            dirty = true;
        }
    }

    private static void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Values[key] = entry;
            dirty = true;
        }
    }

    /// <summary>Writes the store to its file atomically (temp file, flush, rename). Nothing to do without a file.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (filePath is null) return;
            string json = Serialize();
            string directory = Path.GetDirectoryName(filePath)!;
            Directory.CreateDirectory(directory);
            string temp = filePath + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                byte[] bytes = Encoding.UTF8.GetBytes(json);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, filePath, overwrite: true);
            dirty = false;
        }
    }

    /// <summary>True when values changed since the last save or open.</summary>
    public static bool HasUnsavedChanges
    {
        get
        {
            lock (Gate) return dirty;
        }
    }

    private static string Serialize()
    {
        var root = new JsonObject();
        foreach (KeyValuePair<string, Entry> e in Values.OrderBy(static e => e.Key, StringComparer.Ordinal))
        {
            root[e.Key] = e.Value.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = e.Value.Int },
                Kind.Float => new JsonObject { ["float"] = e.Value.Float },
                _ => new JsonObject { ["string"] = e.Value.Text },
            };
        }

        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static void Read()
    {
        if (filePath is null || !File.Exists(filePath)) return;
        string text;
        try
        {
            text = File.ReadAllText(filePath);
        }
        catch (IOException e)
        {
            Debug.LogError($"Settings: cannot read {filePath}: {e.Message}; starting with empty settings.");
            return;
        }

        try
        {
            JsonNode? root = JsonNode.Parse(text);
            if (root is not JsonObject obj) throw new JsonException("the top level is not an object");
            foreach (KeyValuePair<string, JsonNode?> e in obj)
            {
                if (e.Value is not JsonObject value || value.Count != 1) throw new JsonException($"entry '{e.Key}' is malformed");
                KeyValuePair<string, JsonNode?> only = value.First();
                Values[e.Key] = only.Key switch
                {
                    "int" => new Entry(Kind.Int, only.Value!.GetValue<long>(), 0, null),
                    "float" => new Entry(Kind.Float, 0, only.Value!.GetValue<double>(), null),
                    "string" => new Entry(Kind.String, 0, 0, only.Value?.GetValue<string>() ?? string.Empty),
                    _ => throw new JsonException($"entry '{e.Key}' has unknown kind '{only.Key}'"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Values.Clear();
            string aside = filePath + ".corrupt";
            try
            {
                File.Move(filePath, aside, overwrite: true);
            }
            catch (IOException move)
            {
                Debug.LogError($"Settings: could not keep the corrupt file aside: {move.Message}");
            }

            Debug.LogError(string.Create(CultureInfo.InvariantCulture, $"Settings: {filePath} is corrupt ({e.Message}); kept as {aside}, starting with empty settings."));
        }
    }
}
