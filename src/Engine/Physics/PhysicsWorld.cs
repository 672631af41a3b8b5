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
    }

    internal void RemoveCollider(Collider collider)
    {
        colliders.Remove(collider);
        unresolved.Remove(collider);
        hearingListsDirty = true;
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
            if (owner.IsStatic ? UpdateStaticShape(collider, shape) : shape.IsTrigger && UpdateBodyTriggerShape(owner, collider, shape)) return;
        }

        MarkDirty(owner);
    }

    internal void AddRigidbody(Rigidbody rigidbody)
    {
        if (disposed) return;
        var body = new PhysicsBody(this, rigidbody.gameObject, rigidbody);
        rigidbody.physicsBody = body;
        bodies.Add(body);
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
        body.Dirty = true;
        dirtyBodies.Add(body);
    }

    // ---- building ----

    /// <summary>Builds every new or changed shape, body and joint. Queries call it so that new colliders are found at once.</summary>
    internal void EnsureBuilt()
    {
        if (disposed) return;
        if (resolveAll)
        {
            resolveAll = false;
            unresolved.Clear();
            for (int i = 0; i < colliders.Count; i++) Resolve(colliders[i]);
        }
        else if (unresolved.Count > 0)
        {
            for (int i = 0; i < unresolved.Count; i++) Resolve(unresolved[i]);
            unresolved.Clear();
        }

        if (dirtyBodies.Count > 0)
        {
            for (int i = 0; i < dirtyBodies.Count; i++)
            {
                PhysicsBody body = dirtyBodies[i];
                body.Dirty = false;
                if (!body.Removed) Rebuild(body);
            }

            dirtyBodies.Clear();
        }

        if (sortBodies)
        {
            sortBodies = false;
            SortByDepth(bodies);
        }

        if (dirtyJoints.Count > 0) BuildDirtyJoints();
    }

    /// <summary>Stable insertion sort: parents write their poses before their children, creation order otherwise.</summary>
    private static void SortByDepth(List<PhysicsBody> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            PhysicsBody item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Depth > item.Depth)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }

    private void Resolve(Collider collider)
    {
        if (collider.IsDestroyed || collider.world != this) return;
        Rigidbody? rigidbody = collider.GetComponentInParent<Rigidbody>();
        PhysicsBody target = rigidbody?.physicsBody is { Removed: false } owned ? owned : StaticFor(collider.gameObject);
        if (ReferenceEquals(collider.owner, target)) return;
        Detach(collider);
        target.Colliders.Add(collider);
        collider.owner = target;
        // Its body's object may take trigger messages for it.
        newListeners.Add(collider);
        MarkDirty(target);
    }

    private PhysicsBody StaticFor(GameObject go)
    {
        if (staticByObject.TryGetValue(go, out PhysicsBody? body)) return body;
        body = new PhysicsBody(this, go, null);
        staticByObject[go] = body;
        statics.Add(body);
        return body;
    }

    private void Rebuild(PhysicsBody body)
    {
        if (body.IsStatic && body.Colliders.Count == 0)
        {
            DestroyBody(body);
            staticByObject.Remove(body.Owner);
            statics.Remove(body);
            return;
        }

        bool created = false;
        RemoveShapes(body);
        JRigidBody? jb = body.JBody;
        if (jb is null && NeedsSolverBody(body))
        {
            jb = Solver.CreateRigidBody();
            jb.Tag = body;
            jb.BeginCollide += body.OnBeginCollide;
            jb.EndCollide += body.OnEndCollide;
            body.JBody = jb;
            created = true;
        }
        else if (jb is not null && !NeedsSolverBody(body))
        {
            // Only detached shapes are left: the static body leaves the solver.
            Solver.Remove(jb);
            body.JBody = jb = null;
        }

        Transform bt = body.Transform;
        Vector3 bodyPosition = bt.position;
        Quaternion bodyRotation = bt.rotation;
        Quaternion inverse = Quaternion.Inverse(bodyRotation);
        Vector3 weighted = Vector3.Zero;
        float volume = 0f;
        for (int i = 0; i < body.Colliders.Count; i++)
        {
            Collider c = body.Colliders[i];
            if (c.IsDestroyed) continue;
            Transform ct = c.transform;
            RigidBodyShape primitive = c.CreatePrimitive(Vector3.Abs(ct.lossyScale), out Quaternion axis);
            Vector3 offset = Vector3.Transform(ct.TransformPoint(c.center) - bodyPosition, inverse);
            Quaternion relative = Quaternion.Normalize(inverse * ct.rotation * axis);
            JMatrix orientation = JMatrix.CreateFromQuaternion(relative);
            JVector translation = offset;
            bool detach = body.IsStatic && c.isTrigger;
            var shape = new ColliderShape(c, body, primitive, translation, orientation)
            {
                LocalOffset = offset,
                IsTrigger = c.isTrigger,
                Detached = detach,
                LocalRotation = detach ? relative : Quaternion.Identity,
            };
            if (!shape.IsTrigger && !body.IsStatic)
            {
                shape.CalculateMassInertia(out _, out JVector com, out float v);
                weighted += (Vector3)com * v;
                volume += v;
            }

            body.Shapes.Add(shape);
            c.shape = shape;
        }

        Vector3 centerOfMass = volume > 0f ? weighted / volume : Vector3.Zero;
        JSymmetricMatrix inertia = JSymmetricMatrix.Zero;
        for (int i = 0; i < body.Shapes.Count; i++)
        {
            ColliderShape shape = body.Shapes[i];
            if (centerOfMass != Vector3.Zero) shape.Translation = shape.LocalOffset - centerOfMass;
            if (shape.IsTrigger || body.IsStatic) continue;
            shape.CalculateMassInertia(out JSymmetricMatrix shapeInertia, out _, out _);
            inertia += shapeInertia;
        }

        body.CenterOfMass = centerOfMass;
        body.UnitInertia = inertia;
        body.Volume = volume;

        shapeBuffer.Clear();
        for (int i = 0; i < body.Shapes.Count; i++)
        {
            ColliderShape shape = body.Shapes[i];
            if (!shape.Detached)
            {
                shapeBuffer.Add(shape);
                shapesById[shape.ShapeId] = shape;
                CountLayer(shape, shape.Owner.gameObject.layer);
                continue;
            }

            shape.DetachedIndex = detached.Count;
            detached.Add(shape);
            shape.Place(bodyPosition, bodyRotation);
        }

        hearingListsDirty = true;
        body.LastPosition = bodyPosition;
        body.LastRotation = bodyRotation;
        if (jb is null)
        {
            shapeBuffer.Clear();
            return;
        }

        if (shapeBuffer.Count > 0) jb.AddShapes(shapeBuffer, MassInertiaUpdateMode.Preserve);
        shapeBuffer.Clear();

        ApplySettings(body);
        jb.Position = body.CenterFor(bodyPosition, bodyRotation);
        jb.Orientation = bodyRotation;
        body.LastPosition = bodyPosition;
        body.LastRotation = bodyRotation;

        if (created && body.rigidbody is { } rb)
        {
            rb.TakePendingVelocities(out Vector3 linear, out Vector3 angular);
            if (linear != Vector3.Zero) jb.Velocity = linear;
            if (angular != Vector3.Zero) jb.AngularVelocity = angular;
        }

        if (!created) MarkJointsOf(body);
    }

    /// <summary>A static body needs a solver body only for colliders that touch things; its triggers stay detached.</summary>
    private static bool NeedsSolverBody(PhysicsBody body)
    {
        if (!body.IsStatic) return true;
        for (int i = 0; i < body.Colliders.Count; i++)
        {
            Collider c = body.Colliders[i];
            if (!c.IsDestroyed && !c.isTrigger) return true;
        }

        return false;
    }

    private void RemoveShapes(PhysicsBody body)
    {
        if (body.Shapes.Count == 0) return;
        for (int i = 0; i < body.Shapes.Count; i++)
        {
            ColliderShape shape = body.Shapes[i];
            if (shape.Detached) RemoveDetached(shape);
            else
            {
                shapesById.Remove(shape.ShapeId);
                CountLayer(shape, -1);
            }
            if (ReferenceEquals(shape.Owner.shape, shape)) shape.Owner.shape = null;
        }

        body.Shapes.Clear();
        hearingListsDirty = true;
        body.JBody?.ClearShapes(MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Moves a tree shape's count to <paramref name="layer"/> (-1: out of the tree).</summary>
    private void CountLayer(ColliderShape shape, int layer)
    {
        int old = shape.CountedLayer;
        if (old == layer) return;
        if (old >= 0 && --treeLayerCounts[old] == 0) treeLayers &= ~(1 << old);
        if (layer >= 0 && treeLayerCounts[layer]++ == 0) treeLayers |= 1 << layer;
        shape.CountedLayer = layer;
    }

    /// <summary>An object's layer changed: its shapes in the tree are counted under the new one.</summary>
    internal void LayerChanged(GameObject go)
    {
        IReadOnlyList<Component> list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Collider { shape: { Detached: false, CountedLayer: >= 0 } shape }) CountLayer(shape, go.layer);
        }
    }

    /// <summary>Whether any shape in the solver's tree is on a layer of <paramref name="mask"/>.</summary>
    internal bool TreeMayHold(int mask) => (treeLayers & mask) != 0;

    private void RemoveDetached(ColliderShape shape)
    {
        int index = shape.DetachedIndex;
        if (index < 0) return;
        int last = detached.Count - 1;
        ColliderShape moved = detached[last];
        detached[index] = moved;
        moved.DetachedIndex = index;
        detached.RemoveAt(last);
        shape.DetachedIndex = -1;
    }

    private void DestroyBody(PhysicsBody body)
    {
        body.Removed = true;
        RemoveShapes(body);
        if (body.JBody is null) return;
        if (!disposed) Solver.Remove(body.JBody);
        body.JBody = null;
        MarkJointsOf(body);
        if (body.NoCollide is { } list)
        {
            foreach (PhysicsBody other in list) other.NoCollide?.Remove(body);
            list.Clear();
        }
    }

    /// <summary>Changes a static collider's primitive in place (no new shape, no allocation).</summary>
    private bool UpdateStaticShape(Collider collider, ColliderShape shape)
    {
        Transform ct = collider.transform;
        if (!collider.UpdatePrimitive(shape.OriginalShape, Vector3.Abs(ct.lossyScale), out Quaternion axis)) return false;
        // A static body is the collider's own object: the shape sits at the scaled centre, turned onto its axis.
        Vector3 offset = collider.center * ct.lossyScale;
        shape.LocalOffset = offset;
        shape.Changed();
        if (shape.Detached)
        {
            // Nothing in the solver moves: the shape is placed anew where its object was last read.
            shape.LocalRotation = axis;
            shape.Place(shape.Body.LastPosition, shape.Body.LastRotation);
            return true;
        }

        shape.Translation = offset;
        shape.Transformation = JMatrix.CreateFromQuaternion(axis);
        shape.UpdateWorldBoundingBox(0f);
        Solver.DynamicTree.Update(shape);
        return true;
    }

    /// <summary>
    /// Changes a trigger of a body in place: a trigger carries no mass, so the body's centre of mass, inertia and joints
    /// stay as they are and a trigger that grows every frame costs no rebuild.
    /// </summary>
    private bool UpdateBodyTriggerShape(PhysicsBody body, Collider collider, ColliderShape shape)
    {
        Transform ct = collider.transform;
        if (!collider.UpdatePrimitive(shape.OriginalShape, Vector3.Abs(ct.lossyScale), out Quaternion axis)) return false;
        Transform bt = body.Transform;
        Quaternion inverse = Quaternion.Inverse(bt.rotation);
        Vector3 offset = Vector3.Transform(ct.TransformPoint(collider.center) - bt.position, inverse);
        shape.LocalOffset = offset;
        shape.Changed();
        shape.Translation = offset - body.CenterOfMass;
        shape.Transformation = JMatrix.CreateFromQuaternion(Quaternion.Normalize(inverse * ct.rotation * axis));
        shape.UpdateWorldBoundingBox(0f);
        Solver.DynamicTree.Update(shape);
        return true;
    }

    /// <summary>A collider's physics material changed: its body takes the surface values again.</summary>
    internal void MaterialChanged(Collider collider)
    {
        if (collider.owner is { JBody: not null } body && !disposed) ApplySurface(body);
    }

    /// <summary>The solver keeps friction and bounce per body: those of the first collider with a material.</summary>
    private static void ApplySurface(PhysicsBody body)
    {
        JRigidBody jb = body.JBody!;
        PhysicsMaterial? material = null;
        for (int i = 0; i < body.Colliders.Count && material is null; i++)
        {
            Collider c = body.Colliders[i];
            if (!c.IsDestroyed && !c.isTrigger) material = c.sharedMaterial;
        }

        jb.Friction = material?.dynamicFriction ?? DEFAULT_FRICTION;
        jb.Restitution = material?.bounciness ?? 0f;
    }

    private void ApplySettings(PhysicsBody body)
    {
        JRigidBody jb = body.JBody!;
        ApplySurface(body);
        Rigidbody? rb = body.rigidbody;
        if (rb is null)
        {
            if (jb.MotionType != MotionType.Static) jb.MotionType = MotionType.Static;
            return;
        }

        MotionType wanted = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != wanted) jb.MotionType = wanted;
        float mass = rb.mass;
        JSymmetricMatrix inertia = body.Volume > 0f ? body.UnitInertia * (mass / body.Volume) : JSymmetricMatrix.Identity * (0.1f * mass);
        if (!(inertia.Determinant() > 1e-12f)) inertia = JSymmetricMatrix.Identity * (0.1f * mass);
        jb.SetMassInertia(inertia, mass, false);
        jb.AffectedByGravity = rb.useGravity;
        jb.Damping = (DragToDamping(rb.drag), DragToDamping(rb.angularDrag));
        jb.EnableCcd = SweepsMotion(rb);
        float threshold = Physics.sleepThreshold > 0f ? MathF.Sqrt(2f * Physics.sleepThreshold) : 0f;
        jb.DeactivationThreshold = (threshold, threshold);
    }

    /// <summary>
    /// Whether the solver sweeps the body's motion. The continuous modes sweep a body the solver moves; a kinematic body
    /// follows its target pose whatever lies between, so only the speculative mode sweeps it too.
    /// </summary>
    private static bool SweepsMotion(Rigidbody rb) => rb.collisionDetectionMode switch
    {
        CollisionDetectionMode.Discrete => false,
        CollisionDetectionMode.ContinuousSpeculative => true,
        _ => !rb.isKinematic,
    };

    /// <summary>A drag of d slows a body by the factor 1 / (1 + d·dt) per step.</summary>
    private float DragToDamping(float drag) => drag <= 0f ? 0f : Math.Clamp(1f - 1f / (1f + drag * stepDeltaTime), 0f, 1f);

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

    // ---- the step ----

    public void OnFixedStep(float fixedDeltaTime)
    {
        if (disposed) return;
        if (fixedDeltaTime != stepDeltaTime)
        {
            stepDeltaTime = fixedDeltaTime;
            for (int i = 0; i < bodies.Count; i++) BodySettingsChanged(bodies[i]);
        }

        EnsureBuilt();
        ReadTransforms(fixedDeltaTime);
        pendingContacts.Clear();
        Solver.Step(fixedDeltaTime, false);
        SubstepDeltaTime = fixedDeltaTime / SUBSTEP_COUNT;
        StepCount++;
        CheckJointBreaks();
        WriteTransforms();
        FindTriggerOverlaps();
        SendTriggerMessages();
        SendContactMessages();
        SendJointBreakMessages();
    }

    /// <summary>Moves bodies whose transforms were moved from outside; kinematic bodies get the velocity that reaches their target.</summary>
    internal void ReadTransforms(float dt)
    {
        float inverseDt = 1f / dt;
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody body = bodies[i];
            JRigidBody? jb = body.JBody;
            if (jb is null) continue;
            Transform t = body.Transform;
            if (body.IsKinematic)
            {
                Vector3 targetPosition = body.HasMoveTarget ? body.MovePosition : t.position;
                Quaternion targetRotation = body.HasMoveTarget ? body.MoveRotation : t.rotation;
                DriveKinematic(body, jb, targetPosition, targetRotation, inverseDt);
                continue;
            }

            if (body.HasMoveTarget)
            {
                body.HasMoveTarget = false;
                t.SetPositionAndRotation(body.MovePosition, body.MoveRotation);
            }

            Vector3 p = t.position;
            Quaternion r = t.rotation;
            if (p == body.LastPosition && r == body.LastRotation) continue;
            jb.Position = body.CenterFor(p, r);
            jb.Orientation = r;
            jb.SetActivationState(true);
            body.LastPosition = p;
            body.LastRotation = r;
        }

        for (int i = 0; i < statics.Count; i++)
        {
            PhysicsBody body = statics[i];
            JRigidBody? jb = body.JBody;
            if (jb is null && body.Shapes.Count == 0) continue;
            Transform t = body.Transform;
            Vector3 p = t.position;
            Quaternion r = t.rotation;
            if (p == body.LastPosition && r == body.LastRotation) continue;
            if (jb is not null)
            {
                jb.Position = p;
                jb.Orientation = r;
            }

            body.LastPosition = p;
            body.LastRotation = r;
            for (int k = 0; k < body.Shapes.Count; k++)
            {
                ColliderShape shape = body.Shapes[k];
                if (shape.Detached) shape.Place(p, r);
            }
        }
    }

    private static void DriveKinematic(PhysicsBody body, JRigidBody jb, Vector3 targetPosition, Quaternion targetRotation, float inverseDt)
    {
        Vector3 velocity = (body.CenterFor(targetPosition, targetRotation) - (Vector3)jb.Position) * inverseDt;
        Quaternion current = jb.Orientation;
        Quaternion delta = targetRotation * Quaternion.Conjugate(current);
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float s = axis.Length();
        Vector3 angular = s < 1e-7f ? Vector3.Zero : axis * (2f * MathF.Atan2(s, delta.W) / s * inverseDt);
        bool moving = velocity != Vector3.Zero || angular != Vector3.Zero;
        if (!moving && (Vector3)jb.Velocity == Vector3.Zero && (Vector3)jb.AngularVelocity == Vector3.Zero) return;
        jb.Velocity = velocity;
        jb.AngularVelocity = angular;
        if (moving && !jb.IsActive) jb.SetActivationState(true);
    }

    /// <summary>Writes the poses of awake dynamic bodies (parents first) and the targets of moved kinematic ones to their transforms.</summary>
    internal void WriteTransforms()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody body = bodies[i];
            JRigidBody? jb = body.JBody;
            body.Written = false;
            if (jb is null) continue;
            if (body.IsKinematic)
            {
                if (!body.HasMoveTarget) continue;
                body.HasMoveTarget = false;
                body.Transform.SetPositionAndRotation(body.MovePosition, body.MoveRotation);
                body.Written = true;
                continue;
            }

            if (!jb.IsActive) continue;
            Quaternion r = jb.Orientation;
            Vector3 p = (Vector3)jb.Position - Vector3.Transform(body.CenterOfMass, r);
            body.Transform.SetPositionAndRotation(p, r);
            body.Written = true;
        }

        // Read back once all are written, so a child's pose includes its parent's new one.
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody body = bodies[i];
            if (!body.Written) continue;
            body.LastPosition = body.Transform.position;
            body.LastRotation = body.Transform.rotation;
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
