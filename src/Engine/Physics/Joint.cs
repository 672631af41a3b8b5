using System.Numerics;
using Jitter2;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GumLab.Engine;

/// <summary>
/// Joins the <see cref="Rigidbody"/> on this object to <see cref="connectedBody"/> (or to the world when none).
/// <see cref="anchor"/> is in this object's local space, <see cref="connectedAnchor"/> in the connected body's (world
/// space without one). The constraint is made before the next step or query after any change. A joint whose
/// measured force passes <see cref="breakForce"/> (or torque <see cref="breakTorque"/>) breaks after that step: its
/// constraint is removed, <c>OnJointBreak</c> is sent to this object once, and the component is destroyed at the end
/// of the frame. A limit of 0 or less breaks at the next step.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? connected;
    private Vector3 anchorValue;
    private Vector3 connectedAnchorValue;
    private bool autoConfigure = true;
    private bool collide;
    private float breakForceValue = float.PositiveInfinity;
    private float breakTorqueValue = float.PositiveInfinity;

    internal PhysicsWorld? world;
    internal PhysicsBody? ownBody;
    internal PhysicsBody? otherBody;
    internal bool built;
    internal bool broken;
    internal bool dirty;
    internal bool noCollideAdded;

    /// <summary>Set once the automatic connected anchor was worked out; a change of body or anchor works it out again.</summary>
    internal bool connectedAnchorConfigured;

    [SerializeField]
    public Rigidbody? connectedBody
    {
        get => connected;
        set
        {
            if (ReferenceEquals(connected, value)) return;
            connected = value;
            connectedAnchorConfigured = false;
            Changed();
        }
    }

    /// <summary>The joint's point on this body, in this object's local space.</summary>
    [SerializeField]
    public Vector3 anchor
    {
        get => anchorValue;
        set
        {
            if (anchorValue == value) return;
            anchorValue = value;
            connectedAnchorConfigured = false;
            Changed();
        }
    }

    /// <summary>The joint's point on the connected body, in its local space (world space without a connected body).</summary>
    [SerializeField]
    public Vector3 connectedAnchor
    {
        get => connectedAnchorValue;
        set
        {
            if (connectedAnchorValue == value) return;
            connectedAnchorValue = value;
            Changed();
        }
    }

    /// <summary>Work out <see cref="connectedAnchor"/> so that it starts where <see cref="anchor"/> is.</summary>
    [SerializeField]
    public bool autoConfigureConnectedAnchor
    {
        get => autoConfigure;
        set
        {
            if (autoConfigure == value) return;
            autoConfigure = value;
            connectedAnchorConfigured = false;
            Changed();
        }
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    [SerializeField]
    public bool enableCollision
    {
        get => collide;
        set
        {
            if (collide == value) return;
            collide = value;
            Changed();
        }
    }

    /// <summary>Force in newtons above which the joint breaks (+∞: never).</summary>
    [SerializeField]
    public float breakForce
    {
        get => breakForceValue;
        set => breakForceValue = value;
    }

    /// <summary>Torque in newton-metres above which the joint breaks (+∞: never).</summary>
    [SerializeField]
    public float breakTorque
    {
        get => breakTorqueValue;
        set => breakTorqueValue = value;
    }

    /// <summary>The force the joint applied in the last step (N, world space); zero while it has no constraint.</summary>
    public Vector3 currentForce => built && world is not null ? MeasureForce(world.SubstepDeltaTime) : Vector3.Zero;

    /// <summary>The torque the joint applied in the last step (N·m, world space); zero while it has no constraint.</summary>
    public Vector3 currentTorque => built && world is not null ? MeasureTorque(world.SubstepDeltaTime) : Vector3.Zero;

    internal bool IsBreakable => !float.IsPositiveInfinity(breakForceValue) || !float.IsPositiveInfinity(breakTorqueValue);

    internal bool Breaks(float force, float torque) =>
        breakForceValue <= 0f || force > breakForceValue || breakTorqueValue <= 0f || torque > breakTorqueValue;

    internal void SetConfiguredConnectedAnchor(Vector3 value)
    {
        connectedAnchorValue = value;
        connectedAnchorConfigured = true;
    }

    internal override void EngineEnable()
    {
        Scene? scene = gameObject.scene;
        if (scene is null) return;
        world = PhysicsWorld.For(scene);
        world.AddJoint(this);
    }

    internal override void EngineDisable()
    {
        world?.RemoveJoint(this);
        world = null;
    }

    /// <summary>A setting that shapes the constraint changed: it is made again before the next step.</summary>
    protected void Changed() => world?.MarkJointDirty(this);

    /// <summary>Creates the constraints between <paramref name="body1"/> (this object's body) and <paramref name="body2"/>.</summary>
    internal abstract void CreateConstraints(World solver, JRigidBody body1, JRigidBody body2, in JointFrame frame);

    /// <summary>Removes the constraints still in the solver.</summary>
    internal abstract void RemoveConstraints(World solver);

    internal abstract Vector3 MeasureForce(float substepDeltaTime);

    internal abstract Vector3 MeasureTorque(float substepDeltaTime);

    internal static void Remove(World solver, Jitter2.Dynamics.Constraints.Constraint? constraint)
    {
        if (constraint is not null && constraint.IsValid) solver.Remove(constraint);
    }

    internal static Vector3 Impulse(Jitter2.Dynamics.Constraints.Constraint? constraint, Jitter2.LinearMath.JVector impulse, float scale) =>
        constraint is not null && constraint.IsValid ? (Vector3)impulse * scale : Vector3.Zero;
}

/// <summary>Where a joint's constraint goes, in the solver's world space.</summary>
internal readonly struct JointFrame
{
    public JointFrame(Vector3 anchor1, Vector3 anchor2, Quaternion rotation1, float stepDeltaTime)
    {
        Anchor1 = anchor1;
        Anchor2 = anchor2;
        Rotation1 = rotation1;
        StepDeltaTime = stepDeltaTime;
    }

    /// <summary>The anchor on the first body.</summary>
    public Vector3 Anchor1 { get; }

    /// <summary>The anchor on the second body (equal to the first when automatically configured).</summary>
    public Vector3 Anchor2 { get; }

    /// <summary>The first body's rotation: local axes of the joint's object turn by it.</summary>
    public Quaternion Rotation1 { get; }

    public float StepDeltaTime { get; }

    public Vector3 Axis(Vector3 local) => Vector3.Transform(Vector3.SafeNormalize(local), Rotation1);
}
