/// <summary>
/// The tutorial hint's hand: while its animator is enabled it moves from <see cref="from"/> to <see cref="to"/> (canvas
/// units), pressed on the way, and starts again, showing the drag that ties two things. The tutorial hint stops it by
/// disabling the animator.
/// </summary>
public sealed class HintHand : Behaviour
{
    public Animator? animator;
    public RectTransform? hand;
    public Vector2 from = new(-250f, -200f);
    public Vector2 to = new(250f, 250f);

    /// <summary>Seconds of one drag, the pause at each end included.</summary>
    public float period = 2f;

    private float clock;

    protected override void Update()
    {
        if (animator is null || !animator.enabled || hand is null) return;
        clock = (clock + Time.unscaledDeltaTime) % MathF.Max(0.1f, period);
        float t = Mathf.Clamp01((clock / period - 0.15f) / 0.7f);
        float eased = t * t * (3f - 2f * t);
        hand.anchoredPosition = Vector2.Lerp(from, to, eased);
        float press = t > 0f && t < 1f ? 0.85f : 1f;
        hand.transform.localScale = new Vector3(press, press, 1f);
    }
}
