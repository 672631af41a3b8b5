using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace GumLab.Engine;

/// <summary>
/// Whether two collider shapes overlap, as the solver's overlap test says. Spheres and capsules against spheres,
/// capsules and boxes are first measured directly: when they are clearly apart or clearly inside each other (by more
/// than <see cref="MARGIN"/>) the answer is certain and the iterative test is skipped; near touching, and for other
/// pairs, the solver's test decides, so every answer is the one it would give.
/// </summary>
internal static class ShapeOverlap
{
    /// <summary>How far from touching a measured pair must be to be decided without the solver's test (m).</summary>
    private const float MARGIN = 0.01f;

    public static bool Test(ColliderShape a, ColliderShape b)
    {
        if (TryMeasure(a, b, out float gap))
        {
            if (gap > MARGIN) return false;
            if (gap < -MARGIN) return true;
        }

        a.Pose(out JQuaternion qa, out JVector pa);
        b.Pose(out JQuaternion qb, out JVector pb);
        return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }

    /// <summary>The distance between the two surfaces (negative: how deep one is in the other, at least); false when not measured.</summary>
    private static bool TryMeasure(ColliderShape a, ColliderShape b, out float gap)
    {
        gap = 0f;
        RigidBodyShape pa = a.OriginalShape;
        RigidBodyShape pb = b.OriginalShape;
        if (pa is BoxShape)
        {
            (a, b) = (b, a);
            (pa, pb) = (pb, pa);
        }

        switch (pa)
        {
            case SphereShape sa:
            {
                JVector c = Center(a);
                switch (pb)
                {
                    case SphereShape sb:
                        gap = (c - Center(b)).Length() - sa.Radius - sb.Radius;
                        return true;
                    case CapsuleShape cb:
                        Segment(b, cb, out JVector b0, out JVector b1);
                        gap = MathF.Sqrt(PointSegmentSq(c, b0, b1)) - sa.Radius - cb.Radius;
                        return true;
                    case BoxShape bb:
                        gap = PointBox(c, b, bb) - sa.Radius;
                        return true;
                }

                return false;
            }

            case CapsuleShape ca:
            {
                Segment(a, ca, out JVector a0, out JVector a1);
                switch (pb)
                {
                    case SphereShape sb:
                        gap = MathF.Sqrt(PointSegmentSq(Center(b), a0, a1)) - ca.Radius - sb.Radius;
                        return true;
                    case CapsuleShape cb:
                        Segment(b, cb, out JVector b0, out JVector b1);
                        gap = MathF.Sqrt(SegmentSegmentSq(a0, a1, b0, b1)) - ca.Radius - cb.Radius;
                        return true;
                }

                return false;
            }
        }

        return false;
    }

    /// <summary>A point of the shape's own frame in world space.</summary>
    private static JVector ToWorld(ColliderShape s, in JVector local)
    {
        s.Pose(out JQuaternion q, out JVector p);
        JVector inBody = JVector.Transform(local, s.Transformation) + s.Translation;
        return JVector.Transform(inBody, q) + p;
    }

    private static JVector Center(ColliderShape s) => ToWorld(s, JVector.Zero);

    /// <summary>The capsule's axis (the solver's capsules lie along their Y axis).</summary>
    private static void Segment(ColliderShape s, CapsuleShape capsule, out JVector p0, out JVector p1)
    {
        float half = capsule.Length * 0.5f;
        p0 = ToWorld(s, new JVector(0f, -half, 0f));
        p1 = ToWorld(s, new JVector(0f, half, 0f));
    }

    private static float PointSegmentSq(in JVector p, in JVector s0, in JVector s1)
    {
        JVector d = s1 - s0;
        float dd = JVector.Dot(d, d);
        float t = dd > 1e-12f ? Math.Clamp(JVector.Dot(p - s0, d) / dd, 0f, 1f) : 0f;
        return (p - (s0 + d * t)).LengthSquared();
    }

    /// <summary>Squared distance between two segments (closest points by clamped parameters).</summary>
    private static float SegmentSegmentSq(in JVector p1, in JVector q1, in JVector p2, in JVector q2)
    {
        JVector d1 = q1 - p1;
        JVector d2 = q2 - p2;
        JVector r = p1 - p2;
        float a = JVector.Dot(d1, d1);
        float e = JVector.Dot(d2, d2);
        float f = JVector.Dot(d2, r);
        float s;
        float t;
        if (a <= 1e-12f && e <= 1e-12f) return r.LengthSquared();
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = JVector.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = JVector.Dot(d1, d2);
                float denominator = a * e - b * b;
                s = denominator > 1e-12f ? Math.Clamp((b * f - c * e) / denominator, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        return (p1 + d1 * s - (p2 + d2 * t)).LengthSquared();
    }

    /// <summary>Signed distance from a point to a box: positive outside, minus the depth to the nearest face inside.</summary>
    private static float PointBox(in JVector point, ColliderShape s, BoxShape box)
    {
        s.Pose(out JQuaternion q, out _);
        JVector center = Center(s);
        JVector half = box.Size * 0.5f;
        JVector d = point - center;
        float outside = 0f;
        float inside = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            JVector unit = i == 0 ? JVector.UnitX : i == 1 ? JVector.UnitY : JVector.UnitZ;
            JVector axis = JVector.Transform(JVector.Transform(unit, s.Transformation), q);
            float h = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            float along = MathF.Abs(JVector.Dot(d, axis));
            if (along > h) outside += (along - h) * (along - h);
            else inside = MathF.Min(inside, h - along);
        }

        return outside > 0f ? MathF.Sqrt(outside) : -inside;
    }
}
