using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace GumLab.Engine;

/// <summary>The solver's shape of one collider: its primitive placed in the body's frame (origin at the centre of mass).</summary>
internal sealed class ColliderShape : TransformedShape, IHoldsNoAssets
{
    public ColliderShape(Collider owner, PhysicsBody body, RigidBodyShape primitive, in JVector translation, in JMatrix orientation)
        : base(primitive, translation, orientation)
    {
        Owner = owner;
        Body = body;
    }

    public Collider Owner { get; }

    public PhysicsBody Body { get; }

    /// <summary>Offset of the collider's centre from the transform's origin, in the body's rotation frame (before the centre-of-mass shift).</summary>
    public System.Numerics.Vector3 LocalOffset { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>Whether a query with <paramref name="mask"/> sees this shape.</summary>
    public bool Accepts(int mask, bool hitTriggers)
    {
        if (IsTrigger && !hitTriggers) return false;
        Collider c = Owner;
        return !c.IsDestroyed && (mask & (1 << c.gameObject.layer)) != 0;
    }
}
