/*
 * Connects two bodies with the solver's hinge, which pairs a ball socket at the anchor with an
 * angle constraint about the axis. Setters only store values and mark the joint as changed; the
 * axis and limits are read when the constraints are next created. Force comes from the socket's
 * impulse and torque from the angle's.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GumLab.Engine;

/// <summary>A hinge about <see cref="axis"/> (this object's local space) through the anchor, optionally limited to <see cref="limits"/> (degrees).</summary>
public sealed class HingeJoint : Joint
{
    private Vector3 axisValue = Vector3.UnitX;
    private bool useLimitsValue;
    /// <summary>
    /// Kept while limits are switched off, and applied only when useLimits is true at creation.
    /// </summary>
    private JointLimits limitsValue;
    private JHinge? hinge;

    [SerializeField]
    public Vector3 axis
    {
        get => axisValue;
        set
        {
            axisValue = value;
            Changed();
        }
    }

    [SerializeField]
    public bool useLimits
    {
        get => useLimitsValue;
        set
        {
            useLimitsValue = value;
            Changed();
        }
    }

    [SerializeField]
    public JointLimits limits
    {
        get => limitsValue;
        set
        {
            limitsValue = value;
            Changed();
        }
    }

    /// <summary>The hinge angle in degrees (0 where the joint was made).</summary>
    public float angle => hinge is not null && hinge.HingeAngle.IsValid ? hinge.HingeAngle.Angle.Degree : 0f;

    internal override void CreateConstraints(World solver, JRigidBody body1, JRigidBody body2, in JointFrame frame)
    {
        Vector3 hingeAxis = frame.Axis(axisValue);
        // A zero axis has no direction after normalizing, so the hinge falls back to local X.
        if (hingeAxis == Vector3.Zero) hingeAxis = frame.Axis(Vector3.UnitX);
        // Limits entered in reverse still form a proper range: min 30 and max -10 become -10 to
        // 30.
        AngularLimit range = useLimitsValue ? AngularLimit.FromDegree(MathF.Min(limitsValue.min, limitsValue.max), MathF.Max(limitsValue.min, limitsValue.max)) : AngularLimit.Full;
        hinge = new JHinge(solver, body1, body2, frame.Anchor1, hingeAxis, range, JointDrive.None);
        // The constructor receives a single anchor, so the second body's own point is set on the
        // socket afterwards.
        hinge.BallSocket.Anchor2 = frame.Anchor2;
    }

    internal override void RemoveConstraints(World solver)
    {
        if (hinge is not null)
        {
            Remove(solver, hinge.BallSocket);
            Remove(solver, hinge.HingeAngle);
        }

        // With the field cleared, the angle, force and torque all read as zero until the next
        // creation.
        hinge = null;
    }

    internal override Vector3 MeasureForce(float substepDeltaTime) =>
        hinge is not null ? Impulse(hinge.BallSocket, hinge.BallSocket.Impulse, 1f / substepDeltaTime) : Vector3.Zero;

    // The hinge's angular impulse holds both its locked axes and its limit: half of it is the torque.
    internal override Vector3 MeasureTorque(float substepDeltaTime) =>
        hinge is not null ? Impulse(hinge.HingeAngle, hinge.HingeAngle.Impulse, 0.5f / substepDeltaTime) : Vector3.Zero;
}
