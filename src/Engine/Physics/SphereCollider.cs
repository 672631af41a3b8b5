/*
 * Sizes the solver's sphere from a radius and the transform's scale; creation and in-place update
 * share one scaling method, so both give the same size.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace GumLab.Engine;

/// <summary>A sphere; its radius scales with the largest axis of the transform's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radiusValue = 0.5f;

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

    /// <summary>
    /// Expects absolute scales, since a negative axis would lose the maximum; radius 0.5 at scale
    /// (1, 3, 2) passes 1.5 to Positive.
    /// </summary>
    internal float ScaledRadius(Vector3 s) => Positive(radiusValue * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));

    internal override RigidBodyShape CreatePrimitive(Vector3 absScale, out Quaternion axisRotation)
    {
        axisRotation = Quaternion.Identity;
        return new SphereShape(ScaledRadius(absScale));
    }

    internal override bool UpdatePrimitive(RigidBodyShape primitive, Vector3 absScale, out Quaternion axisRotation)
    {
        axisRotation = Quaternion.Identity;
        // Any other shape type is left untouched and reported as not updated.
        if (primitive is not SphereShape sphere) return false;
        sphere.Radius = ScaledRadius(absScale);
        return true;
    }
}
