namespace GumLab.Engine;

public abstract partial class Behaviour
{
    /// <summary>
    /// A particle hit something: on a particle system's object <paramref name="other"/> is the object hit; on the
    /// object hit it is the particle system's object. Read the hits with
    /// <see cref="ParticlePhysicsExtensions.GetCollisionEvents"/>. Runs after Update, once per object pair and frame.
    /// </summary>
    protected virtual void OnParticleCollision(GameObject other)
    {
    }

    internal void InvokeOnParticleCollision(GameObject other) => OnParticleCollision(other);
}
