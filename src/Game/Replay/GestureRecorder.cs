using System.Globalization;
using Tessaron;

using GumLab.Hosting;

namespace GumLab.Replay;

/// <summary>
/// Records what a player does in one level as a <see cref="GestureRecording"/>. It starts the game itself (so it
/// knows the random state the game starts from and runs the game clock from <see cref="GestureReplayer.CLOCK_START"/>,
/// as a replay does) and steps it in fixed 1/60 s frames: each frame, after the host has set the engine's input and
/// before the frame runs, it notes the primary button's press, release and the pressed pointer's moves, as the game
/// sees them. Recording begins with the first level that starts and ends when that level completes or is lost; input
/// before the level's start and after its end is not recorded. A play stopped before the level ended gets that frame as
/// its limit, so that its replay stops where the recording did (with the same outcome hash).
/// </summary>
public sealed class GestureRecorder : IDisposable
{
    private readonly List<GestureEvent> events = new();
    private readonly Random.State startState;
    private AbstractLevel? level;
    private int levelNumber;
    private int pass;
    private string levelPath = "";
    private bool pressed;
    private Vector2 last;
    private ulong? outcome;

    private GestureRecorder(GameHost host, Random.State startState)
    {
        Host = host;
        this.startState = startState;
    }

    /// <summary>The game being recorded (the recorder disposes it).</summary>
    public GameHost Host { get; }

    /// <summary>The screen the recorded positions refer to: the game's screen when the recorder started.</summary>
    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>The recorded level has started.</summary>
    public bool IsLevelStarted => level is not null;

    /// <summary>The recorded level completed or was lost: nothing more is recorded.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The recorded level completed.</summary>
    public bool Completed { get; private set; }

    /// <summary>Frames run since the recorded level started (the frame of completion once it completed).</summary>
    public int Frame { get; private set; }

    public int GestureCount => events.Count(static e => e.Kind == GestureKind.Press);

    /// <summary>The level's resource path, once it started.</summary>
    public string LevelPath => levelPath;

    /// <summary>The outcome hash of the scene when the level ended, or null while it has not.</summary>
    public ulong? Outcome => outcome;

    /// <summary>Starts the game with <paramref name="options"/> (its random seed or state included) and records from its first level.</summary>
    public static GestureRecorder Start(GameHostOptions options)
    {
        Random.State start = default;
        GameHost host = GameHost.Start(GestureReplayer.ForRecording(options, null, s => start = s));
        var recorder = new GestureRecorder(host, start);
        using (host.Run.Enter())
        {
            recorder.ScreenWidth = Screen.width;
            recorder.ScreenHeight = Screen.height;
        }

        // Every frame the host runs is watched, whoever steps it (the window runner, a script driving the host).
        host.FrameStarting += recorder.BeforeFrame;
        host.FrameEnded += recorder.AfterFrame;
        return recorder;
    }

    /// <summary>Runs one fixed frame (its input, set on the host, is noted as it starts).</summary>
    public void Step() => Host.Step();

    private void BeforeFrame()
    {
        // Past the longest a recording may run, the play goes on unrecorded.
        if (IsLevelStarted && !IsDone && Frame < GestureRecording.MAX_FRAME_LIMIT) Observe();
    }

    /// <summary>The player asked for a restart: recorded (while recording) and passed to the main system.</summary>
    public void Restart()
    {
        if (IsLevelStarted && !IsDone && Frame < GestureRecording.MAX_FRAME_LIMIT) events.Add(new GestureEvent(GestureKind.Restart, Frame, Vector2.Zero));
        using (Host.Run.Enter()) Host.Main?.CallGameRestart();
    }

    private void Observe()
    {
        using EngineRun.EnteredScope entered = Host.Run.Enter();
        bool down = Input.GetMouseButtonDown(0);
        bool up = Input.GetMouseButtonUp(0);
        bool held = Input.GetMouseButton(0);
        Vector3 mouse = Input.mousePosition;
        // Positions refer to the screen at the start; the same size maps them onto themselves exactly.
        var p = new Vector2(mouse.X * (ScreenWidth / (float)Screen.width), mouse.Y * (ScreenHeight / (float)Screen.height));
        if (down)
        {
            // A press the device reported without the release before it: close the old gesture first.
            if (pressed) Add(GestureKind.Release, p);
            Add(GestureKind.Press, p);
            if (up) Add(GestureKind.Release, p);
            return;
        }

        if (!pressed) return;
        if (up || !held) Add(GestureKind.Release, p);
        else if (p != last) Add(GestureKind.Move, p);
    }

    private void Add(GestureKind kind, Vector2 p)
    {
        events.Add(new GestureEvent(kind, Frame, p));
        pressed = kind switch
        {
            GestureKind.Press => true,
            GestureKind.Release => false,
            _ => pressed,
        };
        last = p;
    }

    private void AfterFrame()
    {
        if (IsDone) return;
        if (level is null)
        {
            if (Host.Level is not { } started) return;
            level = started;
            using (Host.Run.Enter())
            {
                MainSystem main = Host.Main!;
                LevelMasterData list = main.LevelMasterData!;
                int count = Math.Max(1, list.Count);
                levelNumber = main.CurrentLevelIndex % count + 1;
                pass = main.CurrentLevelIndex / count + 1;
                levelPath = list.GetPath(levelNumber - 1);
                Debug.Log($"Recording gestures in level {levelNumber} ({levelPath})");
            }

            return;
        }

        Frame++;
        if (Host.Level is { } current) level = current;
        if (!level.Exists() || !level.IsFinished) return;
        IsDone = true;
        Completed = !level.IsFailed && level.IsCompleted;
        using (Host.Run.Enter()) outcome = OutcomeHash.Of(Host.Scene);
    }

    /// <summary>What was recorded so far; throws <see cref="InvalidOperationException"/> before the level started.</summary>
    public GestureRecording ToRecording()
    {
        if (level is null) throw new InvalidOperationException("no level has started yet, so there is nothing to record");
        // Stopped mid-drag, the button stays down in the recording too, which a file allows.
        GestureEvent[] recorded = events.ToArray();
        int needed = Math.Max(1, Math.Max(Frame, recorded.Length > 0 ? recorded[^1].Frame + 1 : 0));
        int second = GestureRecording.FRAMES_PER_SECOND;
        // A play stopped before the level ended replays to the same frame; a finished one gets the usual limit, or
        // ten seconds more than it took when it took longer.
        int limit = !IsDone ? needed
            : needed <= GestureRecording.DEFAULT_FRAME_LIMIT ? GestureRecording.DEFAULT_FRAME_LIMIT
            : (needed + 11 * second - 1) / second * second;
        limit = Math.Min(limit, GestureRecording.MAX_FRAME_LIMIT);
        return new GestureRecording(levelNumber, levelPath, startState, ScreenWidth, ScreenHeight, recorded, pass, limit);
    }

    /// <summary>Comment lines for the file: how the recorded play ended.</summary>
    public IReadOnlyList<string> Notes()
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        string gestures = GestureCount == 1 ? "1 gesture" : string.Format(c, "{0} gestures", GestureCount);
        float seconds = Frame / (float)GestureRecording.FRAMES_PER_SECOND;
        if (Completed)
            return [string.Format(c, "Recorded play: completed at frame {0} ({1:0.00} s) with {2}; outcome {3}", Frame, seconds, gestures, OutcomeHash.Format(outcome ?? 0))];
        if (IsDone) return [string.Format(c, "Recorded play: the level was lost at frame {0} ({1:0.00} s) with {2}", Frame, seconds, gestures)];
        ulong now;
        using (Host.Run.Enter()) now = OutcomeHash.Of(Host.Scene);
        return [string.Format(c, "Recorded play: stopped at frame {0} ({1:0.00} s) with {2}, before the level completed; outcome {3}", Frame, seconds, gestures, OutcomeHash.Format(now)),
            "The limit is the frame the play stopped at, so a replay ends there too; raise it to play on."];
    }

    /// <summary>Writes the recording with its notes (atomically).</summary>
    public void Save(string path) => ToRecording().Save(path, Notes());

    public void Dispose() => Host.Dispose();
}
