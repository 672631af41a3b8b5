using System.Globalization;
using GumLab.Engine.Data;

namespace GumLab.Engine;

/// <summary>
/// Assets by resource path under the resources root ("Lab/Levels/Level1" for assets/Lab/Levels/Level1.yaml).
/// A missing path returns nothing, never throws. Paths never leave the root.
/// </summary>
public static class Resources
{
    private sealed record Loader(Type Type, string[] Extensions, Func<string, string, EngineObject?> Load);

    /// <summary>What one run has loaded, and from where.</summary>
    private sealed class Loaded
    {
        public readonly Dictionary<(string, Type), EngineObject> Cache = new();
        public readonly Dictionary<string, TemplateResult> Templates = new(StringComparer.Ordinal);
        public readonly HashSet<string> TemplatesLoading = new(StringComparer.Ordinal);
        public string Root = Path.GetFullPath("assets");
        public readonly HashSet<string> RefusedLinks = new(StringComparer.Ordinal);

        /// <summary>Data-asset files read and parsed once: an asset released and loaded again is built from these.</summary>
        public readonly Dictionary<string, ParsedData> Data = new(StringComparer.Ordinal);

        /// <summary>Asset files found inside the root (files do not move out of it while the game runs).</summary>
        public readonly HashSet<string> KnownFiles = new(StringComparer.Ordinal);

        /// <summary>The files each load read, for <see cref="Forget"/> and <see cref="RecordFiles"/>.</summary>
        public readonly ResourceReads Reads = new();
    }

    /// <summary>A data file's parsed tree, or its problems.</summary>
    private sealed record ParsedData(DataNode? Node, IReadOnlyList<DataDiagnostic> Problems)
    {
        /// <summary>The data asset type whose fields were checked against the tree without problems.</summary>
        public Type? Checked { get; set; }
    }

    private static readonly List<Loader> Loaders = new();
    private static Loader[] loaderSnapshot = [];
    private static readonly ClassState<Loaded> State = new(static () => new Loaded());

    private static Dictionary<(string, Type), EngineObject> Cache => State.Value.Cache;

    private static Dictionary<string, TemplateResult> Templates => State.Value.Templates;

    private static HashSet<string> TemplatesLoading => State.Value.TemplatesLoading;

    private static string root => State.Value.Root;

    private sealed record TemplateResult(ObjectTemplate? Tree, DataNode? Node, IReadOnlyList<DataDiagnostic> Problems);

    static Resources()
    {
        RegisterLoader<GameObject>([".yaml"], static (full, path) => LoadPrefabAsset(path));
        RegisterLoader<DataAsset>([".yaml"], static (full, path) => LoadDataAsset(path, typeof(DataAsset)));
        RegisterLoader<TextAsset>([".txt", ".json", ".md"], static (full, _) => new TextAsset(File.ReadAllText(full)));
        RegisterLoader<AudioClip>([".wav"], static (full, path) => WavReader.Read(Path.GetFileName(path), File.ReadAllBytes(full)));
        RegisterLoader<Texture2D>([".png"], static (full, path) => PngReader.Read(path, File.ReadAllBytes(full)));
    }

    /// <summary>The folder resource paths are relative to; setting it reads that project's settings into the run (<see cref="ProjectSettings"/>).</summary>
    public static string Root
    {
        get => root;
        set
        {
            State.Value.Root = Path.GetFullPath(value);
            ClearCaches();
            ProjectSettings.ReadIntoRun();
        }
    }

    /// <summary>Adds a loader for assets of type <typeparamref name="T"/> stored with one of the extensions.</summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, string, EngineObject?> load) where T : EngineObject
    {
        lock (Loaders) Loaders.Insert(0, new Loader(typeof(T), extensions, load));
        lock (Loaders) loaderSnapshot = Loaders.ToArray();
    }

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>Loads (or returns the cached) asset of <paramref name="type"/> at <paramref name="path"/>; none when missing or broken.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        if (!TryResolve(path, out string normalized)) return null;
        ResourceReads reads = State.Value.Reads;
        if (Cache.TryGetValue((normalized, type), out EngineObject? cached) && !cached.IsDestroyed)
        {
            reads.Hit(normalized);
            return cached;
        }

        foreach (Loader loader in loaderSnapshot)
        {
            if (!loader.Type.IsAssignableFrom(type) && !type.IsAssignableFrom(loader.Type)) continue;
            foreach (string ext in loader.Extensions)
            {
                string full = FullPath(normalized) + ext;
                if (!IsAssetFile(full)) continue;
                EngineObject? asset;
                reads.Begin(normalized);
                try
                {
                    reads.Read(full);
                    asset = loader.Type == typeof(DataAsset) ? LoadDataAsset(normalized, type) : loader.Load(full, normalized);
                }
                catch (SceneDataException e)
                {
                    Debug.LogError(e.Message);
                    return null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
                {
                    Debug.LogError($"Resources: failed to load '{normalized}{ext}': {e.Message}");
                    return null;
                }
                finally
                {
                    reads.End();
                }

                if (asset is null || !type.IsInstanceOfType(asset)) continue;
                if (asset is DataAsset data) data.ResourcePath = normalized;
                Cache[(normalized, type)] = asset;
                return asset;
            }
        }

        return null;
    }

    /// <summary>True when an asset of <paramref name="type"/> exists at <paramref name="path"/> (file check only).</summary>
    public static bool Exists(string path, Type type)
    {
        if (!TryResolve(path, out string normalized)) return false;
        ResourceReads reads = State.Value.Reads;
        foreach (Loader loader in loaderSnapshot)
        {
            if (!loader.Type.IsAssignableFrom(type) && !type.IsAssignableFrom(loader.Type)) continue;
            foreach (string ext in loader.Extensions)
            {
                string full = FullPath(normalized) + ext;
                if (!IsAssetFile(full)) continue;
                reads.Read(full);
                return true;
            }
        }

        // Missing: every file that would have been taken counts as looked at, so that its arrival is seen.
        foreach (Loader loader in loaderSnapshot)
        {
            if (!loader.Type.IsAssignableFrom(type) && !type.IsAssignableFrom(loader.Type)) continue;
            foreach (string ext in loader.Extensions) reads.Read(FullPath(normalized) + ext);
        }

        return false;
    }

    /// <summary>Starts a load that completes on a later frame; its <see cref="ResourceRequest.asset"/> is none when missing.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : EngineObject => LoadAsync(path, typeof(T));

    public static ResourceRequest LoadAsync(string path, Type type)
    {
        var request = new ResourceRequest(path, type);
        Scene? scene = Scene.Active;
        if (scene is null) request.Complete();
        else scene.ScheduleOperation(request);
        return request;
    }

    /// <summary>
    /// Releases cached assets that no live object of the active scene (or a kept template) refers to; finishes on a later frame.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var operation = new UnloadOperation();
        Scene? scene = Scene.Active;
        if (scene is null) operation.Run();
        else scene.ScheduleOperation(operation);
        return operation;
    }

    /// <summary>
    /// Forgets one asset (the next load reads the file again); an audio clip's data is also freed on the audio
    /// backend.
    /// </summary>
    public static void UnloadAsset(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        foreach (KeyValuePair<(string, Type), EngineObject> e in Cache.ToArray())
        {
            if (ReferenceEquals(e.Value, asset)) Cache.Remove(e.Key);
        }

        if (asset is AudioClip clip) AudioSettings.Backend.ReleaseClip(clip);
    }

    internal static int CachedCount => Cache.Count;

    internal static void ReleaseUnreferenced(HashSet<EngineObject> used)
    {
        foreach (KeyValuePair<(string, Type), EngineObject> e in Cache.ToArray())
        {
            if (!used.Contains(e.Value)) Cache.Remove(e.Key);
        }
    }

    internal static IEnumerable<EngineObject> CachedAssets => Cache.Values;

    public static void ClearCaches()
    {
        Cache.Clear();
        Templates.Clear();
        State.Value.Data.Clear();
        State.Value.KnownFiles.Clear();
        State.Value.Reads.Clear();
    }

    /// <summary>
    /// Drops what was loaded from the files <paramref name="changedFiles"/> (full paths) and from every resource whose load
    /// read one of them (a prefab nesting a changed prefab, a level naming a changed material): parsed data, checked
    /// templates and cached assets; everything else stays cached. The next load of a dropped path reads its files
    /// again. Objects already built from them are left as they are. Gives the resource paths dropped.
    /// </summary>
    public static IReadOnlyList<string> Forget(IEnumerable<string> changedFiles)
    {
        var changed = new HashSet<string>(changedFiles.Select(static f => Path.GetFullPath(f)), StringComparer.Ordinal);
        if (changed.Count == 0) return [];
        Loaded state = State.Value;
        List<string> dropped = state.Reads.TakeUsersOf(changed);
        var droppedSet = new HashSet<string>(dropped, StringComparer.Ordinal);
        foreach ((string, Type) key in Cache.Keys.Where(k => droppedSet.Contains(k.Item1)).ToArray()) Cache.Remove(key);
        foreach (string path in dropped)
        {
            Templates.Remove(path);
            state.Data.Remove(path);
        }

        foreach (string file in changed)
        {
            // A file that went or came is looked for again, and a link that was refused is checked again.
            state.KnownFiles.Remove(file);
            state.RefusedLinks.Remove(file);
        }

        return dropped;
    }

    /// <summary>
    /// Starts a record of every file the resources read, look for, or find cached from an earlier read, until it is
    /// disposed: what a level uses, when opened before it loads.
    /// </summary>
    public static ResourceFileRecord RecordFiles() => new(State.Value.Reads);

    /// <summary>The files the load of <paramref name="path"/> read (its own and those of what it loaded on the way); none when not loaded.</summary>
    public static IReadOnlyCollection<string> FilesRead(string path) =>
        TryResolve(path, out string normalized) ? State.Value.Reads.FilesOf(normalized) : [];

    /// <summary>
    /// The checked data form of the prefab or scene file at <paramref name="path"/>.
    /// Throws <see cref="SceneDataException"/> with every problem of the file (and of the prefabs it nests).
    /// </summary>
    public static ObjectTemplate LoadTemplate(string path)
    {
        TemplateResult result = GetTemplate(path, SourceLocation.None);
        if (result.Tree is null || result.Problems.Count > 0) throw new SceneDataException(path, result.Problems);
        return result.Tree;
    }

    /// <summary>Checks a data file (prefab, level, scene or data asset) and returns its problems; nothing is built.</summary>
    public static IReadOnlyList<DataDiagnostic> Check(string path)
    {
        if (!TryResolve(path, out string normalized))
            return [new DataDiagnostic(SourceLocation.None, path, "invalid resource path")];
        string full = FullPath(normalized) + ".yaml";
        if (!File.Exists(full)) return [new DataDiagnostic(new SourceLocation(full, 0, 0), "", "file not found")];
        if (LeadsOutside(full)) return [new DataDiagnostic(new SourceLocation(full, 0, 0), "", "the file lies outside the resources folder (a symbolic link leads there)")];
        var diagnostics = new List<DataDiagnostic>();
        string? text = ReadDataFile(full, diagnostics);
        DataNode? node = text is null ? null : YamlReader.Read(text, full, diagnostics);
        if (node is MapNode map && map.Get("type") is not null && map.Get("components") is null)
        {
            try
            {
                BuildDataAsset(normalized, map, typeof(DataAsset), validating: true, diagnostics);
            }
            catch (SceneDataException e)
            {
                diagnostics.AddRange(e.Problems);
            }

            return diagnostics;
        }

        if (diagnostics.Count > 0) return diagnostics;
        return GetTemplate(normalized, SourceLocation.None).Problems;
    }

    /// <summary>
    /// True when the data file at <paramref name="path"/> holds a data asset (a top-level 'type' and no components)
    /// rather than an object; <paramref name="typeName"/> is the type it names, if any. False for a missing or unreadable file.
    /// </summary>
    public static bool IsDataAssetFile(string path, out string? typeName)
    {
        typeName = null;
        if (!TryResolve(path, out string normalized)) return false;
        string full = FullPath(normalized) + ".yaml";
        if (!IsAssetFile(full)) return false;
        var diagnostics = new List<DataDiagnostic>();
        string? text = ReadDataFile(full, diagnostics);
        if (text is null || YamlReader.Read(text, full, diagnostics) is not MapNode map || map.Get("type") is null || map.Get("components") is not null) return false;
        typeName = map.GetText("type");
        return true;
    }

    /// <summary>
    /// Reads and checks the prefab or level file at <paramref name="path"/> (and the prefabs it nests) ahead, so that a
    /// later <see cref="InstantiatePrefab"/> or load of it only builds. Nothing is built; false when it is missing or has problems.
    /// </summary>
    public static bool Prepare(string path)
    {
        if (!TryResolve(path, out string normalized) || !IsAssetFile(FullPath(normalized) + ".yaml")) return false;
        TemplateResult result = GetTemplate(normalized, SourceLocation.None);
        return result.Tree is not null && result.Problems.Count == 0;
    }

    /// <summary>
    /// Builds the prefab at <paramref name="path"/> under <paramref name="parent"/> in the active scene straight from its
    /// parsed data, as <c>Instantiate</c> of the loaded prefab would (the root named with the suffix "(Clone)"), without
    /// building the prefab object itself first. None when the file is missing or its data has problems (logged).
    /// </summary>
    public static GameObject? InstantiatePrefab(string path, Transform? parent)
    {
        if (!TryResolve(path, out string normalized) || !IsAssetFile(FullPath(normalized) + ".yaml")) return null;
        Scene scene = Scene.Active ?? throw new InvalidOperationException("Instantiate needs an active scene.");
        ResourceReads reads = State.Value.Reads;
        reads.Begin(normalized);
        try
        {
            ObjectTemplate template = LoadTemplate(normalized);
            return SceneBuilder.Build(template, scene, parent, template.Name + "(Clone)");
        }
        catch (SceneDataException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
        finally
        {
            reads.End();
        }
    }

    /// <summary>Builds the scene file at <paramref name="path"/> into the active scene and returns its root.</summary>
    public static GameObject InstantiateScene(string path)
    {
        ObjectTemplate tree = LoadTemplate(path);
        Scene scene = Scene.Active ?? throw new InvalidOperationException("No active scene.");
        return SceneBuilder.Build(tree, scene, null);
    }

    private static TemplateResult GetTemplate(string path, SourceLocation referencedFrom)
    {
        if (!TryResolve(path, out string normalized))
            return new TemplateResult(null, null, [new DataDiagnostic(referencedFrom, "", $"invalid resource path '{path}'")]);
        ResourceReads reads = State.Value.Reads;
        if (Templates.TryGetValue(normalized, out TemplateResult? cached))
        {
            reads.Hit(normalized);
            return cached;
        }

        string full = FullPath(normalized) + ".yaml";
        if (!IsAssetFile(full))
        {
            reads.Read(full);
            return new TemplateResult(null, null, [new DataDiagnostic(referencedFrom, "", $"prefab '{normalized}' not found ({full})")]);
        }

        if (!TemplatesLoading.Add(normalized))
            return new TemplateResult(null, null, [new DataDiagnostic(referencedFrom, "", $"prefab '{normalized}' nests itself")]);
        reads.Begin(normalized);
        try
        {
            var diagnostics = new List<DataDiagnostic>();
            string? text = ReadDataFile(full, diagnostics);
            DataNode? node = text is null ? null : YamlReader.Read(text, full, diagnostics);
            ObjectTemplate? tree = null;
            if (node is not null)
            {
                var reader = new SceneDataReader(full, diagnostics, (nested, at) =>
                {
                    TemplateResult r = GetTemplate(nested, at);
                    if (r.Problems.Count > 0)
                    {
                        diagnostics.Add(new DataDiagnostic(at, "", $"nested prefab '{nested}' has problems:"));
                        diagnostics.AddRange(r.Problems);
                        return null;
                    }

                    return r.Tree;
                });
                tree = reader.ReadRoot(node);
                if (tree is not null) Validate(tree, diagnostics);
            }
            else if (diagnostics.Count == 0)
            {
                diagnostics.Add(new DataDiagnostic(new SourceLocation(full, 1, 1), "", "empty file"));
            }

            var result = new TemplateResult(tree, node, diagnostics);
            Templates[normalized] = result;
            return result;
        }
        finally
        {
            TemplatesLoading.Remove(normalized);
            reads.End();
        }
    }

    /// <summary>Converts every field once without building, so bad values and dangling references are found up front.</summary>
    private static void Validate(ObjectTemplate tree, List<DataDiagnostic> diagnostics)
    {
        ConvertContext ctx = ConvertContext.ForValidation(tree, diagnostics);
        foreach (ComponentTemplate cs in tree.Components)
        {
            ctx.WithOwner(tree);
            foreach (FieldValue field in cs.Fields)
                ValueConverter.Convert(field.Value, field.Member.Type, ctx, tree.PathName + ":" + cs.Type.Name + "." + field.Member.Name);
        }

        foreach (ObjectTemplate child in tree.Children) Validate(child, diagnostics);
    }

    private static GameObject? LoadPrefabAsset(string path)
    {
        TemplateResult result = GetTemplate(path, SourceLocation.None);
        if (result.Tree is null || result.Problems.Count > 0) throw new SceneDataException(path, result.Problems);
        GameObject template = SceneBuilder.Build(result.Tree, null, null);
        template.SourceTemplate = result.Tree;
        return template;
    }

    private static DataAsset? LoadDataAsset(string path, Type requested)
    {
        string full = FullPath(path) + ".yaml";
        if (!State.Value.Data.TryGetValue(path, out ParsedData? parsed))
        {
            var problems = new List<DataDiagnostic>();
            string? text = ReadDataFile(full, problems);
            DataNode? read = text is null ? null : YamlReader.Read(text, full, problems);
            parsed = new ParsedData(read, problems);
            State.Value.Data[path] = parsed;
        }

        if (parsed.Node is not MapNode map || map.Get("type") is null)
        {
            if (parsed.Problems.Count == 0) return null; // a prefab file, not a data asset
            throw new SceneDataException(full, parsed.Problems);
        }

        if (parsed.Problems.Count > 0) throw new SceneDataException(full, parsed.Problems);
        var diagnostics = new List<DataDiagnostic>();
        if (parsed.Checked != requested)
        {
            if (!BuildDataAsset(path, map, requested, validating: true, diagnostics) || diagnostics.Count > 0)
                throw new SceneDataException(full, diagnostics);
            parsed.Checked = requested;
        }

        return BuildDataAssetInstance(path, map, requested, diagnostics);
    }

    private static bool BuildDataAsset(string path, MapNode map, Type requested, bool validating, List<DataDiagnostic> diagnostics)
    {
        string? typeName = map.GetText("type");
        if (string.IsNullOrWhiteSpace(typeName))
        {
            diagnostics.Add(new DataDiagnostic(map.Get("type")!.Location, path, "'type' must name the data asset's class (for example 'type: Material')"));
            return false;
        }

        Type? type = TypeRegistry.Find(typeName, typeof(DataAsset), out string? problem);
        if (type is null || type.IsAbstract)
        {
            diagnostics.Add(new DataDiagnostic(map.Get("type")!.Location, path, problem ?? $"unknown data asset type '{typeName}'"));
            return false;
        }

        if (!requested.IsAssignableFrom(type)) return false;
        ConvertContext ctx = ConvertContext.ForAsset(validating, diagnostics);
        IReadOnlyDictionary<string, MemberBinding> table = FieldTable.For(type);
        foreach (KeyValuePair<string, DataNode> e in map.Entries)
        {
            if (e.Key == "type") continue;
            if (!table.TryGetValue(e.Key, out MemberBinding? member))
            {
                diagnostics.Add(new DataDiagnostic(e.Value.Location, path, $"unknown field '{e.Key}' of {type.Name}"));
                continue;
            }

            ValueConverter.Convert(e.Value, member.Type, ctx, path + "." + e.Key);
        }

        return true;
    }

    private static DataAsset BuildDataAssetInstance(string path, MapNode map, Type requested, List<DataDiagnostic> diagnostics)
    {
        Type type = TypeRegistry.Find(map.GetText("type")!, typeof(DataAsset), out _)!;
        var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.name = Path.GetFileName(path);
        ConvertContext ctx = ConvertContext.ForAsset(false, diagnostics);
        IReadOnlyDictionary<string, MemberBinding> table = FieldTable.For(type);
        foreach (KeyValuePair<string, DataNode> e in map.Entries)
        {
            if (e.Key == "type") continue;
            MemberBinding member = table[e.Key];
            ValueConverter.TrySet(member, asset, ValueConverter.Convert(e.Value, member.Type, ctx, path + "." + e.Key), e.Value, ctx, path);
        }

        if (diagnostics.Count > 0) throw new SceneDataException(path, diagnostics);
        asset.OnLoaded();
        return asset;
    }

    /// <summary>Normalises a resource path; rejects rooted paths and ".." so data can never reach outside the root.</summary>
    internal static bool TryResolve(string path, out string normalized)
    {
        normalized = string.Empty;
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (IsNormalized(path))
        {
            // As data writes it (most lookups): the path is its own normal form, and nothing is made for it.
            normalized = path;
            return true;
        }

        string p = path.Replace('\\', '/').Trim();
        if (p.StartsWith('/') || p.Contains(':') || p.Contains('\0')) return false;
        string[] parts = p.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (string part in parts)
        {
            if (part is "." or "..") return false;
        }

        normalized = string.Join('/', parts);
        if (normalized.EndsWith(".yaml", StringComparison.Ordinal)) normalized = normalized[..^5];
        return normalized.Length > 0;
    }

    /// <summary>True when <see cref="TryResolve"/> would give <paramref name="path"/> back unchanged.</summary>
    private static bool IsNormalized(string path)
    {
        if (char.IsWhiteSpace(path[0]) || char.IsWhiteSpace(path[^1]) || path[0] == '/' || path[^1] == '/') return false;
        if (path.AsSpan().IndexOfAny('\\', ':', '\0') >= 0 || path.Contains("//", StringComparison.Ordinal)) return false;
        if (path.EndsWith(".yaml", StringComparison.Ordinal)) return false;
        ReadOnlySpan<char> rest = path;
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            ReadOnlySpan<char> part = slash < 0 ? rest : rest[..slash];
            if (part is "." or "..") return false;
            rest = slash < 0 ? [] : rest[(slash + 1)..];
        }

        return true;
    }

    private static string FullPath(string normalized) => Path.Combine(root, normalized.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>The largest data (YAML) file the resources read.</summary>
    public const long MAX_DATA_FILE_BYTES = 8L * 1024 * 1024;

    /// <summary>
    /// True when the asset file <paramref name="full"/> exists and really lies inside the resources folder: a symbolic
    /// link on the way that leads outside it is refused (logged once per file), as ".." in a path is.
    /// </summary>
    private static bool IsAssetFile(string full)
    {
        HashSet<string> known = State.Value.KnownFiles;
        if (known.Contains(full)) return true;
        if (!File.Exists(full)) return false;
        if (LeadsOutside(full)) return false;
        known.Add(full);
        return true;
    }

    private static bool LeadsOutside(string full)
    {
        string rootPath = Path.TrimEndingDirectorySeparator(root);
        string? realRoot = RealPath(rootPath);
        string relative = Path.GetRelativePath(rootPath, full);
        string at = rootPath;
        foreach (string part in relative.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            at = Path.Combine(at, part);
            FileSystemInfo info = Directory.Exists(at) ? new DirectoryInfo(at) : new FileInfo(at);
            if (info.LinkTarget is null) continue;
            string? target = RealPath(at);
            if (target is not null && (IsUnder(target, rootPath) || (realRoot is not null && IsUnder(target, realRoot)))) continue;
            if (State.Value.RefusedLinks.Add(full))
                Debug.LogError($"Resources: '{full}' leads outside the resources folder through the symbolic link '{at}'; it is not loaded.");
            return true;
        }

        return false;
    }

    private static string? RealPath(string path)
    {
        try
        {
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            return info.LinkTarget is null ? Path.GetFullPath(path) : info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static bool IsUnder(string path, string folder)
    {
        string f = Path.TrimEndingDirectorySeparator(folder);
        return path.Length > f.Length && path.StartsWith(f, StringComparison.Ordinal) && path[f.Length] == Path.DirectorySeparatorChar;
    }

    /// <summary>Reads a data file's text, or says why not (too large).</summary>
    private static string? ReadDataFile(string full, List<DataDiagnostic> diagnostics)
    {
        State.Value.Reads.Read(full);
        long length = new FileInfo(full).Length;
        if (length > MAX_DATA_FILE_BYTES)
        {
            diagnostics.Add(new DataDiagnostic(new SourceLocation(full, 0, 0), "", string.Create(CultureInfo.InvariantCulture,
                $"the file is {length} bytes, more than the {MAX_DATA_FILE_BYTES} a data file may have")));
            return null;
        }

        return File.ReadAllText(full);
    }
}

/// <summary>A resource load that completes on a later frame.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    private readonly string path;
    private readonly Type type;

    internal ResourceRequest(string path, Type type)
    {
        this.path = path;
        this.type = type;
    }

    /// <summary>The loaded asset once <see cref="AsyncOperation.isDone"/>; none when the path is missing.</summary>
    public EngineObject? asset { get; private set; }

    internal override void Run() => Complete();

    internal void Complete()
    {
        asset = Resources.Load(path, type);
        Finish();
    }
}

/// <summary>Releases the assets nothing refers to any more.</summary>
internal sealed class UnloadOperation : AsyncOperation
{
    internal override void Run()
    {
        HashSet<EngineObject> used = AssetReferences.CollectUsed(Scene.Active);
        Resources.ReleaseUnreferenced(used);
        // What was just let go (a level, say) is collected now, while little else lives in the youngest generation:
        // the frames that build what comes next start with the collector's whole allowance, not with a collection.
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        Finish();
    }
}
