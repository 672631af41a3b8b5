using System.Reflection;
using GumLab.Engine.Data;
using Tessaron;

namespace GumLab.Hosting;

/// <summary>How a <see cref="GameHost"/> starts the game.</summary>
public sealed record GameHostOptions
{
    /// <summary>The resources folder; none finds the nearest "assets" folder holding the main scene.</summary>
    public string? AssetsDirectory { get; init; }

    /// <summary>The data folder (settings, log file, analytics records); none keeps the settings in memory and writes no files.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The scene file to build at start; none leaves the scene empty for the caller to fill.</summary>
    public string? ScenePath { get; init; } = GameHost.MAIN_SCENE;

    /// <summary>Start at this level (1 = the first of the list); the stored progress goes on from there.</summary>
    public int? Level { get; init; }

    /// <summary>Resource paths of the levels to play instead of the main scene's list.</summary>
    public IReadOnlyList<string>? LevelList { get; init; }

    /// <summary>Every level that starts gets the automatic player.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Analytics is off: the analytics wrapper starts in dummy mode and no analytics record is written.</summary>
    public bool NoAnalytics { get; init; }

    /// <summary>Render-buffer size the game sees until the host's window says otherwise.</summary>
    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 1920;

    /// <summary>
    /// The render buffer keeps <see cref="ScreenWidth"/> × <see cref="ScreenHeight"/> (or the size the host's window gives
    /// it): the game's own requests for another size (the adaptive resolution) are dropped. Recordings, replays and the
    /// contact sheet need it, so that positions keep meaning the same pixels.
    /// </summary>
    public bool HoldScreenSize { get; init; }

    /// <summary>The advertisement network has no fill: no advertisement ever loads, so none is shown.</summary>
    public bool NoAds { get; init; }

    /// <summary>Share of advertisement loads (0 to 1) that the local advertisement network fails (none: its setting or environment).</summary>
    public double? AdLoadFailureRate { get; init; }

    /// <summary>Log lines go to standard error as well (tests turn it off).</summary>
    public bool LogToStandardError { get; init; } = true;

    /// <summary>Assemblies whose component types scene data may name, besides the game's own (a test's, say).</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = [];

    /// <summary>Seconds the clock starts at, as if the game had run that long (long-session checks); 0 by default.</summary>
    public double ClockStart { get; init; }

    /// <summary>The global random state to start from (the engine's default when none).</summary>
    public int? RandomSeed { get; init; }

    /// <summary>Runs in the new run before the scene is built (stored settings a test starts from, say).</summary>
    public Action? Prepare { get; init; }

    /// <summary>Runs after the scene is built and before its first frame.</summary>
    public Action<GameHost>? BeforeFirstFrame { get; init; }
}

/// <summary>One logged message.</summary>
public readonly record struct LogEntry(LogType Type, string Message);

/// <summary>
/// Starts the game and owns everything class-wide that it uses: the window runner, the headless runner, the tests
/// and the benchmarks all start it here. The host plays in a fresh run of its own (<see cref="EngineRun"/>), so no
/// singleton, event subscription, time scale or gravity of an earlier game or of another live host is seen; it points
/// the resources at the assets folder and the settings store at the data folder, builds the main scene and steps it.
/// Each of its members enters the host's run for the call, whatever run the caller is in; code that reads the game's
/// state between those calls enters it itself (<see cref="Enter"/>).
/// </summary>
public sealed class GameHost : IDisposable
{
    /// <summary>The main scene's resource path.</summary>
    public const string MAIN_SCENE = "Main";

    /// <summary>Length of a fixed frame: every headless run and test steps 1/60 s frames.</summary>
    public const float FRAME = 1f / 60f;

    public const string SETTINGS_FILE = "settings.json";

    public const string LOG_FILE = "gumlab.log";

    private readonly List<LogEntry> logs = new();
    private readonly Application.LogCallback onLog;
    private bool disposed;

    private GameHost(EngineRun run, Scene scene, string assets, string? data)
    {
        Run = run;
        Scene = scene;
        AssetsDirectory = assets;
        DataDirectory = data;
        onLog = (condition, _, type) => logs.Add(new LogEntry(type, condition));
    }

    /// <summary>The class-wide state of this game.</summary>
    public EngineRun Run { get; }

    public Scene Scene { get; }

    /// <summary>The root of the scene file built at start (none when the scene was left empty).</summary>
    public GameObject? Root { get; private set; }

    public string AssetsDirectory { get; }

    public string? DataDirectory { get; }

    /// <summary>Everything logged since the host started.</summary>
    public IReadOnlyList<LogEntry> Logs => logs;

    /// <summary>The errors, exceptions and failed assertions logged since the host started.</summary>
    public IEnumerable<string> Errors => logs.Where(static l => l.Type is LogType.Error or LogType.Exception or LogType.Assert).Select(static l => l.Message);

    public int ErrorCount => logs.Count(static l => l.Type is LogType.Error or LogType.Exception or LogType.Assert);

    /// <summary>The game's main system, once it started.</summary>
    public MainSystem? Main
    {
        get
        {
            using EngineRun.EnteredScope entered = Run.Enter();
            return MainSystem.Singleton;
        }
    }

    /// <summary>The level that is loaded and initialised, if any.</summary>
    public AbstractLevel? Level
    {
        get
        {
            using EngineRun.EnteredScope entered = Run.Enter();
            return MainSystem.Singleton?.CurrentLevel as AbstractLevel is { } level && level.Exists() && level.MainSystem is not null ? level : null;
        }
    }

    /// <summary>Makes the host's run current on this thread until the scope is disposed (to read the game's state between frames).</summary>
    public EngineRun.EnteredScope Enter() => Run.Enter();

    /// <summary>
    /// Starts a game: a fresh run, the resources and data folders, the scene. Throws <see cref="SceneDataException"/>
    /// listing every problem of a broken scene file, <see cref="DirectoryNotFoundException"/> for a missing assets folder.
    /// </summary>
    public static GameHost Start(GameHostOptions? options = null)
    {
        options ??= new GameHostOptions();
        string assets = FindAssets(options.AssetsDirectory)
            ?? throw new DirectoryNotFoundException(options.AssetsDirectory is null
                ? "no 'assets' folder with Main.yaml found next to the program or above the working folder (use --assets DIR)"
                : $"assets folder '{options.AssetsDirectory}' not found");

        // The game's own run, entered while it is set up (whatever run the caller is in stays as it was).
        var run = new EngineRun();
        GameHost? host = null;
        using EngineRun.EnteredScope entered = run.Enter();
        try
        {
            TypeRegistry.RegisterAssembly(typeof(GameHost).Assembly);
            foreach (Assembly a in options.ComponentAssemblies) TypeRegistry.RegisterAssembly(a);
            Debug.WriteToStandardError = options.LogToStandardError;
            Resources.Root = assets;
            Application.dataPath = assets;
            Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
            Screen.holdResolution = options.HoldScreenSize;

            string? data = options.DataDirectory is null ? null : Path.GetFullPath(options.DataDirectory);
            var scene = new Scene("Game");
            host = new GameHost(run, scene, assets, data);
            Application.logMessageReceived += host.onLog;
            GumLab.Sdk.SdkHost.AnalyticsDisabled = options.NoAnalytics;
            GumLab.Sdk.SdkHost.AdsDisabled = options.NoAds;
            if (options.AdLoadFailureRate is double rate) GumLab.Sdk.SdkHost.AdLoadFailureRate = rate;
            if (data is not null)
            {
                Directory.CreateDirectory(data);
                Application.persistentDataPath = data;
                GumLab.Sdk.SdkHost.DataFolder = data;
                Debug.OpenLogFile(Path.Combine(data, LOG_FILE));
                SettingsStore.Open(Path.Combine(data, SETTINGS_FILE));
                Debug.Log($"GumLab {Application.version} starting: assets {assets}, data {data}" + (options.RandomSeed is int start ? $", random seed {start}" : string.Empty));
            }

            if (options.Level is int level)
            {
                SettingsStore.SetInt(MainSystem.LEVEL_INDEX_KEY, level - 1);
                SettingsStore.Save();
            }

            if (options.RandomSeed is int seed) Random.InitState(seed);
            if (options.ClockStart > 0) Time.StartAt(options.ClockStart);
            options.Prepare?.Invoke();

            if (options.ScenePath is { } path)
            {
                host.Root = Resources.InstantiateScene(path);
                if (options.Autoplay) host.Root.AddComponent<AutoplayDirector>();
                if (options.LevelList is { } list)
                {
                    MainSystem main = host.Root.GetComponent<MainSystem>() ?? throw new InvalidOperationException($"the scene '{path}' has no main system to play a level list");
                    main.UseLevelList(LevelMasterData.Create(list));
                }
            }

            options.BeforeFirstFrame?.Invoke(host);
            return host;
        }
        catch
        {
            if (host is not null) host.Dispose();
            else run.End();
            throw;
        }
    }

    /// <summary>Runs <paramref name="frames"/> fixed frames of <see cref="FRAME"/>.</summary>
    public void Step(int frames = 1)
    {
        using EngineRun.EnteredScope entered = Run.Enter();
        for (int i = 0; i < frames; i++) Tick(FRAME);
    }

    /// <summary>Raised at the start of every frame the host runs, after its input was set and before the frame (a recorder watches it).</summary>
    public event Action? FrameStarting;

    /// <summary>Raised after every frame the host runs.</summary>
    public event Action? FrameEnded;

    /// <summary>Runs one frame of <paramref name="seconds"/> of real time; the pointer's one-frame edges end with it.</summary>
    public void Tick(float seconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using EngineRun.EnteredScope entered = Run.Enter();
        FrameStarting?.Invoke();
        Scene.Tick(seconds);
        Input.ClearEdges();
        FrameEnded?.Invoke();
    }

    /// <summary>
    /// Steps fixed frames until <paramref name="condition"/> holds and returns how many it took; throws
    /// <see cref="TimeoutException"/> when it still does not hold after <paramref name="maxFrames"/>.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        if (TryStepUntil(condition, maxFrames, out int frames)) return frames;
        throw new TimeoutException($"condition not met within {maxFrames} frames");
    }

    /// <summary>Steps fixed frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>.</summary>
    public bool TryStepUntil(Func<bool> condition, int maxFrames, out int frames)
    {
        using EngineRun.EnteredScope entered = Run.Enter();
        for (frames = 0; frames < maxFrames; frames++)
        {
            if (condition()) return true;
            Step();
        }

        return condition();
    }

    /// <summary>Steps until a level is loaded and initialised.</summary>
    public AbstractLevel WaitForLevel(int maxFrames = 60)
    {
        StepUntil(() => Level is not null, maxFrames);
        return Level!;
    }

    /// <summary>Steps until a level other than <paramref name="previous"/> is loaded and initialised.</summary>
    public AbstractLevel WaitForLevelAfter(AbstractLevel previous, int maxFrames = 600)
    {
        StepUntil(() => Level is { } l && l != previous, maxFrames);
        return Level!;
    }

    // ---- pointer ----

    /// <summary>The mouse is at <paramref name="screen"/> (render-buffer pixels from the bottom-left), button held or not, for the next frame.</summary>
    public void Pointer(Vector2 screen, bool held)
    {
        using EngineRun.EnteredScope entered = Run.Enter();
        Input.SimulateMouse(screen, held);
    }

    /// <summary>Presses at <paramref name="screen"/> and runs a frame.</summary>
    public void Press(Vector2 screen)
    {
        Pointer(screen, true);
        Step();
    }

    /// <summary>Moves the held pointer to <paramref name="screen"/> and runs a frame.</summary>
    public void Move(Vector2 screen)
    {
        Pointer(screen, true);
        Step();
    }

    /// <summary>Releases at <paramref name="screen"/> and runs a frame.</summary>
    public void Release(Vector2 screen)
    {
        Pointer(screen, false);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, drags over <paramref name="frames"/> frames and releases at <paramref name="to"/>.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Press(from);
        for (int i = 1; i < frames; i++) Move(Vector2.Lerp(from, to, i / (float)frames));
        Release(to);
    }

    /// <summary>Writes the settings store (atomically).</summary>
    public void Save()
    {
        using EngineRun.EnteredScope entered = Run.Enter();
        SettingsStore.Save();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        using (Run.Enter())
        {
            try
            {
                Scene.Dispose();
            }
            finally
            {
                Application.logMessageReceived -= onLog;
            }
        }

        Run.End();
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
