/*
 * Builds a limb joint from three solver constraints: a ball socket holding the anchors together, a
 * twist limit, and a cone limit that is either round or elliptical. Setters store their value and
 * mark the joint as changed through the base class, and the new values take effect when the
 * constraints are created again. The measuring methods read impulses from the constraints held in
 * the fields, so these are cleared on removal.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GumLab.Engine;

/// <summary>
/// A ball joint with limits for limbs: twist about <see cref="axis"/> between <see cref="lowTwistLimit"/> and
/// <see cref="highTwistLimit"/>, and a swing cone of <see cref="swing1Limit"/> (about <see cref="swingAxis"/>) by
/// <see cref="swing2Limit"/> (about the third axis). Angles in degrees; axes in this object's local space.
/// </summary>
public sealed class CharacterJoint : Joint
{
    /// <summary>A swing limit of 0 would lock the cone; the solver needs a little room.</summary>
    private const float MIN_SWING = 0.5f;

    private Vector3 axisValue = Vector3.UnitX;
    private Vector3 swingAxisValue = Vector3.UnitY;
    private SoftJointLimit lowTwist = new() { limit = -20f };
    private SoftJointLimit highTwist = new() { limit = 70f };
    private SoftJointLimit swing1 = new() { limit = 40f };
    private SoftJointLimit swing2 = new() { limit = 40f };
    private BallSocket? socket;
    private TwistAngle? twist;
    /// <summary>
    /// At most one of the round and elliptical cones is set by a build; the torque measurement
    /// relies on that.
    /// </summary>
    private ConeLimit? cone;
    private EllipticalConeLimit? ellipse;
    /// <summary>
    /// World direction of the twist axis when the constraints were created; it gives the measured
    /// torque its direction.
    /// </summary>
    private Vector3 twistAxisWorld = Vector3.UnitX;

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
    public Vector3 swingAxis
    {
        get => swingAxisValue;
        set
        {
            swingAxisValue = value;
            Changed();
        }
    }

    [SerializeField]
    public SoftJointLimit lowTwistLimit
    {
        get => lowTwist;
        set
        {
            lowTwist = value;
            Changed();
        }
    }

    [SerializeField]
    public SoftJointLimit highTwistLimit
    {
        get => highTwist;
        set
        {
            highTwist = value;
            Changed();
        }
    }

    [SerializeField]
    public SoftJointLimit swing1Limit
    {
        get => swing1;
        set
        {
            swing1 = value;
            Changed();
        }
    }

    [SerializeField]
    public SoftJointLimit swing2Limit
    {
        get => swing2;
        set
        {
            swing2 = value;
            Changed();
        }
    }

    internal override void CreateConstraints(World solver, JRigidBody body1, JRigidBody body2, in JointFrame frame)
    {
        socket = solver.CreateConstraint<BallSocket>(body1, body2);
        socket.Initialize(frame.Anchor1);
        // Initialize places both bodies' anchors at one point, so the second is set afterwards;
        // reversing the two lines would lose it.
        socket.Anchor2 = frame.Anchor2;

        Vector3 twistAxis = frame.Axis(axisValue);
        // A zero axis normalizes to zero and gives no direction, so local X stands in.
        if (twistAxis == Vector3.Zero) twistAxis = frame.Axis(Vector3.UnitX);
        twistAxisWorld = twistAxis;
        twist = solver.CreateConstraint<TwistAngle>(body1, body2);
        twist.Initialize(twistAxis, twistAxis, AngularLimit.FromDegree(lowTwist.limit, highTwist.limit));

        // The sign is dropped and the range bounded: -40 becomes 40, 0 becomes 0.5 and 200 becomes
        // 179.
        float s1 = Math.Clamp(MathF.Abs(swing1.limit), MIN_SWING, 179f);
        float s2 = Math.Clamp(MathF.Abs(swing2.limit), MIN_SWING, 179f);
        // Nearly equal limits, such as the default 40 and 40, need only the round cone, and the
        // ellipse stays null.
        if (MathF.Abs(s1 - s2) < 0.01f)
        {
            cone = solver.CreateConstraint<ConeLimit>(body1, body2);
            cone.Initialize(twistAxis, AngularLimit.FromDegree(0f, s1));
            return;
        }

        // Swinging about the swing axis tilts the twist axis towards axis × swingAxis: that direction takes swing 1.
        Vector3 swing = frame.Axis(swingAxisValue);
        // With twist along X and swing along Y this gives -Z, perpendicular to both. The cone is
        // symmetric, so the sign does not matter.
        Vector3 reference = Vector3.SafeNormalize(Vector3.Cross(swing, twistAxis));
        // Parallel or zero swing axes leave no cross product. World Y replaces the swing axis, or
        // world X when the twist axis is itself close to Y.
        if (reference == Vector3.Zero) reference = Vector3.SafeNormalize(Vector3.Cross(MathF.Abs(twistAxis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, twistAxis));
        ellipse = solver.CreateConstraint<EllipticalConeLimit>(body1, body2);
        ellipse.Initialize(twistAxis, reference, AngularLimit.FromDegree(0f, s1), AngularLimit.FromDegree(0f, s2));
    }

    internal override void RemoveConstraints(World solver)
    {
        Remove(solver, socket);
        Remove(solver, twist);
        Remove(solver, cone);
        Remove(solver, ellipse);
        socket = null;
        twist = null;
        cone = null;
        ellipse = null;
    }

    internal override Vector3 MeasureForce(float substepDeltaTime) =>
        socket is not null ? Impulse(socket, socket.Impulse, 1f / substepDeltaTime) : Vector3.Zero;

    internal override Vector3 MeasureTorque(float substepDeltaTime)
    {
        float t = twist is { IsValid: true } ? twist.Impulse : 0f;
        float c = cone is { IsValid: true } ? cone.Impulse : ellipse is { IsValid: true } ? ellipse.Impulse : 0f;
        // Twist and swing impulses combine as perpendicular parts: 3 and 4 give 5, which over a
        // substep of 0.01 s is a torque of 500.
        return twistAxisWorld * (MathF.Sqrt(t * t + c * c) / substepDeltaTime);
    }
}
