using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace GumLab.Engine;

/// <summary>
/// Whether two collider shapes overlap, as the solver's overlap test says. Spheres against spheres, capsules and
/// boxes, capsules against capsules and boxes, and boxes against boxes are first measured directly: when they are
/// clearly apart or clearly inside each other (by more than <see cref="MARGIN"/>) the answer is certain and the
/// iterative test is skipped; near touching, and for other pairs, the solver's test decides, so every answer is the
/// one it would give.
/// </summary>
internal static class ShapeOverlap
{
    /// <summary>How far from touching a measured pair must be to be decided without the solver's test (m).</summary>
    private const float MARGIN = 0.01f;

    /// <summary>
    /// What the float sums of a measured distance may be off by at most (m), far above their rounding at the sizes and
    /// distances of a level: a slack is counted only beyond it.
    /// </summary>
    private const float ROUNDING = 0.002f;

    public static bool Test(ColliderShape a, ColliderShape b) => Test(a, b, out _);

    /// <summary>
    /// <see cref="Test(ColliderShape, ColliderShape)"/>, and how far the two shapes may move together (every point of each,
    /// the distances added) before its answer can change: the measured distance's room beyond the margin, less
    /// <see cref="ROUNDING"/>; 0 when the answer was not measured with room to spare. Each measured distance (between
    /// centres, segments, a point and a box) changes by no more than the shapes move.
    /// </summary>
    public static bool Test(ColliderShape a, ColliderShape b, out float slack)
    {
        slack = 0f;
        if (TryMeasure(a, b, out float gap))
        {
            if (gap > MARGIN)
            {
                slack = MathF.Max(0f, gap - MARGIN - ROUNDING);
                return false;
            }

            if (gap < -MARGIN)
            {
                slack = MathF.Max(0f, -gap - MARGIN - ROUNDING);
                return true;
            }
        }
        else
        {
            switch (Decide(a, b, out slack))
            {
                case Answer.Apart:
                    return false;
                case Answer.Overlap:
                    if (slack == 0f) slack = MathF.Max(0f, Depth(a, b) - MARGIN - ROUNDING);
                    return true;
            }
        }

        a.Pose(out JQuaternion qa, out JVector pa);
        b.Pose(out JQuaternion qb, out JVector pb);
        bool overlaps = NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
        if (overlaps && slack == 0f) slack = MathF.Max(0f, Depth(a, b) - MARGIN - ROUNDING);
        return overlaps;
    }

    /// <summary>
    /// How deep a capsule or box is in a box or a box in a capsule at least, by a ball inside one shape and its signed
    /// distance from the other: the pair stays overlapping while the two move less than the ball's radius less that
    /// distance (a translation shorter than it leaves the ball in the other shape); 0 for other pairs.
    /// </summary>
    private static float Depth(ColliderShape a, ColliderShape b)
    {
        if (a.OriginalShape is not BoxShape)
        {
            (a, b) = (b, a);
        }

        if (a.OriginalShape is not BoxShape boxA) return 0f;
        JVector centerA = Center(a);
        float coreA = MinHalf(boxA);
        switch (b.OriginalShape)
        {
            case BoxShape boxB:
                return MathF.Max(coreA - PointBox(centerA, b, boxB), MinHalf(boxB) - PointBox(Center(b), a, boxA));
            case CapsuleShape capsule:
            {
                Segment(b, capsule, out JVector p0, out JVector p1);
                float r = capsule.Radius;
                // A ball at either end of the axis, or the box's own ball about its centre against the capsule.
                float ends = r - MathF.Min(PointBox(p0, a, boxA), PointBox(p1, a, boxA));
                float core = coreA + r - MathF.Sqrt(PointSegmentSq(centerA, p0, p1));
                return MathF.Max(ends, core);
            }
        }

        return 0f;
    }

    /// <summary>The radius of the largest ball about a box's centre inside it: its thinnest half.</summary>
    private static float MinHalf(BoxShape box) => 0.5f * MathF.Min(box.Size.X, MathF.Min(box.Size.Y, box.Size.Z));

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

    private enum Answer
    {
        Unknown,
        Apart,
        Overlap,
    }

    /// <summary>Capsules against boxes and boxes against boxes, where no single distance is measured: apart or overlapping by more than the margin, or unknown.</summary>
    private static Answer Decide(ColliderShape a, ColliderShape b, out float slack)
    {
        slack = 0f;
        RigidBodyShape pa = a.OriginalShape;
        RigidBodyShape pb = b.OriginalShape;
        if (pa is BoxShape && pb is CapsuleShape)
        {
            (a, b) = (b, a);
            (pa, pb) = (pb, pa);
        }

        if (pb is not BoxShape box) return Answer.Unknown;
        switch (pa)
        {
            case CapsuleShape capsule:
            {
                Segment(a, capsule, out JVector p0, out JVector p1);
                float r = capsule.Radius;
                // Clear of the box grown by the radius and the margin: the capsule is farther than the margin from it.
                if (!SegmentMeetsBox(b, box, p0, p1, r + MARGIN))
                {
                    slack = ClearRoom(b, box, p0, p1, r);
                    return Answer.Apart;
                }

                if (r <= MARGIN) return Answer.Unknown;
                // The axis passes through the box, so the capsule is in it by at least its radius.
                if (SegmentMeetsBox(b, box, p0, p1, 0f))
                {
                    // Both ends inside the box: while they stay inside, the axis passes through it and the answer
                    // stands; each end's depth changes by no more than the shapes move.
                    float depth = -MathF.Max(PointBox(p0, b, box), PointBox(p1, b, box));
                    slack = MathF.Max(0f, depth - ROUNDING);
                    return Answer.Overlap;
                }

                if (PointBox(p0, b, box) < r - MARGIN || PointBox(p1, b, box) < r - MARGIN) return Answer.Overlap;
                return Answer.Unknown;
            }

            case BoxShape other:
            {
                Answer answer = BoxBox(a, other, b, box, out float separation);
                // Parted along one axis: the two are at least that far apart, and a move changes it by no more than
                // the shapes move.
                if (answer == Answer.Apart) slack = MathF.Max(0f, separation - MARGIN - ROUNDING);

                // One box inside the other: while every corner stays deeper than the margin, every axis finds them
                // deeper than that (the inner box's reach along an axis is at least its thinnest half), so the answer
                // stands; each corner's depth changes by no more than the shapes move.
                if (answer == Answer.Overlap)
                {
                    float depth = MathF.Max(CornerDepth(a, other, b, box), CornerDepth(b, box, a, other));
                    slack = MathF.Max(0f, depth - MARGIN - ROUNDING);
                }

                return answer;
            }
        }

        return Answer.Unknown;
    }

    /// <summary>
    /// The room a capsule clear of a box has: its axis lies clear of the box grown on every side (a box, holding the box
    /// grown by a ball) by the radius, the margin and that room, tried at a few widths; 0 when it is near.
    /// </summary>
    private static float ClearRoom(ColliderShape s, BoxShape box, in JVector p0, in JVector p1, float radius)
    {
        float room = 0.2f;
        for (int i = 0; i < 3; i++, room *= 0.25f)
        {
            if (!SegmentMeetsBox(s, box, p0, p1, radius + MARGIN + ROUNDING + room)) return room;
        }

        return 0f;
    }

    /// <summary>
    /// Two boxes by their fifteen separating axes: apart when one axis parts them by more than the margin (the distance
    /// is at least that), overlapping when every axis finds them deeper than the margin (the depth is the least of them).
    /// </summary>
    private static Answer BoxBox(ColliderShape a, BoxShape boxA, ColliderShape b, BoxShape boxB, out float parted)
    {
        parted = 0f;
        JVector t = Center(b) - Center(a);
        JVector ha = boxA.Size * 0.5f;
        JVector hb = boxB.Size * 0.5f;
        Span<JVector> axes = stackalloc JVector[6];
        for (int i = 0; i < 3; i++)
        {
            axes[i] = Axis(a, i);
            axes[3 + i] = Axis(b, i);
        }

        bool allDeep = true;
        for (int i = 0; i < 15; i++)
        {
            JVector axis;
            if (i < 6)
            {
                axis = axes[i];
            }
            else
            {
                axis = JVector.Cross(axes[(i - 6) / 3], axes[3 + (i - 6) % 3]);
                float lengthSq = axis.LengthSquared();
                // Parallel edges: the face axes already cover what this one would part.
                if (lengthSq < 1e-6f) continue;
                axis *= 1f / MathF.Sqrt(lengthSq);
            }

            float radiusA = ha.X * MathF.Abs(JVector.Dot(axes[0], axis)) + ha.Y * MathF.Abs(JVector.Dot(axes[1], axis)) + ha.Z * MathF.Abs(JVector.Dot(axes[2], axis));
            float radiusB = hb.X * MathF.Abs(JVector.Dot(axes[3], axis)) + hb.Y * MathF.Abs(JVector.Dot(axes[4], axis)) + hb.Z * MathF.Abs(JVector.Dot(axes[5], axis));
            float separation = MathF.Abs(JVector.Dot(t, axis)) - radiusA - radiusB;
            if (separation > MARGIN)
            {
                parted = separation;
                return Answer.Apart;
            }

            if (separation >= -MARGIN) allDeep = false;
        }

        return allDeep ? Answer.Overlap : Answer.Unknown;
    }

    /// <summary>
    /// Whether a sphere of <paramref name="radius"/> moved from <paramref name="origin"/> along the unit
    /// <paramref name="direction"/> for <paramref name="length"/> certainly stays clear of <paramref name="s"/>: by more
    /// than <see cref="MARGIN"/> all the way, so the solver's sweep would find no contact on that stretch. Spheres,
    /// capsules and boxes are measured; for other shapes the answer is false (not certain).
    /// </summary>
    public static bool SweepMisses(ColliderShape s, in JVector origin, in JVector direction, float length, float radius)
    {
        JVector end = origin + direction * length;
        switch (s.OriginalShape)
        {
            case SphereShape sphere:
            {
                float reach = sphere.Radius + radius + MARGIN;
                return PointSegmentSq(Center(s), origin, end) > reach * reach;
            }

            case CapsuleShape capsule:
            {
                Segment(s, capsule, out JVector a0, out JVector a1);
                float reach = capsule.Radius + radius + MARGIN;
                return SegmentSegmentSq(origin, end, a0, a1) > reach * reach;
            }

            case BoxShape box:
                return !SegmentMeetsBox(s, box, origin, end, radius + MARGIN);
        }

        return false;
    }

    /// <summary>How deep the shallowest corner of the box <paramref name="inner"/> lies in the box <paramref name="outer"/> (negative: a corner is outside).</summary>
    private static float CornerDepth(ColliderShape inner, BoxShape innerBox, ColliderShape outer, BoxShape outerBox)
    {
        JVector c = Center(inner) - Center(outer);
        JVector h = innerBox.Size * 0.5f;
        JVector x = Axis(inner, 0) * h.X;
        JVector y = Axis(inner, 1) * h.Y;
        JVector z = Axis(inner, 2) * h.Z;
        JVector half = outerBox.Size * 0.5f;
        float depth = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            JVector axis = Axis(outer, i);
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            // The corners' farthest reach along the axis, either way.
            float reach = MathF.Abs(JVector.Dot(c, axis)) + MathF.Abs(JVector.Dot(x, axis)) + MathF.Abs(JVector.Dot(y, axis)) + MathF.Abs(JVector.Dot(z, axis));
            depth = MathF.Min(depth, hi - reach);
        }

        return depth;
    }

    /// <summary>Whether the segment from <paramref name="p0"/> to <paramref name="p1"/> meets the box grown by <paramref name="grow"/> on every side (slabs in the box's frame).</summary>
    private static bool SegmentMeetsBox(ColliderShape s, BoxShape box, in JVector p0, in JVector p1, float grow)
    {
        JVector center = Center(s);
        JVector half = box.Size * 0.5f;
        JVector a = p0 - center;
        JVector b = p1 - center;
        float enter = 0f;
        float exit = 1f;
        for (int i = 0; i < 3; i++)
        {
            JVector axis = Axis(s, i);
            float h = (i == 0 ? half.X : i == 1 ? half.Y : half.Z) + grow;
            float from = JVector.Dot(a, axis);
            float delta = JVector.Dot(b, axis) - from;
            if (MathF.Abs(delta) < 1e-9f)
            {
                if (from > h || from < -h) return false;
                continue;
            }

            float t0 = (-h - from) / delta;
            float t1 = (h - from) / delta;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter) enter = t0;
            if (t1 < exit) exit = t1;
            if (enter > exit) return false;
        }

        return true;
    }

    /// <summary>A point of the shape's own frame in world space.</summary>
    private static JVector ToWorld(ColliderShape s, in JVector local)
    {
        s.Pose(out JQuaternion q, out JVector p);
        JVector inBody = JVector.Transform(local, s.Transformation) + s.Translation;
        return JVector.Transform(inBody, q) + p;
    }

    /// <summary>
    /// How far a point of <paramref name="s"/> can lie from its body's centre (the point its pose turns about): the
    /// shape's offset in the body and the reach of its primitive; +inf for primitives that are not measured.
    /// </summary>
    public static float Reach(ColliderShape s)
    {
        if (s.ReachVersion == s.Version) return s.ReachLength;
        float extent = s.OriginalShape switch
        {
            SphereShape sphere => sphere.Radius,
            CapsuleShape capsule => capsule.Length * 0.5f + capsule.Radius,
            BoxShape box => (box.Size * 0.5f).Length(),
            _ => float.PositiveInfinity,
        };
        s.ReachLength = s.Translation.Length() + extent;
        s.ReachVersion = s.Version;
        return s.ReachLength;
    }

    /// <summary>
    /// The distance between two unit quaternions, the nearer of the two signs taken: a turn between them moves a point at
    /// distance r from the centre by 2 r sin(angle / 2), which is no more than 2 r times this distance.
    /// </summary>
    public static float Turn(in JQuaternion a, in JQuaternion b)
    {
        float dot = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        float sign = dot < 0f ? -1f : 1f;
        float dx = a.X - sign * b.X;
        float dy = a.Y - sign * b.Y;
        float dz = a.Z - sign * b.Z;
        float dw = a.W - sign * b.W;
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz + dw * dw);
    }

    /// <summary>
    /// The sizes of a sphere (radius), capsule (radius, half the axis) or box (half its size) that decide how far its
    /// points lie from its centre; false for other primitives.
    /// </summary>
    public static bool Sizes(ColliderShape s, out JVector sizes)
    {
        switch (s.OriginalShape)
        {
            case SphereShape sphere:
                sizes = new JVector(sphere.Radius, 0f, 0f);
                return true;
            case CapsuleShape capsule:
                sizes = new JVector(capsule.Radius, capsule.Length * 0.5f, 0f);
                return true;
            case BoxShape box:
                sizes = box.Size * 0.5f;
                return true;
        }

        sizes = JVector.Zero;
        return false;
    }

    /// <summary>
    /// How far any point of a detached sphere, capsule or box (placed in world space) can lie from where it was, now at
    /// its translation and <see cref="ColliderShape.PlacedRotation"/> with <paramref name="sizes"/>, before at
    /// (<paramref name="at"/>, <paramref name="turn"/>) with <paramref name="sizesBefore"/>: the move of its centre, the
    /// turn of its farthest point, and how much its sizes changed (each surface point of the primitive lies no farther
    /// than that from the other's surface).
    /// </summary>
    public static float MovedDetached(ColliderShape s, in JVector at, in JQuaternion turn, in JVector sizesBefore, in JVector sizes)
    {
        float extentBefore;
        float extent;
        float resized;
        JVector change = sizes - sizesBefore;
        switch (s.OriginalShape)
        {
            case CapsuleShape:
                extentBefore = sizesBefore.X + sizesBefore.Y;
                extent = sizes.X + sizes.Y;
                resized = MathF.Abs(change.X) + MathF.Abs(change.Y);
                break;
            case BoxShape:
                extentBefore = sizesBefore.Length();
                extent = sizes.Length();
                resized = change.Length();
                break;
            default:
                extentBefore = sizesBefore.X;
                extent = sizes.X;
                resized = MathF.Abs(change.X);
                break;
        }

        return (s.Translation - at).Length() + 2f * MathF.Max(extentBefore, extent) * Turn(s.PlacedRotation, turn) + resized;
    }

    /// <summary>How far any point of <paramref name="s"/> can have moved for a move of its body's centre by <paramref name="shift"/> and a <see cref="Turn"/> of <paramref name="turn"/>.</summary>
    public static float Moved(ColliderShape s, float shift, float turn) => shift + 2f * Reach(s) * turn;

    private static JVector Center(ColliderShape s) => ToWorld(s, JVector.Zero);

    /// <summary>The shape's <paramref name="i"/>th own axis (X, Y, Z) in world space.</summary>
    private static JVector Axis(ColliderShape s, int i)
    {
        s.Pose(out JQuaternion q, out _);
        JVector unit = i == 0 ? JVector.UnitX : i == 1 ? JVector.UnitY : JVector.UnitZ;
        return JVector.Transform(JVector.Transform(unit, s.Transformation), q);
    }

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
        JVector center = Center(s);
        JVector half = box.Size * 0.5f;
        JVector d = point - center;
        float outside = 0f;
        float inside = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            JVector axis = Axis(s, i);
            float h = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            float along = MathF.Abs(JVector.Dot(d, axis));
            if (along > h) outside += (along - h) * (along - h);
            else inside = MathF.Min(inside, h - along);
        }

        return outside > 0f ? MathF.Sqrt(outside) : -inside;
    }
}
