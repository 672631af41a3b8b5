/*
 * Rebuilds a game's solver state in a second Jitter2 world, so that plain solver steps can be
 * timed against the game's frames. After each game frame the caller runs Sync and then Step. Sync
 * handles bodies first, then pair rules and constraints, because both of these look up bare bodies
 * in the map that the first stage fills. Two dictionaries keyed by reference on the game's bodies
 * and constraints carry the pairing from one Sync to the next, so bare objects are created or
 * removed only when the game's set changes.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GumLab.Bench;

/// <summary>
/// A bare Jitter2 world kept equal to a game's solver world: after every game frame <see cref="Sync"/> brings it to
/// the same bodies (shapes, mass, surface, damping, motion type, sweeping, pose and velocities), the same constraints
/// (their whole solver data: anchors, limits, softness, accumulated impulses) and the same pair rules (triggers,
/// jointed pairs, layers, ignored pairs, as one plain filter), outside any timing; <see cref="Step"/> then steps it as
/// often as the game stepped in that frame and times only that. What the game frame costs beyond it is our layer and
/// the game.
/// </summary>
internal sealed unsafe class BareSolverMirror : IDisposable
{
    /// <summary>
    /// Must equal the game's solver step, since it is not read from the game's world as the other
    /// settings are.
    /// </summary>
    private const float DT = 1f / 60f;

    /// <summary>A bare shape with what the pair filter needs.</summary>
    private sealed class BareShape : TransformedShape
    {
        public BareShape(RigidBodyShape primitive, JVector translation, JMatrix orientation) : base(primitive, translation, orientation)
        {
        }

        /// <summary>
        /// Index from 0 to 31 into the filter's masks, and the bit tested in the other shape's
        /// mask.
        /// </summary>
        public int Layer;
        public bool Trigger;
        public int ColliderId;
    }

    /// <summary>The pair rules of our layer, over plain data.</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        /// <summary>
        /// Pairs of bare body ids, not the game's ids, because the filter is only handed bare
        /// shapes.
        /// </summary>
        public readonly HashSet<(ulong, ulong)> NoCollide = new();
        public readonly HashSet<long> Ignored = new();
        /// <summary>
        /// Bit j of entry i is set when layers i and j collide: a layer 0 that meets only layers 0
        /// and 2 has mask 5.
        /// </summary>
        public readonly int[] Masks = new int[32];

        /// <summary>
        /// False drops the pair before any contact is made. Proxies other than BareShape pass, and
        /// the Count tests spare hashing on empty sets.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not BareShape a || proxyB is not BareShape b) return true;
            if (a.Trigger || b.Trigger) return false;
            if (ReferenceEquals(a.RigidBody, b.RigidBody)) return false;
            if (NoCollide.Count > 0 && NoCollide.Contains((a.RigidBody.RigidBodyId, b.RigidBody.RigidBodyId))) return false;
            if ((Masks[a.Layer] & (1 << b.Layer)) == 0) return false;
            return Ignored.Count == 0 || !Ignored.Contains(PairKey(a.ColliderId, b.ColliderId));
        }
    }

    private sealed class BodyMirror
    {
        public required JRigidBody Bare;
        public readonly List<BareShape> Shapes = new();
        /// <summary>
        /// NaN differs from every number, itself included, so the first comparison in SyncBody
        /// fails and the mass is written at least once for a dynamic body.
        /// </summary>
        public float Mass = float.NaN;
        public JSymmetricMatrix InverseInertia;
        /// <summary>
        /// Cleared at the start of each Sync and set for bodies the game still has; those left
        /// false are removed.
        /// </summary>
        public bool Seen;
    }

    private readonly PhysicsWorld game;
    private readonly World bare;
    private readonly PairFilter filter = new();
    private readonly Dictionary<JRigidBody, BodyMirror> bodies = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Constraint, Constraint> constraints = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Constraint> liveConstraints = new(ReferenceEqualityComparer.Instance);
    private readonly List<Constraint> newConstraints = new();
    private readonly List<JRigidBody> newBodies = new();
    private readonly List<JRigidBody> gone = new();
    /// <summary>
    /// Closed generic CreateConstraint methods by constraint type, so the reflection lookup is done
    /// once per type.
    /// </summary>
    private readonly Dictionary<Type, MethodInfo> creators = new();
    private int lastStepCount;

    public BareSolverMirror(PhysicsWorld game)
    {
        this.game = game;
        World solver = game.Solver;
        // Solve mode, substeps, iterations and the sweeping threshold are read only here; gravity
        // and deactivation are read again in each Sync.
        bare = new World
        {
            SolveMode = solver.SolveMode,
            SubstepCount = solver.SubstepCount,
            SolverIterations = solver.SolverIterations,
            Gravity = solver.Gravity,
            AllowDeactivation = solver.AllowDeactivation,
            CcdVelocityThreshold = solver.CcdVelocityThreshold,
            BroadPhaseFilter = filter,
        };
        // Steps taken before the mirror existed are left out of the first Sync's count.
        lastStepCount = game.StepCount;
    }

    /// <summary>Bodies and constraints now in the bare world.</summary>
    public (int Bodies, int Constraints) Size => (bodies.Count, constraints.Count);

    /// <summary>Steps the game took since the last sync.</summary>
    public int PendingSteps { get; private set; }

    /// <summary>
    /// Orders the ids so both orders give one key: (7, 3) becomes (3, 7), then 3 * 2^32 + 7 =
    /// 12884901895. The cast to uint keeps a negative low id from spreading its sign over the high
    /// half. The layout has to match the game's IgnoredPairs, whose keys are added unchanged.
    /// </summary>
    private static long PairKey(int x, int y)
    {
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    /// <summary>Brings the bare world to the game's state now, and notes how many steps the game took since the last call.</summary>
    public void Sync()
    {
        World solver = game.Solver;
        // Replaced rather than added to, so a second Sync before Step discards the steps noted by
        // the first.
        PendingSteps = game.StepCount - lastStepCount;
        lastStepCount = game.StepCount;
        bare.Gravity = solver.Gravity;
        bare.AllowDeactivation = solver.AllowDeactivation;
        // Rebuilt on each call, so a layer rule changed during play reaches the filter before the
        // next bare step.
        for (int i = 0; i < 32; i++)
        {
            int mask = 0;
            for (int j = 0; j < 32; j++)
            {
                if (GumLab.Engine.Physics.LayersCollide(i, j)) mask |= 1 << j;
            }

            filter.Masks[i] = mask;
        }

        foreach (BodyMirror m in bodies.Values) m.Seen = false;
        newBodies.Clear();
        ReadOnlySpanOf(solver.RigidBodies, newBodies);
        // A partitioned set's index order need not be creation order. Sorting by id creates new
        // bare bodies in the same relative order as the game's.
        newBodies.Sort(static (a, b) => a.RigidBodyId.CompareTo(b.RigidBodyId));
        foreach (JRigidBody jb in newBodies)
        {
            // Each world has its own null body; BareOf maps one to the other.
            if (ReferenceEquals(jb, solver.NullBody)) continue;
            if (!bodies.TryGetValue(jb, out BodyMirror? m))
            {
                m = new BodyMirror { Bare = bare.CreateRigidBody() };
                bodies[jb] = m;
            }

            m.Seen = true;
            SyncBody(jb, m);
        }

        // Collected first so that the dictionary is not changed while it is walked.
        gone.Clear();
        foreach (KeyValuePair<JRigidBody, BodyMirror> e in bodies)
        {
            if (!e.Value.Seen) gone.Add(e.Key);
        }

        foreach (JRigidBody jb in gone)
        {
            // Removing a body also removes the constraints attached to it, which is why
            // SyncConstraints checks IsValid before removing one.
            bare.Remove(bodies[jb].Bare);
            bodies.Remove(jb);
        }

        SyncPairs();
        SyncConstraints();
    }

    private static void ReadOnlySpanOf(Jitter2.DataStructures.ReadOnlyPartitionedSet<JRigidBody> set, List<JRigidBody> into)
    {
        for (int i = 0; i < set.Count; i++) into.Add(set[i]);
    }

    private void SyncBody(JRigidBody jb, BodyMirror m)
    {
        JRigidBody b = m.Bare;
        // Comes before the mass check, because a rebuild resets the remembered mass to NaN and so
        // makes that check write it again.
        if (!ShapesMatch(jb, m)) RebuildShapes(jb, m);

        if (b.MotionType != jb.MotionType) b.MotionType = jb.MotionType;
        if (jb.MotionType == MotionType.Dynamic && (m.Mass != jb.Mass || !m.InverseInertia.Equals(jb.InverseInertia)))
        {
            m.Mass = jb.Mass;
            m.InverseInertia = jb.InverseInertia;
            // With the last argument true both values are taken as inverses: a mass of 4 is passed
            // as 0.25.
            b.SetMassInertia(jb.InverseInertia, 1f / jb.Mass, true);
        }

        b.Friction = jb.Friction;
        b.Restitution = jb.Restitution;
        b.Damping = jb.Damping;
        b.AffectedByGravity = jb.AffectedByGravity;
        b.DeactivationThreshold = jb.DeactivationThreshold;
        b.DeactivationTime = jb.DeactivationTime;
        if (b.EnableCcd != jb.EnableCcd) b.EnableCcd = jb.EnableCcd;

        ref RigidBodyData from = ref jb.Data;
        if (jb.MotionType == MotionType.Static)
        {
            // A moved static body updates its place in the tree, as the game's did in its own frame.
            if (!b.Position.Equals(jb.Position)) b.Position = jb.Position;
            if (!b.Orientation.Equals(jb.Orientation)) b.Orientation = jb.Orientation;
            return;
        }

        // Moving bodies are overwritten through the raw data, bypassing the property setters; the
        // activation state follows last, from the game's own flag.
        ref RigidBodyData to = ref b.Data;
        to.Position = from.Position;
        to.Orientation = from.Orientation;
        to.Velocity = from.Velocity;
        to.AngularVelocity = from.AngularVelocity;
        if (b.IsActive != jb.IsActive) b.SetActivationState(jb.IsActive);
    }

    /// <summary>
    /// Compares by index, which works because RebuildShapes fills the list in the game's order. One
    /// difference in count, placement, trigger flag, size or layer rebuilds the whole body.
    /// </summary>
    private static bool ShapesMatch(JRigidBody jb, BodyMirror m)
    {
        var shapes = jb.Shapes;
        if (shapes.Count != m.Shapes.Count) return false;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is not ColliderShape g) return false;
            BareShape s = m.Shapes[i];
            if (!s.Translation.Equals(g.Translation) || !s.Transformation.Equals(g.Transformation) || s.Trigger != g.IsTrigger) return false;
            if (!SameSize(g.OriginalShape, s.OriginalShape)) return false;
            if (s.Layer != g.Owner.gameObject.layer) return false;
        }

        return true;
    }

    /// <summary>
    /// Exact float equality is enough, since the sizes were copied. A kind not listed never
    /// matches, and the rebuild then throws in Copy.
    /// </summary>
    private static bool SameSize(RigidBodyShape a, RigidBodyShape b) => (a, b) switch
    {
        (SphereShape x, SphereShape y) => x.Radius == y.Radius,
        (BoxShape x, BoxShape y) => x.Size.Equals(y.Size),
        (CapsuleShape x, CapsuleShape y) => x.Radius == y.Radius && x.Length == y.Length,
        _ => false,
    };

    private static RigidBodyShape Copy(RigidBodyShape primitive) => primitive switch
    {
        SphereShape s => new SphereShape(s.Radius),
        BoxShape b => new BoxShape(b.Size),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        _ => throw new NotSupportedException(primitive.GetType().Name),
    };

    private static void RebuildShapes(JRigidBody jb, BodyMirror m)
    {
        JRigidBody b = m.Bare;
        // Preserve keeps Jitter2 from deriving mass from the shapes; SyncBody supplies the game's
        // values instead.
        b.ClearShapes(MassInertiaUpdateMode.Preserve);
        m.Shapes.Clear();
        // The pose goes first, so the shapes enter the tree where they are.
        if (b.MotionType == MotionType.Static)
        {
            b.Position = jb.Position;
            b.Orientation = jb.Orientation;
        }
        else
        {
            b.Data.Position = jb.Data.Position;
            b.Data.Orientation = jb.Data.Orientation;
        }

        foreach (RigidBodyShape shape in jb.Shapes)
        {
            var g = (ColliderShape)shape;
            var s = new BareShape(Copy(g.OriginalShape), g.Translation, g.Transformation)
            {
                Layer = g.Owner.gameObject.layer,
                Trigger = g.IsTrigger,
                ColliderId = g.Owner.InstanceId,
            };
            m.Shapes.Add(s);
        }

        if (m.Shapes.Count > 0) b.AddShapes(m.Shapes, MassInertiaUpdateMode.Preserve);
        // Forces SyncBody to write mass and inertia again after the shapes changed.
        m.Mass = float.NaN;
    }

    private void SyncPairs()
    {
        // Refilled from nothing each time, so pairs of removed bodies and ended exclusions do not
        // linger.
        filter.NoCollide.Clear();
        foreach (KeyValuePair<JRigidBody, BodyMirror> e in bodies)
        {
            if (e.Key.Tag is not PhysicsBody body || body.NoCollide is not { Count: > 0 } list) continue;
            foreach (PhysicsBody other in list)
            {
                // A partner without a solver body, or one not mirrored, has no bare id to exclude.
                if (other.JBody is not { } oj || !bodies.TryGetValue(oj, out BodyMirror? om)) continue;
                filter.NoCollide.Add((e.Value.Bare.RigidBodyId, om.Bare.RigidBodyId));
            }
        }

        filter.Ignored.Clear();
        foreach (long key in game.IgnoredPairs) filter.Ignored.Add(key);
    }

    private void SyncConstraints()
    {
        World solver = game.Solver;
        liveConstraints.Clear();
        newConstraints.Clear();
        foreach (JRigidBody jb in bodies.Keys)
        {
            foreach (Constraint c in jb.Constraints)
            {
                // A constraint is listed by both of its bodies; Add returns false at the second
                // meeting, so it is queued once.
                if (c.IsValid && liveConstraints.Add(c) && !constraints.ContainsKey(c)) newConstraints.Add(c);
            }
        }

        gone.Clear();
        var stale = new List<Constraint>();
        foreach (Constraint c in constraints.Keys)
        {
            if (!liveConstraints.Contains(c)) stale.Add(c);
        }

        foreach (Constraint c in stale)
        {
            Constraint b = constraints[c];
            // May already be invalid if its body was removed earlier in this Sync.
            if (b.IsValid) bare.Remove(b);
            constraints.Remove(c);
        }

        // Bodies are walked in dictionary order, so sorting by id restores the game's relative
        // creation order.
        newConstraints.Sort(static (x, y) => x.Handle.Data.ConstraintId.CompareTo(y.Handle.Data.ConstraintId));
        foreach (Constraint c in newConstraints)
        {
            JRigidBody b1 = BareOf(c.Body1, solver);
            JRigidBody b2 = BareOf(c.Body2, solver);
            if (!creators.TryGetValue(c.GetType(), out MethodInfo? create))
            {
                // The constraint type is known only at run time, so the generic method is closed
                // over it by reflection.
                create = typeof(World).GetMethod(nameof(World.CreateConstraint))!.MakeGenericMethod(c.GetType());
                creators[c.GetType()] = create;
            }

            // Only creates the constraint between the right bodies; the copy below gives it its
            // settings.
            constraints[c] = (Constraint)create.Invoke(bare, [b1, b2])!;
        }

        // The constraint's own data after the common header (an int, the dispatch id, the constraint id and the two
        // body handles): anchors, axes, limits, softness, bias, accumulated impulses.
        int header = sizeof(int) + sizeof(uint) + sizeof(ulong) + 2 * sizeof(nint);
        // The header is skipped because it holds the bare world's own ids and body handles, which
        // the game's would corrupt. With 8-byte handles it is 4 + 4 + 8 + 16 = 32 bytes.
        foreach (KeyValuePair<Constraint, Constraint> e in constraints)
        {
            // Small constraints use a shorter block, so copying the full size would run past its
            // end.
            int size = e.Key.IsSmallConstraint ? sizeof(SmallConstraintData) : sizeof(ConstraintData);
            byte* from = (byte*)Unsafe.AsPointer(ref e.Key.Handle.Data);
            byte* to = (byte*)Unsafe.AsPointer(ref e.Value.Handle.Data);
            Buffer.MemoryCopy(from + header, to + header, size - header, size - header);
            e.Value.IsEnabled = e.Key.IsEnabled;
        }
    }

    /// <summary>
    /// Any body but the null body must already be mirrored, or the lookup throws.
    /// </summary>
    private JRigidBody BareOf(JRigidBody gameBody, World solver) =>
        ReferenceEquals(gameBody, solver.NullBody) ? bare.NullBody : bodies[gameBody].Bare;

    /// <summary>Steps the bare world as often as the game stepped since the last sync; the stopwatch ticks it took.</summary>
    public long Step()
    {
        long start = Stopwatch.GetTimestamp();
        // Runs single-threaded. After a frame with no game step the loop does nothing;
        // PendingSteps is not reset, so only Sync changes it.
        for (int i = 0; i < PendingSteps; i++) bare.Step(DT, false);
        return Stopwatch.GetTimestamp() - start;
    }

    public void Dispose() => bare.Dispose();
}
