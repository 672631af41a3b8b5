using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace GumLab.Engine;

internal sealed partial class PhysicsWorld
{
    // Queries keep their filter state in fields and their filters as delegates made once: a query allocates nothing.
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.RayCastFilterPost rayCollect;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private int queryMask;
    private bool queryTriggers;
    private RaycastHit[]? collectBuffer;
    private List<RaycastHit>? collectList;
    private int collectCount;
    private Vector3 collectOrigin;
    private Vector3 collectDirection;

    private const float MAX_DISTANCE = 1e7f;

    private bool RayPre(IDynamicTreeProxy proxy) => proxy is ColliderShape s && s.Accepts(queryMask, queryTriggers);

    // A cast that starts inside a collider does not report it (the solver reports it at distance 0).
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    // A sphere cast passes the tree's leaves whose boxes it crosses (stale by a step for moving bodies, grown for
    // sweeping ones) to the solver's iterative sweep. A leaf it certainly passes clear of, or meets only beyond the
    // nearest hit found so far, is skipped (see ShapeOverlap.SweepMisses): the sweep would report nothing there that
    // the tree would keep, so the hit is the same, for much less work along a ray that crosses a whole level.
    private JVector sweepOrigin;
    private JVector sweepDirection;
    private float sweepRadius;
    private float sweepBest;

    private bool SweepPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s || !s.Accepts(queryMask, queryTriggers)) return false;
        bool skip = ShapeOverlap.SweepMisses(s, sweepOrigin, sweepDirection, sweepBest + SWEEP_MARGIN, sweepRadius);
        return !skip;
    }

    private bool SweepPost(DynamicTree.SweepCastResult result)
    {
        if (!(result.Lambda > 0f)) return false;
        sweepBest = result.Lambda;
        return true;
    }

    /// <summary>How far past the nearest hit so far a skipped leaf is known to lie (m); the sweep's own error is far below it.</summary>
    private const float SWEEP_MARGIN = 0.01f;

    private bool RayCollect(DynamicTree.RayCastResult result)
    {
        if (result.Lambda <= 0f || result.Entity is not ColliderShape s) return false;
        RaycastHit hit = MakeHit(s, collectOrigin + collectDirection * result.Lambda, result.Normal, result.Lambda);
        if (collectList is not null) collectList.Add(hit);
        else if (collectBuffer is not null && collectCount < collectBuffer.Length) collectBuffer[collectCount++] = hit;
        // Rejecting every hit makes the cast go on to all of them.
        return false;
    }

    private void PrepareQuery(int layerMask, QueryTriggerInteraction interaction)
    {
        EnsureBuilt();
        queryMask = layerMask;
        queryTriggers = interaction switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => Physics.queriesHitTriggers,
        };
    }

    private static RaycastHit MakeHit(ColliderShape shape, Vector3 point, Vector3 normal, float distance) => new()
    {
        collider = shape.Owner,
        rigidbody = shape.Body.rigidbody,
        point = point,
        normal = Vector3.SafeNormalize(normal),
        distance = distance,
    };

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction interaction, out RaycastHit hit)
    {
        hit = default;
        if (disposed) return false;
        Vector3 dir = Vector3.SafeNormalize(direction);
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return false;
        PrepareQuery(layerMask, interaction);
        float reach = MathF.Min(maxDistance, MAX_DISTANCE);
        IDynamicTreeProxy? proxy = null;
        JVector normal = default;
        float lambda = reach;
        bool found = TreeMayHold(queryMask) && Solver.DynamicTree.RayCast(origin, dir, reach, rayPre, rayPost, out proxy, out normal, out lambda);
        ColliderShape? shape = found ? proxy as ColliderShape : null;
        if (shape is null) lambda = reach;
        // The detached shapes, as the tree tests its leaves: nearer than the best so far, not from inside.
        for (int i = 0; i < detached.Count; i++)
        {
            ColliderShape d = detached[i];
            if (!d.Accepts(queryMask, queryTriggers) || !d.WorldBoundingBox.RayIntersect(origin, dir, out float enter) || enter > lambda) continue;
            if (!d.RayCast(origin, dir, out JVector n, out float l) || !(l < lambda) || !(l > 0f)) continue;
            shape = d;
            normal = n;
            lambda = l;
        }

        if (shape is null) return false;
        hit = MakeHit(shape, origin + dir * lambda, normal, lambda);
        return true;
    }

    /// <summary>Every hit along the ray into <paramref name="results"/> (or <paramref name="buffer"/>), in no particular order.</summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction interaction,
        List<RaycastHit>? results, RaycastHit[]? buffer)
    {
        if (disposed) return 0;
        Vector3 dir = Vector3.SafeNormalize(direction);
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return 0;
        PrepareQuery(layerMask, interaction);
        collectList = results;
        collectBuffer = buffer;
        collectCount = 0;
        collectOrigin = origin;
        collectDirection = dir;
        int before = results?.Count ?? 0;
        float reach = MathF.Min(maxDistance, MAX_DISTANCE);
        if (TreeMayHold(queryMask)) Solver.DynamicTree.RayCast(origin, dir, reach, rayPre, rayCollect, out _, out _, out _);
        for (int i = 0; i < detached.Count; i++)
        {
            ColliderShape d = detached[i];
            if (!d.Accepts(queryMask, queryTriggers) || !d.WorldBoundingBox.RayIntersect(origin, dir, out float enter) || enter > reach) continue;
            if (d.RayCast(origin, dir, out JVector n, out float l) && l < reach)
                RayCollect(new DynamicTree.RayCastResult { Entity = d, Lambda = l, Normal = n });
        }

        int count = results is not null ? results.Count - before : collectCount;
        collectList = null;
        collectBuffer = null;
        return count;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction interaction, out RaycastHit hit)
    {
        hit = default;
        if (disposed) return false;
        Vector3 dir = Vector3.SafeNormalize(direction);
        if (dir == Vector3.Zero || !(maxDistance > 0f)) return false;
        if (!(radius > 0f)) return Raycast(origin, dir, maxDistance, layerMask, interaction, out hit);
        PrepareQuery(layerMask, interaction);
        JVector o = origin;
        JVector d = dir;
        float reach = MathF.Min(maxDistance, MAX_DISTANCE);
        IDynamicTreeProxy? proxy = null;
        JVector pointB = default;
        JVector normal = default;
        float lambda = reach;
        sweepOrigin = o;
        sweepDirection = d;
        sweepRadius = radius;
        sweepBest = reach;
        bool found = TreeMayHold(queryMask) && Solver.DynamicTree.SweepCastSphere(radius, o, d, reach, sweepPre, sweepPost,
            out proxy, out _, out pointB, out normal, out lambda);
        ColliderShape? shape = found ? proxy as ColliderShape : null;
        if (shape is null) lambda = reach;
        if (detached.Count > 0)
        {
            // The detached shapes, as the tree tests its leaves: a sphere swept to its box, then to the shape.
            var sphere = Jitter2.Collision.SupportPrimitives.CreateSphere(radius);
            var swept = new JBoundingBox(origin - new Vector3(radius), origin + new Vector3(radius));
            for (int i = 0; i < detached.Count; i++)
            {
                ColliderShape s = detached[i];
                if (!s.Accepts(queryMask, queryTriggers) || !SweepReaches(swept, dir, s.WorldBoundingBox, lambda)) continue;
                if (!s.Sweep(sphere, JQuaternion.Identity, o, d, out _, out JVector pb, out JVector n, out float l) || l > lambda || !(l > 0f)) continue;
                shape = s;
                pointB = pb;
                normal = n;
                lambda = l;
            }
        }

        if (shape is null) return false;
        // The solver's sweep normal points into the object hit.
        hit = MakeHit(shape, pointB, -(Vector3)normal, lambda);
        return true;
    }

    /// <summary>Whether a box moved along <paramref name="direction"/> meets <paramref name="target"/> within <paramref name="reach"/>.</summary>
    private static bool SweepReaches(in JBoundingBox moving, Vector3 direction, in JBoundingBox target, float reach)
    {
        JVector extents = (moving.Max - moving.Min) * 0.5f;
        JVector center = (moving.Max + moving.Min) * 0.5f;
        var expanded = new JBoundingBox(target.Min - extents, target.Max + extents);
        return expanded.RayIntersect(center, direction, out float enter) && enter <= reach;
    }

    internal int OverlapSphere(Vector3 position, float radius, Collider[]? results, List<Collider>? list, int layerMask, QueryTriggerInteraction interaction)
    {
        if (disposed || !(radius >= 0f)) return 0;
        PrepareQuery(layerMask, interaction);
        var box = new JBoundingBox(position - new Vector3(radius), position + new Vector3(radius));
        QueryBox(box, TreeMayHold(queryMask));
        var sphere = Jitter2.Collision.SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        JVector center = position;
        int count = 0;
        for (int i = 0; i < proxyBuffer.Count; i++)
        {
            if (proxyBuffer[i] is not ColliderShape s || !s.Accepts(queryMask, queryTriggers)) continue;
            s.Pose(out JQuaternion orientation, out JVector at);
            if (!NarrowPhase.Overlap(sphere, s, JQuaternion.Identity, orientation, center, at)) continue;
            if (list is not null)
            {
                list.Add(s.Owner);
                count++;
            }
            else if (results is not null)
            {
                if (count >= results.Length) break;
                results[count++] = s.Owner;
            }
        }

        proxyBuffer.Clear();
        return count;
    }
}
