namespace GumLab.Engine;

/// <summary>
/// Which files the resources read for what: for every resource path loaded, the files its load read, its own and
/// those of every resource it loaded or found cached on the way (the prefabs a level nests, the materials and clips
/// they name). <see cref="Resources.Forget"/> drops by it what a changed file was part of, and a
/// <see cref="ResourceFileRecord"/> collects every file touched while it is open.
/// </summary>
internal sealed class ResourceReads
{
    private readonly Dictionary<string, HashSet<string>> filesOf = new(StringComparer.Ordinal);
    private readonly List<(string Path, HashSet<string> Files)> loading = new();
    private readonly Stack<HashSet<string>> spare = new();
    private readonly List<ResourceFileRecord> records = new();

    /// <summary>A load of <paramref name="path"/> starts: the files read until its <see cref="End"/> are its.</summary>
    public void Begin(string path)
    {
        HashSet<string> files = spare.Count > 0 ? spare.Pop() : new HashSet<string>(StringComparer.Ordinal);
        loading.Add((path, files));
    }

    /// <summary>The innermost load ends: its files become its path's and count for the load around it.</summary>
    public void End()
    {
        (string path, HashSet<string> files) = loading[^1];
        loading.RemoveAt(loading.Count - 1);
        if (loading.Count > 0) loading[^1].Files.UnionWith(files);
        if (filesOf.TryGetValue(path, out HashSet<string>? known))
        {
            known.UnionWith(files);
            files.Clear();
            spare.Push(files);
        }
        else
        {
            filesOf[path] = files;
        }
    }

    /// <summary>The file <paramref name="full"/> was read (or looked for and not found).</summary>
    public void Read(string full)
    {
        if (loading.Count > 0) loading[^1].Files.Add(full);
        foreach (ResourceFileRecord record in records) record.Add(full);
    }

    /// <summary>What was loaded for <paramref name="path"/> was found cached: its files count as read again.</summary>
    public void Hit(string path)
    {
        if ((loading.Count == 0 && records.Count == 0) || !filesOf.TryGetValue(path, out HashSet<string>? files)) return;
        if (loading.Count > 0) loading[^1].Files.UnionWith(files);
        foreach (ResourceFileRecord record in records)
        {
            foreach (string f in files) record.Add(f);
        }
    }

    /// <summary>
    /// The resource paths whose loads read one of <paramref name="changed"/>; they are forgotten here (their next load
    /// records afresh).
    /// </summary>
    public List<string> TakeUsersOf(IReadOnlySet<string> changed)
    {
        var users = new List<string>();
        foreach (KeyValuePair<string, HashSet<string>> e in filesOf)
        {
            if (e.Value.Overlaps(changed)) users.Add(e.Key);
        }

        foreach (string path in users) filesOf.Remove(path);
        return users;
    }

    /// <summary>The files recorded for <paramref name="path"/>'s load (none when it was not loaded).</summary>
    public IReadOnlyCollection<string> FilesOf(string path) => filesOf.TryGetValue(path, out HashSet<string>? files) ? files : [];

    public void Clear() => filesOf.Clear();

    public void Open(ResourceFileRecord record) => records.Add(record);

    public void Close(ResourceFileRecord record) => records.Remove(record);
}

/// <summary>
/// The files the resources read, or found cached from an earlier read, since the record was opened with
/// <see cref="Resources.RecordFiles"/> (full paths; a file looked for and missing counts too, so that its arrival is
/// seen). Dispose it to stop recording. Belongs to the run that opened it.
/// </summary>
public sealed class ResourceFileRecord : IDisposable
{
    private readonly HashSet<string> files = new(StringComparer.Ordinal);
    private readonly List<string> order = new();
    private ResourceReads? owner;

    internal ResourceFileRecord(ResourceReads owner)
    {
        this.owner = owner;
        owner.Open(this);
    }

    /// <summary>Every file recorded, in the order first seen.</summary>
    public IReadOnlyList<string> Files => order;

    public bool Contains(string full) => files.Contains(full);

    /// <summary>Forgets what was recorded; recording goes on.</summary>
    public void Clear()
    {
        files.Clear();
        order.Clear();
    }

    internal void Add(string full)
    {
        if (files.Add(full)) order.Add(full);
    }

    public void Dispose()
    {
        owner?.Close(this);
        owner = null;
    }
}
