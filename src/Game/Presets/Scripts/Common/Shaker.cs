/*
 * Offsets a transform's local position for a short time and then puts it back. The shorter Shake
 * overloads fill in defaults and end in the full one, which records the rest position and the
 * shake's settings. Update then counts the timer down and writes rest position plus offset, so
 * other changes to the local position during a shake are overwritten.
 */
namespace Tessaron;

/// <summary>Shakes a transform's local position with a decaying noise offset.</summary>
public sealed class Shaker : Behaviour
{
    public Transform? targetTransform;

    /// <summary>Seconds; also the reference time of every shake's progress.</summary>
    public float defaultShakeDuration = 0.1f;

    public float defaultShakeAmount = 0.1f;
    public float defaultShakeVibrato = 10f;
    public AnimationCurve defaultShakeCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);

    private Vector3 originalPosition;
    private float timer;
    private float amount;
    private float vibrato;
    private AnimationCurve? curve;

    /// <summary>Seconds left of the running shake (0 or less: none).</summary>
    public float Timer => timer;

    public float Amount => amount;

    public Vector3 OriginalPosition => originalPosition;

    protected override void Start() => targetTransform ??= transform;

    public void Shake() => Shake(defaultShakeDuration, defaultShakeAmount, defaultShakeVibrato, defaultShakeCurve);

    public void Shake(float duration) => Shake(duration, defaultShakeAmount, defaultShakeVibrato, defaultShakeCurve);

    public void Shake(float duration, float amount) => Shake(duration, amount, defaultShakeVibrato, defaultShakeCurve);

    public void Shake(float duration, float amount, float vibrato) => Shake(duration, amount, vibrato, defaultShakeCurve);

    /// <summary>A weaker shake never cuts a stronger one short; an equal or stronger one restarts it.</summary>
    public void Shake(float duration, float amount, float vibrato, AnimationCurve curve)
    {
        if (duration <= 0f || amount <= 0f || vibrato <= 0f) return;
        if (timer > 0f && this.amount > amount) return;
        // Needed here too, since a shake may be requested before Start has run.
        targetTransform ??= transform;
        // Read only while idle: during a shake the local position includes an offset, which a
        // restart would otherwise adopt as the rest position.
        if (timer <= 0f) originalPosition = targetTransform.localPosition;
        timer = duration;
        this.amount = amount;
        this.vibrato = vibrato;
        this.curve = curve;
    }

    protected override void Update()
    {
        if (timer <= 0f || targetTransform is null) return;
        timer -= Time.deltaTime;
        if (timer <= 0f)
        {
            targetTransform.localPosition = originalPosition;
            return;
        }

        // With a default duration of 0.1, a timer at 0.05 gives p = 0.5, where the default curve
        // yields half strength.
        float p = 1f - timer / defaultShakeDuration;
        float e = (curve ?? defaultShakeCurve).Evaluate(p);
        // Noise of about 0 to 1 is stretched to -1 to 1; a separate noise row per axis keeps the
        // axes from moving in step.
        var offset = new Vector3(
            e * amount * (2f * Mathf.PerlinNoise(p * vibrato, 0f) - 1f),
            e * amount * (2f * Mathf.PerlinNoise(p * vibrato, 1f) - 1f),
            e * amount * (2f * Mathf.PerlinNoise(p * vibrato, 2f) - 1f));
        targetTransform.localPosition = originalPosition + offset;
    }
}
