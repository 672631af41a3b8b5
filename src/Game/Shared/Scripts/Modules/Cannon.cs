using Tessaron;

/// <summary>
/// Fires shells (particles of a particle system whose hits reach it through a particle relay) and blasts where a
/// shell lands: every collider within <see cref="radius"/> of the impact, at most 32, is hurt by its distance and
/// pushed away. A hard hit on the cannon plays the firing sound. Bound in scene data to its relays.
/// </summary>
public class Cannon : Behaviour
{
    public const int MAX_COLLIDERS = 32;

    private const float SOUND_VOLUME = -12f;
    private const float SHAKE_DURATION = 0.1f;
    private const float SHAKE_AMOUNT = 0.25f;

    [SerializeField] private ParticleSystem? ps;
    [SerializeField] private float minVelocity = 5f;
    [SerializeField] private float force = 10f;
    [SerializeField] private float radius = 10f;
    [SerializeField] private LayerMask layerMask = LayerMask.Everything;
    [SerializeField] private DamageSource.Attribute attribute;

    private Collider[]? colliders = new Collider[MAX_COLLIDERS];

    /// <summary>The speed of a hit that sets it off.</summary>
    public float MinVelocity => minVelocity;

    public void HandleCollisionEnter(Collision collision)
    {
        if (collision.relativeVelocity.Length() < minVelocity) return;
        MainSystem? main = MainSystem.Singleton;
        if (main.Exists()) main.PlaySE(SoundNames.CannonShot, SOUND_VOLUME, false, true, true, 0f, false);
    }

    public void HandleParticleCollision(ParticleEvent.Data data) => Emit(data.Position);

    /// <summary>Hurts and pushes the body of <paramref name="other"/> from a blast at <paramref name="point"/>.</summary>
    public void HandleTriggerEnter(Vector3 point, Collider? other)
    {
        if (other is null || !other.Exists()) return;
        Rigidbody? rb = other.attachedRigidbody;
        if (!rb.Exists()) return;
        DealingDamage(rb, Vector3.Distance(point, rb.position));
        rb.AddExplosionForce(force, point, radius, Blast.UPWARDS_MODIFIER, ForceMode.Impulse);
    }

    protected override void OnDestroy()
    {
        if (colliders is not null) Array.Clear(colliders);
        colliders = null;
    }

    private void DealingDamage(Rigidbody rb, float distance) => Blast.Damage(rb, distance, radius, attribute);

    private void Emit(Vector3 point)
    {
        if (!ps.Exists() || colliders is null) return;
        ps.transform.position = point;
        int count = Physics.OverlapSphereNonAlloc(point, radius, colliders, layerMask);
        ps.Emit(1);
        for (int i = 0; i < count; i++) HandleTriggerEnter(point, colliders[i]);
        // The hits of this blast are not kept: the buffer holds no collider until the next one.
        Array.Clear(colliders, 0, count);
        MainSystem? main = MainSystem.Singleton;
        if (!main.Exists()) return;
        Shaker? shaker = main.MainCameraShaker;
        if (shaker.Exists()) shaker.Shake(SHAKE_DURATION, SHAKE_AMOUNT);
        main.PlaySE(SoundNames.Explosion, SOUND_VOLUME, false, true, true, 0f, false);
    }
}
