using Tessaron;

/// <summary>
/// Goes off when something strikes it hard enough: a spherical wave grows from its centre and every collider it
/// reaches is hurt once (100 at the centre down to 0 at <see cref="radius"/>) and then pushed away. The wave sphere
/// is a trigger; the bomb re-arms when the wave has finished. Bound in scene data to the contact relay of its body
/// and the trigger relay of its wave.
/// </summary>
public class Bomb : Behaviour
{
    private const float SOUND_VOLUME = -12f;
    private const float SHAKE_DURATION = 0.1f;
    private const float SHAKE_AMOUNT = 0.25f;

    [SerializeField] private SphereCollider? sphereCollider;
    [SerializeField] private ParticleSystem? ps;
    [SerializeField] private float minVelocity = 5f;
    [SerializeField] private float force = 10f;
    [SerializeField] private float radius = 10f;
    [SerializeField] private float waveDuration = 0.6f;
    [SerializeField] private AnimationCurve waveCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    [SerializeField] private bool isUseShake;
    [SerializeField] private bool isUseExplosionSound;
    [SerializeField] private DamageSource.Attribute attribute;

    /// <summary>The running wave; while there is one the bomb is exploding.</summary>
    private InstantTweenFloat? tween;

    // One wave object serves every detonation, so a bomb that goes off again allocates nothing.
    private InstantTweenFloat? waveTween;

    /// <summary>The speed of a hit that sets it off.</summary>
    public float MinVelocity => minVelocity;

    /// <summary>The world radius in the sphere collider's local units (for a bomb of uniform scale).</summary>
    public float ScaledRadius => radius * (1f / transform.lossyScale.X);

    /// <summary>A wave is running: further hits are ignored until it has finished.</summary>
    public bool IsExploding => tween is not null;

    protected override void Start()
    {
        if (!sphereCollider.Exists()) return;
        sphereCollider.isTrigger = true;
        sphereCollider.radius = 0f;
        sphereCollider.enabled = false;
    }

    protected override void Update() => tween?.Update();

    protected override void OnDestroy()
    {
        tween = null;
        waveTween = null;
    }

    public void HandleCollisionEnter(Collision collision)
    {
        if (tween is not null) return;
        // A hit at exactly the minimum speed sets the bomb off.
        if (collision.relativeVelocity.Length() < minVelocity) return;
        Emit();
    }

    public void HandleTriggerEnter(Collider other)
    {
        Rigidbody? rb = other.attachedRigidbody;
        if (!rb.Exists()) return;
        Vector3 center = transform.position;
        DealingDamage(rb, Vector3.Distance(center, rb.position));
        rb.AddExplosionForce(force, center, radius, Blast.UPWARDS_MODIFIER, ForceMode.Impulse);
    }

    private void DealingDamage(Rigidbody rb, float distance) => Blast.Damage(rb, distance, radius, attribute);

    private void Emit()
    {
        if (!ps.Exists()) return;
        InstantTweenFloat wave = waveTween ??= CreateWave();
        wave.Restart(0f, 1f, waveDuration);
        tween = wave;
        if (sphereCollider.Exists())
        {
            sphereCollider.radius = 0f;
            sphereCollider.enabled = true;
        }

        ps.Emit(1);
        MainSystem? main = MainSystem.Singleton;
        if (!main.Exists()) return;
        Shaker? shaker = main.MainCameraShaker;
        if (isUseShake && shaker.Exists()) shaker.Shake(SHAKE_DURATION, SHAKE_AMOUNT);
        main.PlaySE(isUseExplosionSound ? SoundNames.Explosion : SoundNames.Wave, SOUND_VOLUME, false, true, true, 0f, false);
    }

    private InstantTweenFloat CreateWave()
    {
        var wave = new InstantTweenFloat(0f, 1f, waveDuration, null);
        wave.OnUpdate += () =>
        {
            if (tween != wave || !sphereCollider.Exists()) return;
            // The curve shapes its own output once more: with the straight default this is the tween's value.
            sphereCollider.radius = ScaledRadius * waveCurve.Evaluate(waveCurve.Evaluate(wave.Value));
        };
        wave.OnCompleted += () =>
        {
            if (tween != wave) return;
            if (sphereCollider.Exists())
            {
                sphereCollider.enabled = false;
                sphereCollider.radius = 0f;
            }

            tween = null;
        };
        return wave;
    }
}
