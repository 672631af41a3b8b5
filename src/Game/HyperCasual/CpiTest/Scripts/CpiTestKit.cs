namespace Velto.HyperCasual;

/// <summary>
/// The kit root: owns the attribution wrapper, starts it once, forwards level start and end to it and sends its
/// engagement event every <see cref="engagementEventInterval"/> seconds of its own clock.
/// </summary>
public sealed class CpiTestKit : Behaviour
{
    /// <summary>The most one frame adds to the engagement clock (seconds).</summary>
    public const float MAX_FRAME_TIME = 0.05f;

    [SerializeField] private float engagementEventInterval = 30f;
    [SerializeField] private AdjustWrapper? adjust;
    private bool started;
    private float time;
    private int lastUpdateFrame = int.MinValue;

    public bool Started => started;

    /// <summary>Starts the attribution wrapper the first time it is called.</summary>
    public void EnsureStarted()
    {
        if (started) return;
        started = true;
        if (adjust.Exists()) adjust.ManualStart();
    }

    /// <summary>The attribution wrapper (call <see cref="EnsureStarted"/> first).</summary>
    public AdjustWrapper? GetAdjustWrapper() => adjust.Exists() ? adjust : null;

    public void OnLevelStart()
    {
        if (adjust.Exists()) adjust.OnLevelStart();
    }

    public void OnLevelEnd(bool justLooped)
    {
        if (adjust.Exists()) adjust.OnLevelEnd(justLooped);
    }

    protected override void Update()
    {
        if (lastUpdateFrame == Time.frameCount) return;
        lastUpdateFrame = Time.frameCount;
        if (!started || !adjust.Exists()) return;
        time += MathF.Min(Time.unscaledDeltaTime, MAX_FRAME_TIME);
        if (time < engagementEventInterval) return;
        adjust.OnUpdateEngagement();
        time -= engagementEventInterval;
    }
}
