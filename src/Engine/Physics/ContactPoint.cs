using System.Numerics;

namespace GumLab.Engine;

/// <summary>One point of a contact, seen from the collider that receives the message.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, Collider? thisCollider, Collider? otherCollider, float separation)
    {
        this.point = point;
        this.normal = normal;
        this.thisCollider = thisCollider;
        this.otherCollider = otherCollider;
        this.separation = separation;
    }

    /// <summary>World position of the contact.</summary>
    public readonly Vector3 point;

    /// <summary>Unit normal pointing from the other collider towards this one.</summary>
    public readonly Vector3 normal;

    public readonly Collider? thisCollider;

    public readonly Collider? otherCollider;

    /// <summary>Distance between the shapes at the point (negative when they overlap).</summary>
    public readonly float separation;
}
