using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace GumLab.Engine;

/// <summary>
/// The solver's shape of one collider: its primitive placed in the body's frame (origin at the centre of mass). A
/// static trigger's shape is kept out of the solver (<see cref="Detached"/>): it touches nothing, so it need not be in
/// the solver's broad phase, where moving it every frame would rebuild its pairs; it is placed in world space and the
/// queries and the trigger pass test it beside the solver's tree.
/// </summary>
internal sealed class ColliderShape : TransformedShape, IHoldsNoAssets
{
    public ColliderShape(Collider owner, PhysicsBody body, RigidBodyShape primitive, in JVector translation, in JMatrix orientation)
        : base(primitive, translation, orientation)
    {
        Owner = owner;
        Body = body;
    }

    public Collider Owner { get; }

    public PhysicsBody Body { get; }

    /// <summary>Offset of the collider's centre from the transform's origin, in the body's rotation frame (before the centre-of-mass shift).</summary>
    public System.Numerics.Vector3 LocalOffset { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>Kept out of the solver; <see cref="TransformedShape.Translation"/> and <see cref="TransformedShape.Transformation"/> place it in world space.</summary>
    public bool Detached { get; init; }

    /// <summary>A detached shape's rotation relative to its object (the collider's axis included).</summary>
    public System.Numerics.Quaternion LocalRotation { get; set; } = System.Numerics.Quaternion.Identity;

    /// <summary>The layer it is counted under among the solver tree's layers (see <see cref="PhysicsWorld"/>).</summary>
    public int CountedLayer { get; set; } = -1;

    /// <summary>Its place in the world's list of detached shapes.</summary>
    public int DetachedIndex { get; set; } = -1;

    /// <summary>Counts the changes made to the shape in place (its primitive, or its pose in its body or in the world); see <see cref="PhysicsWorld"/>'s trigger pass.</summary>
    public int Version { get; private set; }

    /// <summary>The shape's primitive or its place changed in place.</summary>
    public void Changed() => Version++;

    /// <summary>Where the trigger pass's kept answers of this shape's tests lie in its list of the step <see cref="MemoStep"/>.</summary>
    public int MemoStart { get; set; }

    public int MemoCount { get; set; }

    public int MemoStep { get; set; } = -1;

    /// <summary>The box this shape was last queried around by the trigger pass.</summary>
    public JBoundingBox QueryBox;

    /// <summary>The box the trigger pass last saw this shape at, and the step in which it saw it move there.</summary>
    public JBoundingBox SeenBox;

    public int BoxStep = -1;

    /// <summary>Listed among the shapes placed or changed since the trigger pass last ran.</summary>
    public bool Placed;

    /// <summary>The trigger pass's mark of the queried shape whose kept answers name this one (see its pass).</summary>
    public long QueryMark;

    /// <summary>How far a point of the shape lies from its body's centre at most (<see cref="ShapeOverlap.Reach"/>), for the in-place version <see cref="ReachVersion"/>.</summary>
    internal float ReachLength;

    internal int ReachVersion = -1;

    /// <summary>Places a detached shape for its object at (<paramref name="position"/>, <paramref name="rotation"/>) and updates its box.</summary>
    public void Place(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        Version++;
        Translation = position + System.Numerics.Vector3.Transform(LocalOffset, rotation);
        PlacedRotation = System.Numerics.Quaternion.Normalize(rotation * LocalRotation);
        Transformation = JMatrix.CreateFromQuaternion(PlacedRotation);
        UpdateWorldBoundingBox(0f);
    }

    /// <summary>A detached shape's turn in world space, as <see cref="Place"/> last set it.</summary>
    public JQuaternion PlacedRotation = JQuaternion.Identity;

    // A detached shape's own stamp for the trigger pass (a shape in the solver takes its body's): where it was placed,
    // its turn and its primitive's sizes when last stamped, and how far any point of it moved then at most.
    internal int PlaceStamp;
    internal int PlaceStampStep = -1;
    internal JVector StampTranslation;
    internal JQuaternion StampRotation;
    internal JVector StampSizes;
    internal float StampMoved;

    /// <summary>The pose the solver tests this shape at: its body's, or none for a detached shape placed in world space.</summary>
    public void Pose(out JQuaternion orientation, out JVector position)
    {
        if (Detached)
        {
            orientation = JQuaternion.Identity;
            position = JVector.Zero;
            return;
        }

        orientation = RigidBody.Orientation;
        position = RigidBody.Position;
    }

    /// <summary>Whether a query with <paramref name="mask"/> sees this shape.</summary>
    public bool Accepts(int mask, bool hitTriggers)
    {
        if (IsTrigger && !hitTriggers) return false;
        Collider c = Owner;
        return !c.IsDestroyed && (mask & (1 << c.gameObject.layer)) != 0;
    }
}
