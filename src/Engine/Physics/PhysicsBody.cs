using System.Numerics;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GumLab.Engine;

/// <summary>
/// One solver body: the body of a <see cref="Rigidbody"/>, or the static body of an object whose colliders have no
/// rigid body above them. Holds its colliders, their shapes and the pose last exchanged with the transform.
/// </summary>
internal sealed class PhysicsBody : IHoldsNoAssets
{
    public PhysicsBody(PhysicsWorld world, GameObject owner, Rigidbody? rigidbody)
    {
        World = world;
        Owner = owner;
        Transform = owner.transform;
        this.rigidbody = rigidbody;
        OnBeginCollide = arbiter => world.HandleBeginCollide(this, arbiter);
        OnEndCollide = arbiter => world.HandleEndCollide(this, arbiter);
        Depth = 0;
        for (Transform? t = Transform.parent; t is not null; t = t.parent) Depth++;
    }

    public PhysicsWorld World { get; }

    public GameObject Owner { get; }

    public Transform Transform { get; }

    public readonly Rigidbody? rigidbody;

    public bool IsStatic => rigidbody is null;

    public bool IsKinematic => rigidbody is not null && rigidbody.isKinematic;

    /// <summary>Hierarchy depth at creation: bodies write their poses parents first.</summary>
    public int Depth { get; }

    public JRigidBody? JBody;

    public readonly List<Collider> Colliders = new(2);

    public readonly List<ColliderShape> Shapes = new(2);

    /// <summary>Centre of mass relative to the transform's origin, in the body's rotation frame.</summary>
    public Vector3 CenterOfMass;

    /// <summary>Inertia at unit density about the centre of mass, and the volume it belongs to.</summary>
    public Jitter2.LinearMath.JSymmetricMatrix UnitInertia = Jitter2.LinearMath.JSymmetricMatrix.Identity;

    public float Volume;

    /// <summary>The transform's world pose as last written by, or read into, the physics layer.</summary>
    public Vector3 LastPosition;

    public Quaternion LastRotation = Quaternion.Identity;

    public bool Dirty;

    /// <summary>How long (s) the body has been touching something while all but stopped.</summary>
    public float RestTime;

    /// <summary>Its pose was written to the transform in this step.</summary>
    public bool Written;

    public bool Removed;

    /// <summary>Set for a kinematic body whose next pose was asked for with MovePosition/MoveRotation.</summary>
    public bool HasMoveTarget;

    public Vector3 MovePosition;

    public Quaternion MoveRotation = Quaternion.Identity;

    /// <summary>Bodies this one must not collide with (joined by a joint without collision).</summary>
    public List<PhysicsBody>? NoCollide;

    public readonly Action<Arbiter> OnBeginCollide;

    public readonly Action<Arbiter> OnEndCollide;

    /// <summary>Counts the solver poses this body has been seen at by the trigger pass (see <see cref="PhysicsWorld"/>).</summary>
    public int PoseStamp;

    /// <summary>The step in which <see cref="PoseStamp"/> was last brought up to date, and the pose it stands for.</summary>
    public int StampStep = -1;

    public Jitter2.LinearMath.JVector StampPosition;

    public Jitter2.LinearMath.JQuaternion StampOrientation;

    /// <summary>
    /// How far the body's centre moved between the pose it was stamped at before and the one it is stamped at now, and
    /// the distance between the two orientations as unit quaternions (see <see cref="ShapeOverlap.Moved"/>).
    /// </summary>
    public float StampShift;

    public float StampTurn;

    /// <summary>
    /// A kinematic body found at rest on its target: the target, the solver pose, the centre of mass and the step length
    /// it was found so with (see the step's kinematic drive).
    /// </summary>
    public bool KinematicAtRest;

    public Vector3 RestTarget;

    public Quaternion RestTargetRotation;

    public Vector3 RestCenter;

    public Quaternion RestOrientation;

    public Vector3 RestCenterOfMass;

    public float RestInverseDt;

    /// <summary>The solver had this body awake when the trigger pass last looked (its shapes' boxes may have moved since).</summary>
    public bool AwakeForTriggers;

    public bool CollidesWith(PhysicsBody other) => NoCollide is null || !NoCollide.Contains(other);

    /// <summary>World position of the centre of mass for a transform at (<paramref name="position"/>, <paramref name="rotation"/>).</summary>
    public Vector3 CenterFor(Vector3 position, Quaternion rotation) => position + Vector3.Transform(CenterOfMass, rotation);
}
