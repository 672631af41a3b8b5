using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GumLab.Engine;

/// <summary>The step: moved transforms read in, the solver stepped, poses written back.</summary>
internal sealed partial class PhysicsWorld
{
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
        DampRestingSpin(fixedDeltaTime);
        CheckJointBreaks();
        WriteTransforms();
        FindTriggerOverlaps();
        SendTriggerMessages();
        SendContactMessages();
        SendJointBreakMessages();
    }

    /// <summary>
    /// A body with rolling resistance that has touched something for a while, all but stopped, loses spin at a steady
    /// rate. The solver knows no rolling resistance: a ball, a head or a limb lying on the floor would roll or twist
    /// on for ever on the small corrections of its contacts and joint limits, and its island would never sleep.
    /// </summary>
    private void DampRestingSpin(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            JRigidBody? jb = bodies[i].JBody;
            float resistance = bodies[i].rigidbody?.rollingResistance ?? 0f;
            if (resistance == 0f || jb is null || !jb.IsActive || jb.MotionType != MotionType.Dynamic || jb.Contacts.Count == 0)
            {
                bodies[i].RestTime = 0f;
                continue;
            }

            Vector3 v = jb.Velocity;
            Vector3 w = jb.AngularVelocity;
            float spin = w.Length();
            if (v.LengthSquared() > REST_SPEED * REST_SPEED || spin > REST_SPIN)
            {
                bodies[i].RestTime = 0f;
                continue;
            }

            bodies[i].RestTime += dt;
            if (bodies[i].RestTime < REST_DELAY || spin == 0f) continue;
            jb.AngularVelocity = w * (MathF.Max(0f, spin - resistance * dt) / spin);
        }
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
                // Its boxes move outside the solver's steps: the trigger pass queries everything again.
                triggerLayout++;
            }

            body.LastPosition = p;
            body.LastRotation = r;
            for (int k = 0; k < body.Shapes.Count; k++)
            {
                ColliderShape shape = body.Shapes[k];
                if (!shape.Detached) continue;
                shape.Place(p, r);
                Placed(shape);
            }
        }
    }

    /// <summary>Kinematic bodies found at rest on an unchanged target are not driven again; false drives every one in every step.</summary>
    internal bool KeepsRestingKinematics { get; set; } = true;

    private void DriveKinematic(PhysicsBody body, JRigidBody jb, Vector3 targetPosition, Quaternion targetRotation, float inverseDt)
    {
        // At rest on its target in the last step and nothing it is worked out from has changed since, bit for bit: the
        // drive would find the same zero velocities and leave the body as it is.
        if (body.KinematicAtRest && KeepsRestingKinematics && StillAtRest(body, jb, targetPosition, targetRotation, inverseDt)) return;
        body.KinematicAtRest = false;
        Vector3 velocity = (body.CenterFor(targetPosition, targetRotation) - (Vector3)jb.Position) * inverseDt;
        Quaternion current = jb.Orientation;
        Quaternion delta = targetRotation * Quaternion.Conjugate(current);
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float s = axis.Length();
        Vector3 angular = s < 1e-7f ? Vector3.Zero : axis * (2f * MathF.Atan2(s, delta.W) / s * inverseDt);
        bool moving = velocity != Vector3.Zero || angular != Vector3.Zero;
        if (!moving && (Vector3)jb.Velocity == Vector3.Zero && (Vector3)jb.AngularVelocity == Vector3.Zero)
        {
            body.KinematicAtRest = true;
            body.RestTarget = targetPosition;
            body.RestTargetRotation = targetRotation;
            body.RestCenter = jb.Position;
            body.RestOrientation = jb.Orientation;
            body.RestCenterOfMass = body.CenterOfMass;
            body.RestInverseDt = inverseDt;
            return;
        }

        jb.Velocity = velocity;
        jb.AngularVelocity = angular;
        if (moving && !jb.IsActive) jb.SetActivationState(true);
    }

    private static bool StillAtRest(PhysicsBody body, JRigidBody jb, Vector3 targetPosition, Quaternion targetRotation, float inverseDt)
    {
        ref RigidBodyData data = ref jb.Data;
        return (Vector3)data.Velocity == Vector3.Zero && (Vector3)data.AngularVelocity == Vector3.Zero &&
            BitEquality.Same(targetPosition, body.RestTarget) && BitEquality.Same(targetRotation, body.RestTargetRotation) &&
            BitEquality.Same((Vector3)data.Position, body.RestCenter) && BitEquality.Same((Quaternion)data.Orientation, body.RestOrientation) &&
            BitEquality.Same(body.CenterOfMass, body.RestCenterOfMass) && BitEquality.Same(inverseDt, body.RestInverseDt);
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
}
