using System.Numerics;
using Jitter2.Collision.Shapes;

namespace GumLab.Engine;

/// <summary>
/// A collision shape on an object. Colliders on the object of a <see cref="Rigidbody"/> or below it (down to the next
/// body) form that body's compound shape; colliders with no body above them are static and move with their transform.
/// A trigger takes part in no contact and reports overlaps instead (<c>OnTriggerEnter</c>/<c>OnTriggerExit</c>).
/// Sizes follow the transform's scale.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool trigger;
    private Vector3 centerValue;
    private PhysicsMaterial? materialValue;

    internal PhysicsWorld? world;
    internal PhysicsBody? owner;
    internal ColliderShape? shape;

    /// <summary>A behaviour of this object or of its body's object takes trigger messages (kept by the physics world).</summary>
    internal bool hearsTriggers;

    /// <summary><see cref="hearsTriggers"/> as of the last trigger pass (a new collider counts as heard).</summary>
    internal bool heardBefore;

    /// <summary>Reports overlaps instead of touching.</summary>
    [SerializeField]
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            ShapeChanged(structural: true);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    [SerializeField]
    public Vector3 center
    {
        get => centerValue;
        set
        {
            if (centerValue == value) return;
            centerValue = value;
            ShapeChanged(structural: false);
        }
    }

    /// <summary>How the surface bounces and slides (see <see cref="PhysicsMaterial"/>); none: no bounce, default friction.</summary>
    [SerializeField("material")]
    public PhysicsMaterial? sharedMaterial
    {
        get => materialValue;
        set
        {
            if (ReferenceEquals(materialValue, value)) return;
            materialValue = value;
            world?.MaterialChanged(this);
        }
    }

    /// <summary>The body this collider belongs to (the nearest <see cref="Rigidbody"/> at or above its object); none when static.</summary>
    public Rigidbody? attachedRigidbody => owner is not null ? owner.rigidbody : GetComponentInParent<Rigidbody>();

    /// <summary>World-space box around the shape (the transform's box while the collider is not in a world).</summary>
    public Bounds bounds
    {
        get
        {
            if (shape is not null)
            {
                Jitter2.LinearMath.JBoundingBox box = shape.WorldBoundingBox;
                Vector3 min = box.Min;
                Vector3 max = box.Max;
                return new Bounds((min + max) * 0.5f, max - min);
            }

            return new Bounds(transform.TransformPoint(center), Vector3.Zero);
        }
    }

    internal override void EngineEnable()
    {
        Scene? scene = gameObject.scene;
        if (scene is null) return;
        world = PhysicsWorld.For(scene);
        world.AddCollider(this);
    }

    internal override void EngineDisable()
    {
        world?.RemoveCollider(this);
        world = null;
    }

    /// <summary>
    /// A size field changed. Static colliders change their shape in place; a body's compound is rebuilt (and its mass
    /// properties recomputed) before the next step or query.
    /// </summary>
    protected void ShapeChanged(bool structural) => world?.ColliderChanged(this, structural);

    /// <summary>The primitive for the current settings at world scale <paramref name="absScale"/>, and the rotation that puts it on its axis.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vector3 absScale, out Quaternion axisRotation);

    /// <summary>Changes <paramref name="primitive"/> in place to the current settings; false when that is not possible.</summary>
    internal abstract bool UpdatePrimitive(RigidBodyShape primitive, Vector3 absScale, out Quaternion axisRotation);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    /// <summary>Jitter shapes need a positive size; degenerate sizes are kept just above zero.</summary>
    internal static float Positive(float value) => MathF.Max(value, 1e-4f);
}
