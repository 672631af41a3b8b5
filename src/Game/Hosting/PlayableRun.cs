using System.Globalization;
using Tessaron;
using GumLab.Engine.Data;

namespace GumLab.Hosting;

/// <summary>
/// Starts one level on its own, as a playable advertisement shows it: the playable scene (camera, light, shadow, the
/// tutorial hint and the end card, no main system and no service layer) with the level put into it before the first
/// frame, its level class replaced by <see cref="PlayableLevel"/>.
/// </summary>
public static class PlayableRun
{
    /// <summary>The scene a playable level plays in.</summary>
    public const string SCENE = "Lab/Playable/Playable";

    /// <summary>The level list a level number refers to.</summary>
    public const string LEVEL_LIST = "Lab/LevelMasterData";

    /// <summary>
    /// The level resource a command line names: a number (1 = the first of the shipped list) or a resource path such
    /// as "Lab/Levels/Hanger". Reads the resources of the current run. Throws <see cref="ArgumentException"/> with a
    /// message for the user when it names no level (a missing file, a data asset, a scene whose root is no level such
    /// as the main scene), <see cref="SceneDataException"/> with every problem (file and line) of a level that does
    /// not load.
    /// </summary>
    public static string ResolveLevel(string level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
        {
            LevelMasterData? list = Resources.Load<LevelMasterData>(LEVEL_LIST);
            int count = list?.Count ?? 0;
            if (number < 1 || number > count)
                throw new ArgumentException($"--playable {level}: the level list has {count} levels; give 1 to {count} or a level's resource path");
            return CheckLevel(level, list!.GetPath(number - 1));
        }

        string path = level.Replace('\\', '/').Trim('/');
        if (path.EndsWith(".yaml", StringComparison.Ordinal)) path = path[..^5];
        return CheckLevel(level, path);
    }

    /// <summary>The level at <paramref name="path"/> when it is one that loads (see <see cref="ResolveLevel"/>).</summary>
    private static string CheckLevel(string level, string path)
    {
        if (!Resources.Exists(path, typeof(GameObject)))
            throw new ArgumentException($"--playable '{level}': no level '{path}' in the resources");
        if (Resources.IsDataAssetFile(path, out string? assetType))
            throw new ArgumentException($"--playable '{level}': '{path}' is a data asset ({assetType ?? "no type"}), not a level");
        ObjectTemplate template = Resources.LoadTemplate(path);
        if (!template.Components.Any(static c => typeof(AbstractLevel).IsAssignableFrom(c.Type)))
        {
            SourceLocation at = template.Location;
            string where = at.File is { Length: > 0 } file ? $"{file}:{Math.Max(1, at.Line)}: " : string.Empty;
            throw new ArgumentException($"--playable '{level}': {where}'{path}' is not a level (its root object has no level component); give a level's number or resource path");
        }
        return path;
    }

    /// <summary>
    /// <paramref name="options"/> for playing the level <paramref name="level"/> names (see <see cref="ResolveLevel"/>)
    /// alone; the options' own scene and level list are replaced. Starting with them throws
    /// <see cref="ArgumentException"/> when the level is not found.
    /// </summary>
    public static GameHostOptions Options(GameHostOptions options, string level)
    {
        Action<GameHost>? outer = options.BeforeFirstFrame;
        return options with
        {
            ScenePath = SCENE,
            LevelList = null,
            Level = null,
            Autoplay = false,
            BeforeFirstFrame = host =>
            {
                Insert(host, ResolveLevel(level));
                outer?.Invoke(host);
            },
        };
    }

    /// <summary>The playable level of a host started with <see cref="Options"/>.</summary>
    public static PlayableLevel? LevelOf(GameHost host)
    {
        using (host.Run.Enter()) return host.Root?.GetComponentInChildren<PlayableLevel>();
    }

    /// <summary>Puts the level into the scene: made while inactive, its level class swapped, then woken.</summary>
    private static void Insert(GameHost host, string levelPath)
    {
        GameObject root = host.Root ?? throw new InvalidOperationException("the playable scene was not built");
        GameObject? template = Resources.Load<GameObject>(levelPath);
        if (template is null)
        {
            // The loader said why in the log; the run ends with every problem and its file and line.
            IReadOnlyList<GumLab.Engine.Data.DataDiagnostic> problems = Resources.Check(levelPath);
            if (problems.Count > 0) throw new GumLab.Engine.Data.SceneDataException(levelPath, problems);
            throw new InvalidOperationException($"the level '{levelPath}' does not load");
        }

        var holder = new GameObject("Level");
        holder.SetActive(false);
        holder.transform.SetParent(root.transform, false);
        GameObject level = EngineObject.Instantiate(template, holder.transform);
        level.name = template.name;
        AbstractLevel? own = level.GetComponent<AbstractLevel>();
        PlayableLevel playable = level.AddComponent<PlayableLevel>();
        playable.skyboxMaterial = own?.skyboxMaterial;
        playable.tutorialUI = root.GetComponentInChildren<TutorialUI>(true);
        if (own is not null) EngineObject.DestroyImmediate(own);
        holder.SetActive(true);
        Debug.Log($"Playable: {levelPath} plays on its own");
    }
}
