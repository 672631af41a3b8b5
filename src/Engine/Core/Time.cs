namespace GumLab.Engine;

/// <summary>
/// Frame and game time. Hosts and tests drive it through <see cref="Scene.Tick"/>; nothing reads the wall clock.
/// Game time (<see cref="time"/>, <see cref="deltaTime"/>) runs at <see cref="timeScale"/>.
/// </summary>
public static class Time
{
    private static float scale = 1f;

    /// <summary>Game time in seconds at the start of this frame (scaled).</summary>
    public static float time { get; internal set; }

    /// <summary>Scaled seconds of this frame; during FixedUpdate it is <see cref="fixedDeltaTime"/>.</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : frameDeltaTime;

    internal static float frameDeltaTime;

    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>Real seconds since the scene started (sum of unscaled frame times).</summary>
    public static float unscaledTime { get; internal set; }

    public static float realtimeSinceStartup => unscaledTime;

    /// <summary>Factor from real to game time; 0 pauses game time (fixed steps stop too).</summary>
    public static float timeScale
    {
        get => scale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is 0 or more.");
            scale = value;
        }
    }

    /// <summary>Length of one fixed step (physics), 1/60 s by default.</summary>
    public static float fixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>The most game time one frame may advance; also caps the fixed-step catch-up.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Game time of the current fixed step.</summary>
    public static float fixedTime { get; internal set; }

    /// <summary>Frames started so far; the first frame is 1.</summary>
    public static int frameCount { get; internal set; }

    public static bool inFixedTimeStep { get; internal set; }

    internal static void Reset()
    {
        scale = 1f;
        time = 0f;
        frameDeltaTime = 0f;
        unscaledDeltaTime = 0f;
        unscaledTime = 0f;
        fixedDeltaTime = 1f / 60f;
        maximumDeltaTime = 1f / 3f;
        fixedTime = 0f;
        frameCount = 0;
        inFixedTimeStep = false;
    }
}
