using System.Numerics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace GumLab.Engine;

/// <summary>
/// Puts the object under physics. Its colliders (on the object and below it, down to the next body) make one
/// compound shape whose centre of mass is worked out from their volumes; <see cref="mass"/> scales it. A dynamic body
/// moves its transform after every fixed step. A kinematic body follows its transform (or
/// <see cref="MovePosition"/>/<see cref="MoveRotation"/>) by getting, each step, the velocity that reaches that pose,
/// so it pushes what it meets. Moving the transform of a dynamic body from outside teleports it. The compound is
/// built from where the colliders sit when the body (or one of its colliders) is set up or changed; moving a child
/// collider relative to its body later takes effect at its next change.
/// </summary>
public sealed class Rigidbody : Component
{
    private float massValue = 1f;
    private float dragValue;
    private float angularDragValue = 0.05f;
    private float rollingResistanceValue;
    private bool gravity = true;
    private bool kinematic;
    private CollisionDetectionMode detection = CollisionDetectionMode.Discrete;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;

    internal PhysicsWorld? world;
    internal PhysicsBody? physicsBody;

    /// <summary>Mass in kilograms (above 0).</summary>
    [SerializeField]
    public float mass
    {
        get => massValue;
        set
        {
            float m = float.IsFinite(value) && value > 1e-7f ? value : 1e-7f;
            if (massValue == m) return;
            massValue = m;
            SettingsChanged();
        }
    }

    /// <summary>Linear drag: the velocity shrinks by 1 / (1 + drag·dt) per step.</summary>
    [SerializeField]
    public float drag
    {
        get => dragValue;
        set
        {
            float d = MathF.Max(0f, value);
            if (dragValue == d) return;
            dragValue = d;
            SettingsChanged();
        }
    }

    /// <summary>Angular drag, like <see cref="drag"/> for the spin.</summary>
    [SerializeField]
    public float angularDrag
    {
        get => angularDragValue;
        set
        {
            float d = MathF.Max(0f, value);
            if (angularDragValue == d) return;
            angularDragValue = d;
            SettingsChanged();
        }
    }

    /// <summary>
    /// Rolling resistance (rad/s²): touching something and all but stopped, the body loses spin at this steady rate.
    /// Zero, the default, leaves its spin to the solver.
    /// </summary>
    [SerializeField]
    public float rollingResistance
    {
        get => rollingResistanceValue;
        set => rollingResistanceValue = MathF.Max(0f, value);
    }

    [SerializeField]
    public bool useGravity
    {
        get => gravity;
        set
        {
            if (gravity == value) return;
            gravity = value;
            SettingsChanged();
            if (value) WakeUp();
        }
    }

    /// <summary>Follows its transform instead of forces; switching back to dynamic keeps its last velocity.</summary>
    [SerializeField]
    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            if (physicsBody is { } body)
            {
                body.HasMoveTarget = false;
                // From now on the transform's current pose is the one to keep (or to follow).
                body.LastPosition = transform.position;
                body.LastRotation = transform.rotation;
            }

            SettingsChanged();
            WakeUp();
        }
    }

    /// <summary>
    /// Continuous modes sweep the body's motion so that it does not pass through thin things (costly: for small fast
    /// bodies). They sweep while the solver moves the body; only the speculative mode also sweeps a kinematic one. Pairs
    /// closing slower than 8 m/s are not swept.
    /// </summary>
    [SerializeField]
    public CollisionDetectionMode collisionDetectionMode
    {
        get => detection;
        set
        {
            if (detection == value) return;
            detection = value;
            SettingsChanged();
        }
    }

    /// <summary>Velocity of the centre of mass (m/s, world space).</summary>
    public Vector3 velocity
    {
        get => Body() is { } jb ? jb.Velocity : pendingVelocity;
        set
        {
            if (Body() is { } jb)
            {
                jb.Velocity = value;
                if (value != Vector3.Zero) jb.SetActivationState(true);
            }
            else
            {
                pendingVelocity = value;
            }
        }
    }

    /// <summary>Spin (rad/s, world space).</summary>
    public Vector3 angularVelocity
    {
        get => Body() is { } jb ? jb.AngularVelocity : pendingAngularVelocity;
        set
        {
            if (Body() is { } jb)
            {
                jb.AngularVelocity = value;
                if (value != Vector3.Zero) jb.SetActivationState(true);
            }
            else
            {
                pendingAngularVelocity = value;
            }
        }
    }

    /// <summary>The body's position (its transform's origin); setting it teleports the body and its transform.</summary>
    public Vector3 position
    {
        get
        {
            if (Body() is { } jb && physicsBody is { } body)
            {
                Quaternion r = jb.Orientation;
                return (Vector3)jb.Position - Vector3.Transform(body.CenterOfMass, r);
            }

            return transform.position;
        }
        set => Teleport(value, rotation);
    }

    /// <summary>The body's rotation; setting it teleports the body and its transform.</summary>
    public Quaternion rotation
    {
        get => Body() is { } jb ? jb.Orientation : transform.rotation;
        set => Teleport(position, value);
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass => Body() is { } jb ? jb.Position : transform.position;

    /// <summary>Centre of mass in the object's local space.</summary>
    public Vector3 centerOfMass
    {
        get
        {
            if (Body() is null || physicsBody is null) return Vector3.Zero;
            Vector3 scale = transform.lossyScale;
            Vector3 com = physicsBody.CenterOfMass;
            return new Vector3(Div(com.X, scale.X), Div(com.Y, scale.Y), Div(com.Z, scale.Z));
        }
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Adds a force at the centre of mass. Forces and accelerations act over one fixed step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (kinematic) return;
        Vector3 change = VelocityChange(force, mode);
        if (change == Vector3.Zero) return;
        if (Body() is { } jb)
        {
            jb.Velocity = (Vector3)jb.Velocity + change;
            jb.SetActivationState(true);
        }
        else
        {
            pendingVelocity += change;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    /// <summary>A force applied at a world point, which also spins the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (kinematic) return;
        Vector3 impulse = VelocityChange(force, mode) * massValue;
        if (impulse == Vector3.Zero) return;
        if (Body() is { } jb)
        {
            JVector j = impulse;
            JVector p = position;
            jb.ApplyImpulse(j, p, true);
        }
        else
        {
            pendingVelocity += impulse / massValue;
        }
    }

    /// <summary>Adds a torque (world axes). Torques and angular accelerations act over one fixed step.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (kinematic || torque == Vector3.Zero) return;
        float dt = Time.fixedDeltaTime;
        if (Body() is not { } jb)
        {
            if (mode is ForceMode.VelocityChange or ForceMode.Acceleration) pendingAngularVelocity += mode == ForceMode.Acceleration ? torque * dt : torque;
            return;
        }

        Vector3 spin;
        if (mode is ForceMode.VelocityChange or ForceMode.Acceleration)
        {
            spin = mode == ForceMode.Acceleration ? torque * dt : torque;
        }
        else
        {
            Vector3 angularImpulse = mode == ForceMode.Force ? torque * dt : torque;
            Quaternion q = jb.Orientation;
            JVector local = Vector3.Transform(angularImpulse, Quaternion.Conjugate(q));
            JSymmetricMatrix inverseInertia = jb.InverseInertia;
            JVector turned = JVector.Transform(local, inverseInertia);
            spin = Vector3.Transform(turned, q);
        }

        jb.AngularVelocity = (Vector3)jb.AngularVelocity + spin;
        jb.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>: full <paramref name="explosionForce"/> at the
    /// centre, falling linearly to zero at <paramref name="explosionRadius"/> (a radius of 0 pushes at full force
    /// wherever the body is). <paramref name="upwardsModifier"/> moves the apparent centre that far down, so bodies
    /// are also lifted.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (kinematic) return;
        Vector3 center = worldCenterOfMass;
        float distance = Vector3.Distance(center, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (distance >= explosionRadius) return;
            falloff = 1f - distance / explosionRadius;
        }

        Vector3 from = explosionPosition - Vector3.UnitY * upwardsModifier;
        Vector3 direction = Vector3.SafeNormalize(center - from);
        if (direction == Vector3.Zero) direction = Vector3.UnitY;
        AddForce(direction * (explosionForce * falloff), mode);
    }

    /// <summary>Kinematic: the pose to reach in the next step (the transform follows after it). Dynamic: teleports at the next step.</summary>
    public void MovePosition(Vector3 position)
    {
        if (physicsBody is not { } body)
        {
            transform.position = position;
            return;
        }

        if (!body.HasMoveTarget) body.MoveRotation = transform.rotation;
        body.MovePosition = position;
        body.HasMoveTarget = true;
    }

    /// <summary>Like <see cref="MovePosition"/>, for the rotation.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (physicsBody is not { } body)
        {
            transform.rotation = rotation;
            return;
        }

        if (!body.HasMoveTarget) body.MovePosition = transform.position;
        body.MoveRotation = Quaternion.Normalize(rotation);
        body.HasMoveTarget = true;
    }

    /// <summary>Wakes the body (and what it touches) at the next step.</summary>
    public void WakeUp() => physicsBody?.JBody?.SetActivationState(true);

    /// <summary>Puts the body to sleep at the next step.</summary>
    public void Sleep() => physicsBody?.JBody?.SetActivationState(false);

    /// <summary>True while the solver has the body asleep.</summary>
    public bool IsSleeping() => Body() is { } jb && !jb.IsActive;

    internal override void EngineEnable()
    {
        Scene? scene = gameObject.scene;
        if (scene is null) return;
        world = PhysicsWorld.For(scene);
        world.AddRigidbody(this);
    }

    internal override void EngineDisable()
    {
        world?.RemoveRigidbody(this);
        world = null;
    }

    internal void TakePendingVelocities(out Vector3 linear, out Vector3 angular)
    {
        linear = pendingVelocity;
        angular = pendingAngularVelocity;
        pendingVelocity = Vector3.Zero;
        pendingAngularVelocity = Vector3.Zero;
    }

    private Vector3 VelocityChange(Vector3 force, ForceMode mode) => mode switch
    {
        ForceMode.Force => force * (Time.fixedDeltaTime / massValue),
        ForceMode.Acceleration => force * Time.fixedDeltaTime,
        ForceMode.Impulse => force / massValue,
        _ => force,
    };

    private void Teleport(Vector3 p, Quaternion r)
    {
        r = Quaternion.Normalize(r);
        transform.SetPositionAndRotation(p, r);
        if (physicsBody is not { } body || Body() is not { } jb) return;
        jb.Position = body.CenterFor(p, r);
        jb.Orientation = r;
        jb.SetActivationState(true);
        body.HasMoveTarget = false;
        body.LastPosition = transform.position;
        body.LastRotation = transform.rotation;
    }

    /// <summary>The solver body, built first if it is still pending; none outside a scene.</summary>
    private JRigidBody? Body()
    {
        PhysicsBody? body = physicsBody;
        if (body is null || world is null) return null;
        if (body.JBody is null) world.EnsureBuilt();
        return body.JBody;
    }

    private void SettingsChanged()
    {
        if (physicsBody is { } body) world?.BodySettingsChanged(body);
    }
}
