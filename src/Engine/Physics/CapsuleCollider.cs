/*
 * Turns a radius, a full height and an axis number into the solver's capsule, which is described
 * by a radius and the length of its straight middle part. One measuring step serves both creating
 * a primitive and updating one in place, so the two cannot disagree. Each setter that really
 * changes a value reports a non-structural change to the base class.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace GumLab.Engine;

/// <summary>
/// A capsule along local X (<see cref="direction"/> 0), Y (1) or Z (2). <see cref="height"/> is the full length
/// including both caps; a height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private int directionValue = 1;

    [SerializeField]
    public float radius
    {
        get => radiusValue;
        set
        {
            if (radiusValue == value) return;
            radiusValue = value;
            ShapeChanged(structural: false);
        }
    }

    [SerializeField]
    public float height
    {
        get => heightValue;
        set
        {
            if (heightValue == value) return;
            heightValue = value;
            ShapeChanged(structural: false);
        }
    }

    /// <summary>The axis: 0 = X, 1 = Y, 2 = Z.</summary>
    [SerializeField]
    public int direction
    {
        get => directionValue;
        set
        {
            // Rejected before anything is stored, so the field only holds 0, 1 or 2 and the
            // default case in Measure means exactly 1.
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "The direction is 0 (X), 1 (Y) or 2 (Z).");
            if (directionValue == value) return;
            directionValue = value;
            ShapeChanged(structural: false);
        }
    }

    private void Measure(Vector3 s, out float r, out float length, out Quaternion axisRotation)
    {
        float along;
        switch (directionValue)
        {
            case 0:
                along = s.X;
                // The cross-section must stay round, so the larger of the two sideways scales
                // wins.
                r = radiusValue * MaxAbs(s.Y, s.Z);
                // The solver's capsule lies along its Y axis.
                axisRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                break;
            case 2:
                along = s.Z;
                r = radiusValue * MaxAbs(s.X, s.Y);
                axisRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                along = s.Y;
                r = radiusValue * MaxAbs(s.X, s.Z);
                axisRotation = Quaternion.Identity;
                break;
        }

        // The radius is raised first because the length depends on it. Radius 0.5, height 2 at
        // unit scale leaves 2 - 1 = 1; at scale (3, 1, 2) along Y the radius is 1.5, 2 - 3 is
        // negative, and the length becomes 0.0001, almost a sphere.
        r = Positive(r);
        length = Positive(heightValue * along - 2f * r);
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 absScale, out Quaternion axisRotation)
    {
        Measure(absScale, out float r, out float length, out axisRotation);
        return new CapsuleShape(r, length);
    }

    internal override bool UpdatePrimitive(RigidBodyShape primitive, Vector3 absScale, out Quaternion axisRotation)
    {
        // Measured before the type test because the out rotation must be assigned even when false
        // is returned.
        Measure(absScale, out float r, out float length, out axisRotation);
        if (primitive is not CapsuleShape capsule) return false;
        capsule.Radius = r;
        capsule.Length = length;
        return true;
    }
}
