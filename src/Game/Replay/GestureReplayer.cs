using Tessaron;

using GumLab.Hosting;

namespace GumLab.Replay;

/// <summary>
/// Plays a <see cref="GestureRecording"/> again: starts the game at the recorded level from the recorded random state
/// (with empty stored settings unless the options name a data folder, and the game clock at
/// <see cref="CLOCK_START"/>), waits for the level to start, then feeds the recorded pointer frame by frame in fixed
/// 1/60 s steps until the level completes, is lost, or the recording's limit is reached. <see cref="Run"/> does it all
/// without a window; a window steps it with <see cref="Step"/> and draws between the frames.
/// </summary>
public sealed class GestureReplayer : IDisposable
{
    /// <summary>Recordings and replays run the game clock (<see cref="Time.localNow"/>) from this moment, so date-based choices repeat.</summary>
    public static readonly DateTime CLOCK_START = new(2024, 1, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>Frames the game may take to boot and load the level.</summary>
    public const int LOAD_FRAMES = 600;

    private readonly GestureRecording recording;
    private readonly int levelNumber;
    private AbstractLevel level;
    private int next;
    private Vector2 position;
    private bool held;
    private int gestures;
    private ReplayResult? result;

    private GestureReplayer(GameHost host, GestureRecording recording, int levelNumber, AbstractLevel level)
    {
        Host = host;
        this.recording = recording;
        this.levelNumber = levelNumber;
        this.level = level;
    }

    /// <summary>The game being replayed (the replayer disposes it).</summary>
    public GameHost Host { get; }

    public GestureRecording Recording => recording;

    /// <summary>Frames run since the level started.</summary>
    public int Frame { get; private set; }

    /// <summary>The level completed or was lost, or the limit was reached.</summary>
    public bool IsDone => result is not null;

    /// <summary>How the replay ended; none while it runs.</summary>
    public ReplayResult? Result => result;

    /// <summary>Replays <paramref name="recording"/> without a window and reports how it ended.</summary>
    public static ReplayResult Run(GestureRecording recording, GameHostOptions? options = null)
    {
        using GestureReplayer replayer = Start(recording, options);
        while (!replayer.IsDone) replayer.Step();
        return replayer.Result!;
    }

    /// <summary>
    /// Starts the game for <paramref name="recording"/> and steps it until the level has started. The level is found
    /// in the game's list by its path: at the recorded number, or where the list now holds it (with a warning, since
    /// the level's own random source follows its place). Throws <see cref="InvalidOperationException"/> when the list
    /// does not hold it or the level does not start.
    /// </summary>
    public static GestureReplayer Start(GestureRecording recording, GameHostOptions? options = null)
    {
        options ??= new GameHostOptions();
        int index = recording.LevelNumber - 1;
        GameHost host = Boot(recording, options, index);
        try
        {
            LevelMasterData list = host.Main?.LevelMasterData ?? throw new InvalidOperationException("the game has no level list to replay a level from");
            int count = list.Count;
            int found = list.GetPath(index) == recording.LevelPath ? index : IndexOf(list, recording.LevelPath);
            if (found < 0)
                throw new InvalidOperationException($"the level '{recording.LevelPath}' of the recording is not in the level list ({string.Join(", ", list.LeveList)})");
            int wanted = (recording.Pass - 1) * count + found;
            if (host.Main!.CurrentLevelIndex != wanted)
            {
                host.Dispose();
                host = Boot(recording, options, wanted);
            }

            using (host.Run.Enter())
            {
                if (found != index)
                    Debug.LogWarning($"The level '{recording.LevelPath}' is number {found + 1} in the list now (the recording says {recording.LevelNumber}); replaying it there, with the random choices of that place");
            }

            return new GestureReplayer(host, recording, found + 1, host.Level!);
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>Starts the game at level index <paramref name="levelIndex"/> (0-based, passes included) and waits for the level.</summary>
    private static GameHost Boot(GestureRecording recording, GameHostOptions options, int levelIndex)
    {
        GameHost host = GameHost.Start(ForRecording(options, recording.RandomState) with
        {
            Level = levelIndex + 1,
            ScreenWidth = recording.ScreenWidth,
            ScreenHeight = recording.ScreenHeight,
            Autoplay = false,
        });
        try
        {
            if (!host.TryStepUntil(() => host.Level is not null, LOAD_FRAMES, out _))
                throw new InvalidOperationException($"the level '{recording.LevelPath}' did not start within {LOAD_FRAMES} frames");
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>
    /// <paramref name="options"/> for a recorded game: before the scene is built the game clock starts at
    /// <see cref="CLOCK_START"/> and the global random state becomes <paramref name="state"/> (when given);
    /// <paramref name="started"/> is told the state the game starts from. The screen keeps its size (the positions
    /// are pixels of the recorded screen) and no advertisement interrupts the play.
    /// </summary>
    public static GameHostOptions ForRecording(GameHostOptions options, Random.State? state, Action<Random.State>? started = null)
    {
        Action? outer = options.Prepare;
        return options with
        {
            HoldScreenSize = true,
            NoAds = true,
            Prepare = () =>
            {
                outer?.Invoke();
                EngineRun.Current.StartedAt = CLOCK_START;
                if (state is { } s) Random.state = s;
                started?.Invoke(Random.state);
            },
        };
    }

    private static int IndexOf(LevelMasterData list, string path)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list.GetPath(i) == path) return i;
        }

        return -1;
    }

    /// <summary>
    /// Runs one fixed frame with the recorded pointer of this frame (set in full, so a window's own mouse does not
    /// count); false once the replay is over.
    /// </summary>
    public bool Step()
    {
        if (result is not null) return false;
        bool pressed = false;
        bool released = false;
        bool restart = false;
        IReadOnlyList<GestureEvent> events = recording.Events;
        for (; next < events.Count && events[next].Frame == Frame; next++)
        {
            GestureEvent e = events[next];
            switch (e.Kind)
            {
                case GestureKind.Press:
                    pressed = true;
                    held = true;
                    gestures++;
                    position = e.Position;
                    break;
                case GestureKind.Move:
                    position = e.Position;
                    break;
                case GestureKind.Release:
                    released = true;
                    held = false;
                    position = e.Position;
                    break;
                case GestureKind.Restart:
                    restart = true;
                    break;
            }
        }

        using (Host.Run.Enter())
        {
            // The game starts on the recording's screen, which maps every position onto itself bit for bit; should the
            // screen change size during the play, the positions follow it.
            Input.SetMousePosition(new Vector2(position.X * (Screen.width / (float)recording.ScreenWidth), position.Y * (Screen.height / (float)recording.ScreenHeight)));
            Input.SetMouseButton(0, held, pressed, released);
            if (restart) Host.Main?.CallGameRestart();
        }

        Host.Step();
        Frame++;
        if (Host.Level is { } current) level = current;
        if (level.Exists() && level.IsFinished) Finish(completed: !level.IsFailed && level.IsCompleted, lost: level.IsFailed);
        else if (Frame >= recording.FrameLimit) Finish(completed: false, lost: false);
        return result is null;
    }

    private void Finish(bool completed, bool lost)
    {
        ulong hash;
        using (Host.Run.Enter()) hash = OutcomeHash.Of(Host.Scene);
        result = new ReplayResult
        {
            Recording = recording,
            LevelNumber = levelNumber,
            Completed = completed,
            Lost = lost,
            Frame = Frame,
            GesturesPlayed = gestures,
            OutcomeHash = hash,
            Errors = Host.Errors.ToArray(),
        };
    }

    public void Dispose() => Host.Dispose();
}
