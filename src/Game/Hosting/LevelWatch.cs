using System.Globalization;
using GumLab.Engine.Data;
using GumLab.Replay;
using Tessaron;

namespace GumLab.Hosting;

/// <summary>
/// The level designer's live loop over a running game: every file the loaded level used (its level file, the prefabs
/// it nests, the materials and clips they name, as the resources recorded them) is looked at every
/// <see cref="POLL_INTERVAL"/> seconds; when one changed, the cached data of the changed files (and of what nests or
/// names them) is dropped and the level is checked. Without problems the level loads again from the random state it
/// first started with, the camera and the rest of the game left as they are; with problems the running level plays on
/// and the problems (file:line and the loader's message) stay on screen until a change mends them. F5 (or
/// <see cref="ReplaySolution"/>) replays the level's recorded solution (Lab/Solutions/&lt;Level&gt;.txt) in a game of
/// its own beside this one, a few frames per frame, and shows whether it still completes.
/// Everything runs on the thread that steps the game: <see cref="Update"/> after each frame, outside any run's scope.
/// </summary>
public sealed class LevelWatch : IDisposable
{
    /// <summary>Seconds of the game's unscaled clock between two looks at the files.</summary>
    public const float POLL_INTERVAL = 0.2f;

    /// <summary>Where the recorded solutions are, under the resources folder.</summary>
    public const string SOLUTIONS_FOLDER = "Lab/Solutions";

    /// <summary>Frames of the solution's replay run after each frame of the game.</summary>
    public int ReplayFramesPerUpdate { get; set; } = 40;

    private readonly GameHost host;
    private readonly ResourceFileRecord record;
    private readonly Dictionary<string, FileStamp> stamps = new(StringComparer.Ordinal);
    private readonly WatchPanel panel;
    private readonly Action onFrameStarting;
    private int stamped;
    private double lastPoll = double.NegativeInfinity;
    private string? levelPath;
    private AbstractLevel? trackedLevel;
    private Random.State frameStartState;
    private Random.State? levelStartState;
    private bool reloadPending;
    private bool reloading;
    private long reloadLogStart;
    private int reloadErrorStart;
    private bool replayWanted;
    private GestureReplayer? replayer;
    private IReadOnlyList<string> problems = [];
    private string problemHeading = "";
    private string lastEvent = "";
    private string outcome = "";
    private bool outcomeGood = true;
    private bool disposed;

    private LevelWatch(GameHost host)
    {
        this.host = host;
        using (host.Run.Enter())
        {
            record = Resources.RecordFiles();
            panel = WatchPanel.Create();
        }

        onFrameStarting = OnFrameStarting;
        host.FrameStarting += onFrameStarting;
    }

    /// <summary>Starts watching the game of <paramref name="host"/>; call it before the game's first frame, so that the first level's files are seen.</summary>
    public static LevelWatch Start(GameHost host) => new(host);

    /// <summary>The resource path of the level watched (the one the game plays), once known.</summary>
    public string? LevelPath => levelPath;

    /// <summary>The lines of the problem card (empty while there are none).</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>Times the level was loaded again after an edit.</summary>
    public int Reloads { get; private set; }

    /// <summary>A reload was asked for and the level has not come back yet.</summary>
    public bool IsReloading => reloadPending || reloading;

    /// <summary>The files looked at (full paths).</summary>
    public IReadOnlyList<string> WatchedFiles => record.Files;

    /// <summary>The random state the watched level started with, and each reload starts it with.</summary>
    public Random.State? LevelStartState => levelStartState;

    /// <summary>The solution's replay was asked for or is running.</summary>
    public bool IsReplaying => replayWanted || replayer is not null;

    /// <summary>How the last replay of the solution ended (none before one ended).</summary>
    public ReplayResult? SolutionResult { get; private set; }

    /// <summary>What is drawn over the game.</summary>
    public WatchPanel Panel => panel;

    /// <summary>Starts the replay of the level's recorded solution after this frame (what F5 does).</summary>
    public void ReplaySolution()
    {
        replayWanted = true;
        SolutionResult = null;
    }

    /// <summary>After each frame of the game: the solution's replay goes on, the files are looked at when it is time, a reload goes on.</summary>
    public void Update()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (replayWanted)
        {
            replayWanted = false;
            StartReplay();
        }

        StepReplay();
        using (host.Run.Enter())
        {
            Track();
            if (Time.unscaledTimeAsDouble - lastPoll >= POLL_INTERVAL)
            {
                lastPoll = Time.unscaledTimeAsDouble;
                Poll();
            }

            if (reloadPending) TryReload();
            Show();
        }
    }

    /// <summary>Looks at the watched files now; true when one had changed (the caller is in the game's run).</summary>
    private bool Poll()
    {
        StampNewFiles();
        List<string>? changed = null;
        foreach (string file in record.Files)
        {
            FileStamp now = FileStamp.Of(file);
            if (stamps[file] == now) continue;
            stamps[file] = now;
            (changed ??= []).Add(file);
        }

        if (changed is null || levelPath is null) return false;
        Resources.Forget(changed);
        string names = string.Join(", ", changed.Select(Relative));
        IReadOnlyList<DataDiagnostic> found;
        try
        {
            found = Check(changed);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            // A loader that fails outright is a problem of the file too: the level stays, the failure shows.
            found = [new DataDiagnostic(new SourceLocation(changed[0], 0, 0), "", "the loader failed: " + e.Message)];
        }

        if (found.Count > 0)
        {
            reloadPending = false;
            SetProblems($"{Count(found.Count)} in {names}. The level plays on as it was and loads again once the file is mended.", found.Select(Line).ToArray());
            Debug.LogWarning($"Watch: {names} changed and has problems; the level is left as it was:\n  " + string.Join("\n  ", found));
            lastEvent = "Problems in " + names;
            return true;
        }

        SetProblems("", []);
        reloadPending = true;
        lastEvent = $"{names} changed: loading the level again";
        Debug.Log($"Watch: {names} changed; loading {levelPath} again");
        return true;
    }

    /// <summary>The level's problems (its file and every file it nests), and those of each other changed data file.</summary>
    private IReadOnlyList<DataDiagnostic> Check(IEnumerable<string> changed)
    {
        var found = new List<DataDiagnostic>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(IEnumerable<DataDiagnostic> diagnostics)
        {
            foreach (DataDiagnostic d in diagnostics)
            {
                if (seen.Add(d.ToString())) found.Add(d);
            }
        }

        Add(Resources.Check(levelPath!));
        string root = Path.TrimEndingDirectorySeparator(Resources.Root) + Path.DirectorySeparatorChar;
        foreach (string file in changed)
        {
            if (!file.EndsWith(".yaml", StringComparison.Ordinal) || !file.StartsWith(root, StringComparison.Ordinal) || !File.Exists(file)) continue;
            string path = file[root.Length..^5].Replace(Path.DirectorySeparatorChar, '/');
            if (path != levelPath) Add(Resources.Check(path));
        }

        return found;
    }

    /// <summary>Follows the game: which level it plays, when that level came (back), and whether a reload failed.</summary>
    private void Track()
    {
        MainSystem? main = host.Main;
        if (main is null || main.LevelMasterData is not { Count: > 0 } list) return;
        string path = list.GetPath(main.CurrentLevelIndex % list.Count);
        if (path != levelPath)
        {
            // Another level (the game went on, or this is the first): its files are recorded afresh.
            bool first = levelPath is null;
            levelPath = path;
            if (!first) record.Clear();
            stamps.Clear();
            stamped = 0;
            levelStartState = null;
            SolutionResult = null;
            outcome = "";
            lastEvent = "";
            IReadOnlyList<DataDiagnostic> found = Resources.Check(path);
            SetProblems(found.Count > 0 ? $"{Count(found.Count)} in {path}. The level loads once they are mended." : "", found.Select(Line).ToArray());
        }

        AbstractLevel? level = host.Level;
        if (level is not null && level != trackedLevel)
        {
            trackedLevel = level;
            // The level's first start fixes its random state; the game's own restarts leave it.
            levelStartState ??= frameStartState;
            if (reloading)
            {
                reloading = false;
                Reloads++;
                lastEvent = $"Loaded again ({Reloads.ToString(CultureInfo.InvariantCulture)})";
            }
        }
        else if (reloading && level is null && host.ErrorCount > reloadErrorStart)
        {
            // The check passed, yet the build failed: what it logged is the problem.
            string[] errors = host.Logs.Since(reloadLogStart).Where(static l => l.Type is LogType.Error or LogType.Exception).SelectMany(static l => l.Message.Split('\n')).Select(RelativeText).ToArray();
            reloadLogStart = host.Logs.Logged;
            reloadErrorStart = host.ErrorCount;
            SetProblems("The level did not load again", errors);
        }

        StampNewFiles();
    }

    private void TryReload()
    {
        MainSystem? main = host.Main;
        // While a level ends (its completion plays) the game takes no restart; it is asked again next frame.
        if (main is null || main.IsBlockRestart) return;
        reloadPending = false;
        reloading = true;
        reloadLogStart = host.Logs.Logged;
        reloadErrorStart = host.ErrorCount;
        if (levelStartState is { } state) Random.state = state;
        main.CallGameRestart();
    }

    /// <summary>Before each frame of the game: F5, and the level's random state while it loads again.</summary>
    private void OnFrameStarting()
    {
        using (host.Run.Enter())
        {
            if (Input.GetKeyDown(KeyCode.F5)) ReplaySolution();
            if (reloading && host.Level is null && levelStartState is { } state) Random.state = state;
            frameStartState = Random.state;
        }
    }

    private void StampNewFiles()
    {
        IReadOnlyList<string> files = record.Files;
        for (; stamped < files.Count; stamped++) stamps.TryAdd(files[stamped], FileStamp.Of(files[stamped]));
    }

    // ---- the solution's replay ----

    private void StartReplay()
    {
        replayer?.Dispose();
        replayer = null;
        if (levelPath is null) return;
        string name = levelPath[(levelPath.LastIndexOf('/') + 1)..];
        string file = Path.Combine(host.AssetsDirectory, SOLUTIONS_FOLDER.Replace('/', Path.DirectorySeparatorChar), name + ".txt");
        SolutionResult = null;
        if (!File.Exists(file))
        {
            SetOutcome($"No recorded solution for {name} ({SOLUTIONS_FOLDER}/{name}.txt)", good: false);
            return;
        }

        try
        {
            GestureRecording recording = GestureRecording.Load(file);
            // The replay is a game of its own, in a run of its own, from the files as they are now.
            replayer = GestureReplayer.Start(recording, new GameHostOptions { AssetsDirectory = host.AssetsDirectory, LogToStandardError = false });
            SetOutcome($"Replaying the solution of {name}...", good: true);
        }
        catch (Exception e) when (e is GestureFormatException or IOException or InvalidOperationException or SceneDataException)
        {
            SetOutcome($"The solution of {name} does not replay: {e.Message}", good: false);
        }
    }

    private void StepReplay()
    {
        if (replayer is null) return;
        // The replay's frames run in its own run; the watched game's is entered again when the scope ends.
        using (replayer.Host.Run.Enter())
        {
            for (int i = 0; i < ReplayFramesPerUpdate && replayer.Step(); i++)
            {
            }
        }

        if (!replayer.IsDone) return;
        ReplayResult result = replayer.Result!;
        replayer.Dispose();
        replayer = null;
        SolutionResult = result;
        string name = result.Recording.LevelName;
        string line = result.Completed
            ? string.Format(CultureInfo.InvariantCulture, "Solution of {0}: completed at frame {1} ({2:0.00} s)", name, result.Frame, result.Seconds)
            : result.Lost
                ? string.Format(CultureInfo.InvariantCulture, "Solution of {0}: not completed (the level was lost at frame {1})", name, result.Frame)
                : string.Format(CultureInfo.InvariantCulture, "Solution of {0}: not completed (stopped at frame {1} of {2})", name, result.Frame, result.Recording.FrameLimit);
        using (host.Run.Enter())
        {
            Debug.Log("Watch: " + result.Summary);
            SetOutcome(line, result.Completed);
        }
    }

    // ---- what is shown ----

    private void SetProblems(string heading, IReadOnlyList<string> lines)
    {
        problemHeading = heading;
        problems = lines;
    }

    private void SetOutcome(string text, bool good)
    {
        outcome = text;
        outcomeGood = good;
    }

    private void Show()
    {
        panel.ShowProblems(problemHeading, problems);
        string watched = levelPath is null ? "Watching the level" : $"Watching {levelPath}.yaml ({record.Files.Count} files)";
        string text = watched + (lastEvent.Length > 0 ? ". " + lastEvent : "") + ". F5: replay the solution";
        panel.ShowStatus(text, outcome, outcomeGood);
    }

    private static string Count(int problems) => problems == 1 ? "1 problem" : problems.ToString(CultureInfo.InvariantCulture) + " problems";

    /// <summary>A problem as the loader words it, its file named from the resources folder.</summary>
    private static string Line(DataDiagnostic d) =>
        new DataDiagnostic(d.Location with { File = Relative(d.Location.File) }, d.Path, d.Message).ToString();

    private static string Relative(string file)
    {
        string root = Path.TrimEndingDirectorySeparator(Resources.Root) + Path.DirectorySeparatorChar;
        return file.StartsWith(root, StringComparison.Ordinal) ? file[root.Length..].Replace(Path.DirectorySeparatorChar, '/') : file;
    }

    private static string RelativeText(string text)
    {
        string root = Path.TrimEndingDirectorySeparator(Resources.Root) + Path.DirectorySeparatorChar;
        return text.Replace(root, "", StringComparison.Ordinal).Trim();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        host.FrameStarting -= onFrameStarting;
        if (replayer is not null)
        {
            replayer.Dispose();
            replayer = null;
        }

        record.Dispose();
    }

    /// <summary>What a look at a file sees: whether it is there, when it was last written and its length.</summary>
    private readonly record struct FileStamp(bool Exists, long WrittenTicks, long Length)
    {
        public static FileStamp Of(string file)
        {
            var info = new FileInfo(file);
            return info.Exists ? new FileStamp(true, info.LastWriteTimeUtc.Ticks, info.Length) : default;
        }
    }
}
