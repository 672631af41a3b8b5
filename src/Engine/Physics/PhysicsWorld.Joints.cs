/*
 * Keeps the solver constraints of each joint in step with the joint and its bodies. Changes only
 * mark a joint dirty; BuildDirtyJoints later tears down the old constraints and builds new ones,
 * so several changes cost one rebuild. CheckJointBreaks removes overloaded joints from the solver
 * at once but queues their messages, which SendJointBreakMessages delivers before destroying the
 * joint.
 */
using System.Numerics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GumLab.Engine;

internal sealed partial class PhysicsWorld
{
    private readonly List<Joint> joints = new();
    private readonly List<Joint> dirtyJoints = new();
    private readonly List<(Joint joint, float force)> brokenJoints = new();
    /// <summary>
    /// One warning per world, however many joints lack a body.
    /// </summary>
    private bool warnedJointWithoutBody;

    internal IReadOnlyList<Joint> Joints => joints;

    /// <summary>
    /// The joint's world must already be set to this one, or MarkJointDirty ignores it and it is
    /// not built.
    /// </summary>
    internal void AddJoint(Joint joint)
    {
        if (disposed) return;
        joints.Add(joint);
        MarkJointDirty(joint);
    }

    internal void RemoveJoint(Joint joint)
    {
        joints.Remove(joint);
        // Taken off the dirty list too, or the next build pass would still visit the removed
        // joint.
        if (joint.dirty)
        {
            joint.dirty = false;
            dirtyJoints.Remove(joint);
        }

        if (!disposed) Teardown(joint);
    }

    internal void MarkJointDirty(Joint joint)
    {
        // The dirty flag mirrors membership of dirtyJoints, which keeps a joint from being listed
        // twice.
        if (joint.dirty || disposed || joint.world != this) return;
        joint.dirty = true;
        dirtyJoints.Add(joint);
    }

    /// <summary>The body's shape or existence changed: its joints are made again against its new centre of mass.</summary>
    private void MarkJointsOf(PhysicsBody body)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            Joint j = joints[i];
            if (ReferenceEquals(j.ownBody, body) || ReferenceEquals(j.otherBody, body)) MarkJointDirty(j);
        }
    }

    private void BuildDirtyJoints()
    {
        for (int i = 0; i < dirtyJoints.Count; i++)
        {
            Joint joint = dirtyJoints[i];
            // Cleared before the build, so the flag no longer blocks a later change from listing
            // the joint again.
            joint.dirty = false;
            Teardown(joint);
            Build(joint);
        }

        dirtyJoints.Clear();
    }

    private void Build(Joint joint)
    {
        // A broken joint stays in the list until it is destroyed, and this keeps it from being
        // built again.
        if (joint.broken || joint.IsDestroyed || joint.world != this) return;
        PhysicsBody? own = joint.GetComponent<Rigidbody>()?.physicsBody;
        if (own?.JBody is not { } b1)
        {
            if (!warnedJointWithoutBody)
            {
                warnedJointWithoutBody = true;
                Debug.LogWarning($"{joint.GetType().Name} on '{joint.name}' needs a Rigidbody on the same object; it does nothing.");
            }

            return;
        }

        Rigidbody? connected = joint.connectedBody;
        PhysicsBody? other = connected.Exists() ? connected.physicsBody : null;
        // Both ends on one body would constrain nothing, so the joint stays unbuilt.
        if (ReferenceEquals(other, own)) return;
        // Without a connected body the joint is tied to the solver's null body, and its connected
        // anchor is then a world position.
        JRigidBody b2 = other?.JBody ?? Solver.NullBody;

        Vector3 anchor1 = SolverPoint(b1, own, joint.transform, joint.anchor);
        Vector3 anchor2;
        if (joint.autoConfigureConnectedAnchor)
        {
            // The first build takes the connected anchor from the current pose and stores it.
            // Later builds reuse the stored one; deriving it again would accept any drift since
            // then as the new rest position.
            if (!joint.connectedAnchorConfigured)
            {
                Vector3 world = joint.transform.TransformPoint(joint.anchor);
                joint.SetConfiguredConnectedAnchor(other is not null ? connected!.transform.InverseTransformPoint(world) : world);
                anchor2 = anchor1;
            }
            else
            {
                anchor2 = other is not null ? SolverPoint(b2, other, connected!.transform, joint.connectedAnchor) : joint.connectedAnchor;
            }
        }
        else
        {
            anchor2 = other is not null ? SolverPoint(b2, other, connected!.transform, joint.connectedAnchor) : joint.connectedAnchor;
        }

        joint.CreateConstraints(Solver, b1, b2, new JointFrame(anchor1, anchor2, b1.Orientation, stepDeltaTime));
        joint.ownBody = own;
        joint.otherBody = other;
        joint.built = true;
        // Each joint adds its own entry on both sides and Teardown removes one, so two joints
        // between the same bodies block collision until both are gone.
        if (!joint.enableCollision && other is not null)
        {
            (own.NoCollide ??= new List<PhysicsBody>(2)).Add(other);
            (other.NoCollide ??= new List<PhysicsBody>(2)).Add(own);
            joint.noCollideAdded = true;
        }

        // A sleeping body would not react to the new constraint until something else woke it.
        b1.SetActivationState(true);
    }

    /// <summary>
    /// A point given in a body's local space, placed on the solver body (whose origin is the centre of mass) rather than
    /// on the transform, so a transform that ran ahead of its body does not skew the joint.
    /// </summary>
    private static Vector3 SolverPoint(JRigidBody jb, PhysicsBody body, Transform transform, Vector3 local)
    {
        // Local points scale with the transform and are then measured from the centre of mass:
        // local x 1 at scale 2 with the centre at x 0.5 lies 1.5 from the solver body's position,
        // before rotation.
        Vector3 scaled = local * transform.lossyScale;
        return (Vector3)jb.Position + Vector3.Transform(scaled - body.CenterOfMass, (System.Numerics.Quaternion)jb.Orientation);
    }

    private void Teardown(Joint joint)
    {
        // Makes repeated calls harmless, so callers need not know whether the joint was ever
        // built.
        if (!joint.built) return;
        joint.RemoveConstraints(Solver);
        // Must run before the body references are cleared below, as they tell which entries to
        // remove.
        if (joint.noCollideAdded && joint.ownBody is { } a && joint.otherBody is { } b)
        {
            a.NoCollide?.Remove(b);
            b.NoCollide?.Remove(a);
        }

        joint.noCollideAdded = false;
        joint.built = false;
        joint.ownBody = null;
        joint.otherBody = null;
    }

    /// <summary>Breaks joints whose measured force or torque passed their limits in the step just taken (constraints go at once).</summary>
    private void CheckJointBreaks()
    {
        float sdt = SubstepDeltaTime;
        for (int i = 0; i < joints.Count; i++)
        {
            Joint joint = joints[i];
            if (!joint.built || !joint.IsBreakable) continue;
            // Measured before Teardown, which removes the constraints the values are read from.
            float force = joint.MeasureForce(sdt).Length();
            float torque = joint.MeasureTorque(sdt).Length();
            if (!joint.Breaks(force, torque)) continue;
            Teardown(joint);
            joint.broken = true;
            // Messages wait in a queue, so no handler can change the joint list during this loop.
            brokenJoints.Add((joint, force));
        }
    }

    private void SendJointBreakMessages()
    {
        for (int i = 0; i < brokenJoints.Count; i++)
        {
            (Joint joint, float force) = brokenJoints[i];
            // A handler of an earlier break may have destroyed this joint already.
            if (joint.IsDestroyed) continue;
            MessageSender.JointBreak(joint.gameObject, force);
            // Destroyed only after the message, so handlers can still find the joint on its
            // object.
            EngineObject.Destroy(joint);
        }

        brokenJoints.Clear();
    }
}
