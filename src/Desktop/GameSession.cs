using GumLab.Boot;
using GumLab.Engine.Data;
using Tessaron;

namespace GumLab.Desktop;

/// <summary>One run of the game: the scene built from the resources, the data folder, and the errors seen.</summary>
public sealed class GameSession : IDisposable
{
    private readonly List<string> errors = new();

    private GameSession(Scene scene, GameObject root, string dataDirectory)
    {
        Scene = scene;
        Root = root;
        DataDirectory = dataDirectory;
    }

    public Scene Scene { get; }

    public GameObject Root { get; }

    public string DataDirectory { get; }

    /// <summary>Errors and exceptions logged since the session started.</summary>
    public IReadOnlyList<string> Errors => errors;

    /// <summary>
    /// Opens the data folder and its log, builds the main scene and adds the host's stand-in where the scene lacks
    /// an interstitial player. Throws <see cref="SceneDataException"/> for broken data.
    /// </summary>
    public static GameSession Start(HostOptions options)
    {
        string assets = GameBoot.FindAssets(options.AssetsDirectory)
            ?? throw new DirectoryNotFoundException(options.AssetsDirectory is null
                ? "no 'assets' folder with Main.yaml found next to the program or above the working folder (use --assets DIR)"
                : $"assets folder '{options.AssetsDirectory}' not found");
        string data = Path.GetFullPath(options.DataDirectory ?? GameBoot.DefaultDataDirectory());
        Directory.CreateDirectory(data);
        Debug.OpenLogFile(Path.Combine(data, "gumlab.log"));
        var pending = new List<string>();
        Application.LogCallback collect = (condition, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception or LogType.Assert) pending.Add(condition);
        };
        Application.logMessageReceived += collect;
        Debug.Log($"GumLab {Application.version} starting: assets {assets}, data {data}");

        if (options.Level is int level)
        {
            // Start from the given level (1-based); the stored progress follows from there.
            SettingsStore.Open(Path.Combine(data, "settings.json"));
            SettingsStore.SetInt(MainSystem.LEVEL_INDEX_KEY, level - 1);
            SettingsStore.Save();
        }

        (Scene scene, GameObject root) = GameBoot.Start(assets, data);
        if (root.GetComponentInChildren<IInterstitialPlayer>() is null) root.AddComponent<InstantInterstitialPlayer>();
        if (options.Autoplay) root.AddComponent<AutoplayDirector>();
        var session = new GameSession(scene, root, data);
        session.errors.AddRange(pending);
        Application.logMessageReceived -= collect;
        Application.logMessageReceived += session.OnLog;
        return session;
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Exception or LogType.Assert) errors.Add(condition);
    }

    /// <summary>Runs one frame of <paramref name="seconds"/>.</summary>
    public void Tick(float seconds) => Scene.Tick(seconds);

    /// <summary>Writes the settings store (atomically).</summary>
    public void Save() => SettingsStore.Save();

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        Scene.Dispose();
        Debug.CloseLogFile();
    }
}
