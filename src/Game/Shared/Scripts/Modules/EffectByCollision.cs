using Tessaron;

/// <summary>Bursts a particle effect on a hard hit, after an optional delay, optionally at the contact point.</summary>
public class EffectByCollision : Behaviour
{
    [SerializeField] private ParticleSystem? ps;
    [SerializeField] private int count = 1;
    [SerializeField] private float dleay;
    [SerializeField] private float minVelocity = 5f;
    [SerializeField] private bool isUseCollisionPoint;

    public void HandleCollisionEnter(Collision collision)
    {
        if (collision.relativeVelocity.Length() < minVelocity) return;
        Vector3 point = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
        if (!ps.Exists()) return;
        Routines.Forget(Burst(point));
    }

    /// <summary>Every qualifying hit runs its own burst; the wait is not tied to this component.</summary>
    // Its state comes from a pool: a routine that runs in play allocates nothing.
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask Burst(Vector3 point)
    {
        await Promise.Delay((int)MathF.Floor(dleay * 1000f), CancellationToken.None);
        // The effect may have gone with its level meanwhile: the burst is skipped.
        if (!ps.Exists()) return;
        if (isUseCollisionPoint) ps.transform.position = point;
        ps.Emit(count);
    }
}
