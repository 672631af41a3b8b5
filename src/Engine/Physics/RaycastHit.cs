using System.Numerics;

namespace GumLab.Engine;

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    /// <summary>The collider hit.</summary>
    public Collider collider { get; internal set; }

    /// <summary>The body the collider belongs to; none for a static collider.</summary>
    public Rigidbody? rigidbody { get; internal set; }

    /// <summary>World point of the hit on the collider's surface.</summary>
    public Vector3 point { get; internal set; }

    /// <summary>Unit surface normal at the hit, pointing out of the collider.</summary>
    public Vector3 normal { get; internal set; }

    /// <summary>Distance along the cast from its origin (for a sphere cast: how far the sphere's centre travelled).</summary>
    public float distance { get; internal set; }

    /// <summary>The transform of the rigid body hit, or of the collider when it has no body.</summary>
    public readonly Transform transform => rigidbody is not null ? rigidbody.transform : collider.transform;
}
