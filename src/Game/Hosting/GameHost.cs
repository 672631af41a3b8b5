using System.Reflection;
using GumLab.Engine.Data;
using GumLab.Sdk;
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

    /// <summary>Share of advertisement loads (0 to 1) that the local advertisement network fails (none: 0).</summary>
    public double? AdLoadFailureRate { get; init; }

    /// <summary>
    /// Opens the outside services (advertisement mediation, analytics, attribution, store review) for the game, once,
    /// in its run, with the data folder and the switches above; none: the game has none to talk to
    /// (<see cref="Sdk.OutsideServices.None"/>). The desktop host hands their desktop forms; a test may hand fakes.
    /// </summary>
    public Func<OutsideServiceSettings, OutsideServices>? OutsideServices { get; init; }

    /// <summary>Log lines go to standard error as well (tests turn it off).</summary>
    public bool LogToStandardError { get; init; } = true;

    /// <summary>
    /// The least severe kind of log line shown on standard error: every line by default; a window run shows its warnings
    /// and errors only (<see cref="LogType.Warning"/>), while the log file and the host keep every line.
    /// </summary>
    public LogType StandardErrorLevel { get; init; } = LogType.Log;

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

    /// <summary>The log lines the host keeps (the latest; the log file has them all).</summary>
    public const int KEPT_LOG_LINES = 10_000;

    /// <summary>The errors the host keeps apart from the other lines (the latest).</summary>
    public const int KEPT_ERRORS = 1_000;

    private readonly LogBook logs = new(KEPT_LOG_LINES, KEPT_ERRORS);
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

    /// <summary>The log file the game writes, none when it has none (no data folder, or one that cannot be written).</summary>
    public string? LogFile { get; private set; }

    /// <summary>The line a window run shows when it starts: the version, the data folder and the log file.</summary>
    public string StartLine
    {
        get
        {
            string version;
            using (Run.Enter()) version = Application.version;
            if (DataDirectory is null) return $"GumLab {version}: data in memory only, no log file";
            return LogFile is { } log
                ? $"GumLab {version}: data in {DataDirectory}, log in {log}"
                : $"GumLab {version}: data in {DataDirectory} (it cannot be written, so progress stays in memory), no log file";
        }
    }

    /// <summary>
    /// What was logged since the host started: the latest <see cref="KEPT_LOG_LINES"/> lines (a long run's memory stays
    /// bounded; the log file keeps every line), with the counts of everything logged.
    /// </summary>
    public LogBook Logs => logs;

    /// <summary>The errors, exceptions and failed assertions logged since the host started (the latest <see cref="KEPT_ERRORS"/>).</summary>
    public IEnumerable<string> Errors => logs.Errors.Select(static l => l.Message);

    /// <summary>How many errors, exceptions and failed assertions were logged since the host started.</summary>
    public int ErrorCount => (int)Math.Min(int.MaxValue, logs.ErrorsLogged);

    /// <summary>The outside services the game talks to (the ones the options opened, else none).</summary>
    public OutsideServices OutsideServices { get; private set; } = null!;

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
            Debug.StandardErrorLevel = options.StandardErrorLevel;
            Resources.Root = assets;
            Application.dataPath = assets;
            Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
            Screen.holdResolution = options.HoldScreenSize;

            string? data = options.DataDirectory is null ? null : Path.GetFullPath(options.DataDirectory);
            var scene = new Scene("Game");
            host = new GameHost(run, scene, assets, data);
            Application.logMessageReceived += host.onLog;
            string? unwritable = null;
            if (data is not null)
            {
                // A folder that cannot be written (read-only, a full disk) is said once; the game plays with its
                // progress in memory, and the save notice shows at each save.
                unwritable = DataFolderProblem(data);
                if (unwritable is not null)
                    Debug.LogWarning($"GumLab: the data folder {data} cannot be written ({unwritable}); the game plays on and keeps its progress in memory.");
                Application.persistentDataPath = data;
                if (unwritable is null && Debug.OpenLogFile(Path.Combine(data, LOG_FILE))) host.LogFile = Debug.LogFilePath;
                SettingsStore.Open(Path.Combine(data, SETTINGS_FILE), unwritable);
                Debug.Log($"GumLab {Application.version} starting: assets {assets}, data {data}" + (options.RandomSeed is int start ? $", random seed {start}" : string.Empty));
            }

            // The services' records could not be written either: they keep none, as without a data folder.
            var outside = new OutsideServiceSettings(unwritable is null ? data : null, options.NoAnalytics, options.NoAds, options.AdLoadFailureRate ?? 0d);
            host.OutsideServices = Sdk.OutsideServices.Install(options.OutsideServices?.Invoke(outside) ?? Sdk.OutsideServices.None(), options.NoAnalytics);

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

                if (options.Level is int first && host.Root.GetComponent<MainSystem>()?.LevelMasterData is { Count: > 0 } levels)
                    CheckIsLevel(levels.GetPath((first - 1) % levels.Count));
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

    /// <summary>
    /// The level the game is told to start at must be one: a file whose root holds a level component. Its other
    /// problems are the loader's, said when the game loads it.
    /// </summary>
    private static void CheckIsLevel(string path)
    {
        if (path.Length == 0 || Resources.Load<GameObject>(path) is not { } template || template.GetComponent<ILevel>() is not null) return;
        string file = Path.Combine(Resources.Root, path + ".yaml");
        throw new SceneDataException(file, [new DataDiagnostic(new SourceLocation(file, 1, 1), template.name, "a level needs a level component (LocalLevel) on its root")]);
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

    /// <summary>
    /// Why the data folder cannot take the game's files, or none: it is made if missing, and a small file is written,
    /// flushed and removed in it (a read-only folder refuses the file, a full disk its bytes).
    /// </summary>
    public static string? DataFolderProblem(string folder)
    {
        string probe = Path.Combine(folder, ".gumlab-write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                stream.Write(new byte[4096]);
                stream.Flush(flushToDisk: true);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try
            {
                if (File.Exists(probe)) File.Delete(probe);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Left for the next start's check to replace.
            }

            return e.Message;
        }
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
}
