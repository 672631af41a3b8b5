namespace GumLab.Engine;

/// <summary>Reading a particle system's collisions.</summary>
public static class ParticlePhysicsExtensions
{
    /// <summary>
    /// The collisions of this frame's particles with the colliders of <paramref name="other"/>, into
    /// <paramref name="collisionEvents"/> (cleared first); returns how many there are.
    /// </summary>
    public static int GetCollisionEvents(this ParticleSystem ps, GameObject other, List<ParticleCollisionEvent> collisionEvents)
    {
        ArgumentNullException.ThrowIfNull(ps);
        ArgumentNullException.ThrowIfNull(collisionEvents);
        return ps.GetCollisionEvents(other, collisionEvents);
    }
}
