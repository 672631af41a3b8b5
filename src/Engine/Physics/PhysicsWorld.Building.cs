using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GumLab.Engine;

/// <summary>Building: new and changed colliders become solver shapes and bodies, with their settings and surfaces.</summary>
internal sealed partial class PhysicsWorld
{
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
        triggerLayout++;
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
}
