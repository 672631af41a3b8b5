using System.Numerics;

namespace GumLab.Engine;

/// <summary>One particle hitting a collider.</summary>
public readonly struct ParticleCollisionEvent
{
    public ParticleCollisionEvent(Vector3 intersection, Vector3 normal, Vector3 velocity, Component colliderComponent)
    {
        this.intersection = intersection;
        this.normal = normal;
        this.velocity = velocity;
        this.colliderComponent = colliderComponent;
    }

    /// <summary>Where the particle met the surface (world space).</summary>
    public readonly Vector3 intersection;

    /// <summary>The surface normal there.</summary>
    public readonly Vector3 normal;

    /// <summary>The particle's velocity as it hit.</summary>
    public readonly Vector3 velocity;

    /// <summary>The collider hit.</summary>
    public readonly Component colliderComponent;
}
