using Tessaron;

/// <summary>Squashes or pops a visual layer along a curve on a hard hit; hits while an animation runs are ignored.</summary>
public class ScaleByCollision : Behaviour
{
    [SerializeField] private GameObject? scaleLayer;
    [SerializeField] private float dleay;
    [SerializeField] private float minVelocity = 5f;
    [SerializeField] private float minScale = 1f;
    [SerializeField] private float maxScale = 1f;
    [SerializeField] private float scaleDuration = 0.3f;
    [SerializeField] private AnimationCurve scaleCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    private InstantTweenFloat? tween;

    public void HandleCollisionEnter(Collision collision)
    {
        if (tween is not null) return;
        if (collision.relativeVelocity.Length() < minVelocity) return;
        if (!scaleLayer.Exists()) return;
        Routines.Forget(Animate());
    }

    protected override void Update() => tween?.Update();

    protected override void OnDestroy() => tween = null;

    // Its state comes from a pool: a routine that runs in play allocates nothing.

    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder))]

    private async ValueTask Animate()
    {
        await Promise.Delay((int)MathF.Floor(dleay * 1000f), CancellationToken.None);
        // The layer may have gone with its level meanwhile: the animation is skipped.
        GameObject? layer = scaleLayer;
        if (!layer.Exists()) return;
        var created = new InstantTweenFloat(0f, 1f, scaleDuration, null);
        created.OnUpdate += () =>
        {
            // Not clamped: the curve may overshoot.
            float s = minScale + scaleCurve.Evaluate(created.Value) * (maxScale - minScale);
            layer.transform.localScale = new Vector3(s, s, s);
        };
        created.OnCompleted += () =>
        {
            layer.transform.localScale = Vector3.One;
            tween = null;
        };
        tween = created;
    }
}
