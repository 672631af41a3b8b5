/*
 * Supplies the solver's box primitive for a collider, either as a new shape or by resizing an
 * existing one. Both paths take their dimensions from one helper, and a changed size is reported
 * through the base class as a non-structural change.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace GumLab.Engine;

/// <summary>A box of <see cref="size"/> (full extents) in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 sizeValue = Vector3.One;

    [SerializeField]
    public Vector3 size
    {
        get => sizeValue;
        set
        {
            if (sizeValue == value) return;
            sizeValue = value;
            ShapeChanged(structural: false);
        }
    }

    /// <summary>
    /// Negative sizes are mirrored and zero is raised: (-2, 0, 1) at unit scale gives (2, 0.0001,
    /// 1).
    /// </summary>
    private Vector3 ScaledSize(Vector3 s) =>
        new(Positive(MathF.Abs(sizeValue.X) * s.X), Positive(MathF.Abs(sizeValue.Y) * s.Y), Positive(MathF.Abs(sizeValue.Z) * s.Z));

    internal override RigidBodyShape CreatePrimitive(Vector3 absScale, out Quaternion axisRotation)
    {
        axisRotation = Quaternion.Identity;
        return new BoxShape(ScaledSize(absScale));
    }

    internal override bool UpdatePrimitive(RigidBodyShape primitive, Vector3 absScale, out Quaternion axisRotation)
    {
        axisRotation = Quaternion.Identity;
        if (primitive is not BoxShape box) return false;
        box.Size = ScaledSize(absScale);
        return true;
    }
}
