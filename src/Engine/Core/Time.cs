namespace GumLab.Engine;

/// <summary>
/// Frame and game time of the current run. Hosts and tests drive it through <see cref="Scene.Tick"/>; nothing reads
/// the wall clock. Game time (<see cref="time"/>, <see cref="deltaTime"/>) runs at <see cref="timeScale"/>. The clock
/// counts in double precision, so it keeps its pace however long a window stays open; the float properties are read
/// from it.
/// </summary>
public static class Time
{
    internal sealed class Clock
    {
        public double time;
        public double unscaledTime;
        public double fixedTime;
        public float frameDeltaTime;
        public float unscaledDeltaTime;
        public float scale = 1f;
        public float fixedDeltaTime = 1f / 60f;
        public float maximumDeltaTime = 1f / 3f;
        public int frameCount;
        public bool inFixedTimeStep;
    }

    private static readonly ClassState<Clock> State = new(static () => new Clock());

    internal static Clock Current => State.Value;

    /// <summary>Game time in seconds at the start of this frame (scaled).</summary>
    public static float time => (float)State.Value.time;

    /// <summary>Game time in seconds, in full precision.</summary>
    public static double timeAsDouble => State.Value.time;

    /// <summary>Scaled seconds of this frame; during FixedUpdate it is <see cref="fixedDeltaTime"/>.</summary>
    public static float deltaTime
    {
        get
        {
            Clock c = State.Value;
            return c.inFixedTimeStep ? c.fixedDeltaTime : c.frameDeltaTime;
        }
    }

    public static float unscaledDeltaTime => State.Value.unscaledDeltaTime;

    /// <summary>Real seconds since the run started (sum of unscaled frame times).</summary>
    public static float unscaledTime => (float)State.Value.unscaledTime;

    /// <summary>Real seconds since the run started, in full precision.</summary>
    public static double unscaledTimeAsDouble => State.Value.unscaledTime;

    public static float realtimeSinceStartup => (float)State.Value.unscaledTime;

    public static double realtimeSinceStartupAsDouble => State.Value.unscaledTime;

    /// <summary>
    /// The local date and time as the game sees it: the moment the run began plus the real seconds stepped since, so
    /// that it follows the frames the host steps (a test's frames, not the wall clock).
    /// </summary>
    public static DateTime localNow => EngineRun.Current.StartedAt.AddTicks((long)(State.Value.unscaledTime * TimeSpan.TicksPerSecond));

    /// <summary>Factor from real to game time; 0 pauses game time (fixed steps stop too).</summary>
    public static float timeScale
    {
        get => State.Value.scale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is 0 or more.");
            State.Value.scale = value;
        }
    }

    /// <summary>Length of one fixed step (physics), 1/60 s by default.</summary>
    public static float fixedDeltaTime
    {
        get => State.Value.fixedDeltaTime;
        set => State.Value.fixedDeltaTime = value;
    }

    /// <summary>The most game time one frame may advance; also caps the fixed-step catch-up.</summary>
    public static float maximumDeltaTime
    {
        get => State.Value.maximumDeltaTime;
        set => State.Value.maximumDeltaTime = value;
    }

    /// <summary>Game time of the current fixed step.</summary>
    public static float fixedTime => (float)State.Value.fixedTime;

    /// <summary>Game time of the current fixed step, in full precision.</summary>
    public static double fixedTimeAsDouble => State.Value.fixedTime;

    /// <summary>Frames started so far; the first frame is 1.</summary>
    public static int frameCount => State.Value.frameCount;

    public static bool inFixedTimeStep => State.Value.inFixedTimeStep;

    /// <summary>
    /// Host side: starts the clock of this run as if the game had been running for <paramref name="seconds"/> (game
    /// and real time alike), for checking that long sessions play on. Call it before the first frame.
    /// </summary>
    public static void StartAt(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "The clock starts at 0 s or later.");
        Clock c = State.Value;
        c.time = seconds;
        c.unscaledTime = seconds;
        c.fixedTime = seconds;
    }
}
