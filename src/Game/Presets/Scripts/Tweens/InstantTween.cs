namespace Tessaron;

/// <summary>
/// A value animated from <c>from</c> to <c>to</c> over a duration along a response curve. Its owner advances it;
/// a tween nobody advances costs nothing.
/// </summary>
public abstract class InstantTween<T>
{
    protected T from;
    protected T to;
    protected float duration;
    protected AnimationCurve curve;
    protected float startTime;
    protected float currentTime;
    protected float elapsedTime;
    protected float progress;

    protected InstantTween(T from, T to, float duration, AnimationCurve? curve)
    {
        this.from = from;
        this.to = to;
        this.duration = duration;
        this.curve = curve ?? AnimationCurve.Linear(0f, 0f, 1f, 1f);
        Value = from;
    }

    public T Value { get; private set; }

    public bool IsDone => progress >= 1f;

    /// <summary>Raised after every advance that changed the value.</summary>
    public event Action? OnUpdate;

    /// <summary>Raised by the advance that reaches the end.</summary>
    public event Action? OnCompleted;

    /// <summary>
    /// Starts the tween again from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/>,
    /// keeping its curve and listeners: an owner that runs one tween after another reuses one object.
    /// </summary>
    public void Restart(T from, T to, float duration)
    {
        this.from = from;
        this.to = to;
        this.duration = duration;
        startTime = 0f;
        currentTime = 0f;
        elapsedTime = 0f;
        progress = 0f;
        Value = from;
    }

    /// <summary>Advances to the engine's current game time.</summary>
    public void Update() => Update(Time.time);

    public void Update(float time)
    {
        if (progress >= 1f) return;
        if (startTime == 0f) startTime = time;
        currentTime = time;
        elapsedTime = currentTime - startTime;
        progress = Mathf.Clamp01(elapsedTime / duration);
        Value = Lerp(from, to, curve.Evaluate(progress));
        OnUpdate?.Invoke();
        if (progress >= 1f) OnCompleted?.Invoke();
    }

    protected abstract T Lerp(T from, T to, float progress);
}

/// <summary>A float tween: (to − from) × p + from, not clamped.</summary>
public sealed class InstantTweenFloat : InstantTween<float>
{
    public InstantTweenFloat(float from, float to, float duration, AnimationCurve? curve)
        : base(from, to, duration, curve)
    {
    }

    protected override float Lerp(float from, float to, float progress) => (to - from) * progress + from;
}
