using GumLab.Engine.Data;
using Tessaron;

namespace GumLab.Boot;

/// <summary>
/// Builds the game scene from the resources: the main scene file holds the main system, the coroutine manager,
/// the input handler, the camera, the level display, the completion timeline and the level list.
/// </summary>
public static class GameBoot
{
    /// <summary>The main scene's resource path.</summary>
    public const string MAIN_SCENE = "Main";

    /// <summary>
    /// Points the engine at <paramref name="assetsRoot"/> and the settings store at <paramref name="dataDirectory"/>
    /// (none keeps settings in memory), creates a fresh scene and builds the main scene file into it.
    /// Throws <see cref="SceneDataException"/> listing every problem of a broken scene file.
    /// </summary>
    public static (Scene scene, GameObject root) Start(string assetsRoot, string? dataDirectory, string scenePath = MAIN_SCENE)
    {
        TypeRegistry.RegisterAssembly(typeof(GameBoot).Assembly);
        ResetStatics();
        Resources.Root = assetsRoot;
        Application.dataPath = Path.GetFullPath(assetsRoot);
        if (dataDirectory is null)
        {
            SettingsStore.UseMemoryOnly();
        }
        else
        {
            Directory.CreateDirectory(dataDirectory);
            Application.persistentDataPath = Path.GetFullPath(dataDirectory);
            SettingsStore.Open(Path.Combine(dataDirectory, "settings.json"));
        }

        var scene = new Scene("Game");
        GameObject root = Resources.InstantiateScene(scenePath);
        return (scene, root);
    }

    /// <summary>Forgets the class-wide state of a previous game scene (singletons, hit-stop, event bus).</summary>
    public static void ResetStatics()
    {
        MainSystem.ResetStatics();
        EventEmitter.Singleton.Clear();
        SoundChecker.Singleton.Clear();
    }

    /// <summary>Finds the resources folder: the one given, else "assets" next to the program or in a parent of the working folder.</summary>
    public static string? FindAssets(string? given)
    {
        if (given is not null) return Directory.Exists(given) ? Path.GetFullPath(given) : null;
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (DirectoryInfo? d = new(start); d is not null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "assets");
                if (File.Exists(Path.Combine(candidate, MAIN_SCENE + ".yaml"))) return candidate;
            }
        }

        return null;
    }

    /// <summary>The user data folder: GUMLAB_DATA_DIR, else $XDG_DATA_HOME/GumLab, else ~/.local/share/GumLab.</summary>
    public static string DefaultDataDirectory()
    {
        string? env = Environment.GetEnvironmentVariable("GUMLAB_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "GumLab");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "GumLab");
    }
}
