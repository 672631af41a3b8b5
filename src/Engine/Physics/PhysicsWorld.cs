using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GumLab.Engine;

/// <summary>
/// The physics of one scene over the Jitter2 solver. Created on demand by the first collider, body or joint of the
/// scene. Each fixed step: bring new and changed shapes and joints up to date, read moved transforms (kinematic
/// bodies get the velocity that reaches their transform's pose in one step), step the solver, break overloaded joints,
/// write the bodies' poses back to their transforms, find trigger overlaps, then send the contact, trigger and
/// joint-break messages of that step.
/// </summary>
internal sealed partial class PhysicsWorld : ISceneSystem, IBroadPhaseFilter, IHoldsNoAssets
{
    /// <summary>Solver substeps per fixed step.</summary>
    public const int SUBSTEP_COUNT = 2;

    /// <summary>
    /// Pairs closing slower than this (m/s) are not swept even when a body asks for it: such a body moves at most 13 cm
    /// per step and the ordinary contacts push it out of what it sinks in. Sweeping slow pairs too costs much and
    /// changes slow, pressed contacts (a ragdoll stretched between two links); above it the sweep keeps a ragdoll's
    /// thin limbs within 7 cm of a 0.5 m wall's face up to 50 m/s.
    /// </summary>
    private const float CCD_VELOCITY_THRESHOLD = 8f;

    /// <summary>
    /// A touching body slower than this (m/s) and spinning slower than <see cref="REST_SPIN"/> (rad/s) for
    /// <see cref="REST_DELAY"/> (s) is coming to rest: its <see cref="Rigidbody.rollingResistance"/> takes its spin.
    /// </summary>
    private const float REST_SPEED = 0.5f;

    private const float REST_SPIN = 5f;

    /// <summary>A body that only brushes past something, or pauses in a swing, keeps its spin.</summary>
    private const float REST_DELAY = 1f;

    /// <summary>Bodies rest on this friction unless a material says otherwise.</summary>
    private const float DEFAULT_FRICTION = PhysicsMaterial.DEFAULT_FRICTION;

    /// <summary>The last world found for the run's scene, so queries need not search the scene's modules.</summary>
    private sealed class Found
    {
        public Scene? Scene;
        public PhysicsWorld? World;
    }

    private static readonly ClassState<Found> LastFound = new(static () => new Found());

    private readonly List<PhysicsBody> bodies = new();
    private readonly List<PhysicsBody> statics = new();
    private readonly Dictionary<GameObject, PhysicsBody> staticByObject = new();
    private readonly List<PhysicsBody> dirtyBodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> unresolved = new();
    private readonly List<ColliderShape> detached = new();

    // How many of the solver tree's shapes are on each layer: a query whose mask takes none of them (the line cast of
    // the gum tool, whose link capsules are all detached) need not walk the tree.
    private readonly int[] treeLayerCounts = new int[32];
    private int treeLayers;
    private readonly Dictionary<ulong, ColliderShape> shapesById = new();
    private readonly List<ColliderShape> shapeBuffer = new();
    private bool resolveAll;
    private bool sortBodies;
    private bool disposed;
    private float stepDeltaTime = 1f / 60f;

    public PhysicsWorld()
    {
        Solver = new World
        {
            SolveMode = SolveMode.Deterministic,
            SubstepCount = SUBSTEP_COUNT,
            SolverIterations = (8, 4),
            Gravity = Physics.gravity,
            AllowDeactivation = Physics.sleepThreshold > 0f,
            BroadPhaseFilter = this,
            CcdVelocityThreshold = CCD_VELOCITY_THRESHOLD,
        };
        Solver.PostSubStep += HandlePostSubStep;
        rayPre = RayPre;
        rayPost = RayPost;
        rayCollect = RayCollect;
        sweepPre = SweepPre;
        sweepPost = SweepPost;
    }

    /// <summary>The solver world (for benchmarks and tests inside the engine).</summary>
    internal World Solver { get; }

    /// <summary>Substep length of the last step, which turns constraint impulses into forces.</summary>
    internal float SubstepDeltaTime { get; private set; } = 1f / 60f / SUBSTEP_COUNT;

    /// <summary>Fixed steps taken so far.</summary>
    internal int StepCount { get; private set; }

    internal IReadOnlyList<PhysicsBody> Bodies => bodies;

    /// <summary>Physics runs before other modules within each phase.</summary>
    public int Order => -100;

    /// <summary>The physics of <paramref name="scene"/>, created when first asked for.</summary>
    public static PhysicsWorld For(Scene scene) => scene.GetOrAddSystem(static () => new PhysicsWorld());

    /// <summary>The physics of the active scene, or none when nothing physical was ever made in it.</summary>
    public static PhysicsWorld? ForActive()
    {
        EngineRun run = EngineRun.Current;
        Scene? scene = run.Scene;
        if (scene is null || scene.IsDisposed) return null;
        Found found = LastFound.In(run);
        if (ReferenceEquals(scene, found.Scene) && found.World is { disposed: false }) return found.World;
        if (!scene.TryGetSystem(out PhysicsWorld? world)) return null;
        found.Scene = scene;
        found.World = world;
        return world;
    }

    // ---- registration ----

    internal void AddCollider(Collider collider)
    {
        if (disposed) return;
        colliders.Add(collider);
        unresolved.Add(collider);
        collider.hearsTriggers = false;
        collider.heardBefore = true;
        flipped.Add(collider);
        newListeners.Add(collider);
        triggerLayout++;
    }

    internal void RemoveCollider(Collider collider)
    {
        colliders.Remove(collider);
        unresolved.Remove(collider);
        hearingListsDirty = true;
        triggerLayout++;
        Detach(collider);
    }

    internal void ColliderChanged(Collider collider, bool structural)
    {
        PhysicsBody? owner = collider.owner;
        if (owner is null || disposed) return;
        if (structural)
        {
            MarkDirty(owner);
            return;
        }

        if (!owner.Dirty && collider.shape is { } shape)
        {
            // Changed in place: the trigger pass sees its box move.
            if (owner.IsStatic ? UpdateStaticShape(collider, shape) : shape.IsTrigger && UpdateBodyTriggerShape(owner, collider, shape))
            {
                Placed(shape);
                return;
            }
        }

        MarkDirty(owner);
    }

    internal void AddRigidbody(Rigidbody rigidbody)
    {
        if (disposed) return;
        var body = new PhysicsBody(this, rigidbody.gameObject, rigidbody);
        rigidbody.physicsBody = body;
        bodies.Add(body);
        triggerLayout++;
        sortBodies = true;
        resolveAll = true;
        MarkDirty(body);
    }

    internal void RemoveRigidbody(Rigidbody rigidbody)
    {
        PhysicsBody? body = rigidbody.physicsBody;
        rigidbody.physicsBody = null;
        if (body is null) return;
        for (int i = body.Colliders.Count - 1; i >= 0; i--) Detach(body.Colliders[i]);
        DestroyBody(body);
        bodies.Remove(body);
        triggerLayout++;
        resolveAll = true;
    }

    /// <summary>A body setting (mass, drag, gravity, kinematic, detection) changed.</summary>
    internal void BodySettingsChanged(PhysicsBody body)
    {
        if (body.JBody is not null && !disposed) ApplySettings(body);
    }

    private void Detach(Collider collider)
    {
        PhysicsBody? owner = collider.owner;
        if (owner is null) return;
        owner.Colliders.Remove(collider);
        collider.owner = null;
        MarkDirty(owner);
    }

    private void MarkDirty(PhysicsBody body)
    {
        if (body.Dirty || body.Removed) return;
        triggerLayout++;
        body.Dirty = true;
        dirtyBodies.Add(body);
    }

    // ---- settings ----

    internal void SetGravity(Vector3 gravity)
    {
        if (disposed) return;
        Solver.Gravity = gravity;
        // Sleeping bodies would not notice the change.
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody body = bodies[i];
            if (body.JBody is { } jb && !body.IsKinematic) jb.SetActivationState(true);
        }
    }

    internal void SetSleepThreshold(float threshold)
    {
        if (disposed) return;
        Solver.AllowDeactivation = threshold > 0f;
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody body = bodies[i];
            if (body.JBody is null) continue;
            ApplySettings(body);
            if (threshold <= 0f) body.JBody.SetActivationState(true);
        }
    }

    // ---- broad phase ----

    /// <summary>Contact pairs: never triggers, never two shapes of one body, never bodies joined without collision, as the layer matrix and ignore list allow.</summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        if (a.IsTrigger || b.IsTrigger) return false;
        PhysicsBody ba = a.Body;
        PhysicsBody bb = b.Body;
        if (ReferenceEquals(ba, bb) || !ba.CollidesWith(bb)) return false;
        Collider ca = a.Owner;
        Collider cb = b.Owner;
        if (!Physics.LayersCollide(ca.gameObject.layer, cb.gameObject.layer)) return false;
        return ignoredPairs.Count == 0 || !ignoredPairs.Contains(PairKey(ca, cb));
    }

    // ---- lifecycle ----

    public void OnSceneDisposed()
    {
        if (disposed) return;
        disposed = true;

        foreach (PhysicsBody body in bodies) body.JBody = null;
        foreach (PhysicsBody body in statics) body.JBody = null;
        foreach (Collider c in colliders) c.shape = null;
        bodies.Clear();
        statics.Clear();
        staticByObject.Clear();
        colliders.Clear();
        detached.Clear();
        Array.Clear(treeLayerCounts);
        treeLayers = 0;
        hearingTriggers.Clear();
        hearingSolids.Clear();
        shapesById.Clear();
        joints.Clear();
        Solver.Dispose();
    }

    internal bool IsDisposed => disposed;
}
