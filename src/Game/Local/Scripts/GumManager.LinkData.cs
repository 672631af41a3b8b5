public partial class GumManager
{
    /// <summary>One link object: its line, end markers and collider, and while in use its joint and the two linked points.</summary>
    public sealed class LinkData
    {
        /// <summary>The link's drawn line (2 world positions).</summary>
        public LineRenderer? LineRenderer { get; set; }

        public GameObject? PointObjectA { get; set; }

        public GameObject? PointObjectB { get; set; }

        /// <summary>The collider along the line, on the line's own object: what the line cast hits.</summary>
        public CapsuleCollider? CapsuleCollider { get; set; }

        /// <summary>The physical link; none while the record rests in the pool.</summary>
        public SpringJoint? SpringJoint { get; set; }

        /// <summary>The body where the drag began; the joint sits on it.</summary>
        public Rigidbody? RigidbodyA { get; set; }

        /// <summary>The anchor on A, in A's local space.</summary>
        public Vector3 PointA { get; set; }

        /// <summary>The body where the drag ended; the joint's connected body.</summary>
        public Rigidbody? RigidbodyB { get; set; }

        public Vector3 PointB { get; set; }

        /// <summary>Set once the line, collider and markers stand on the ends <see cref="ShapedA"/> and <see cref="ShapedB"/>.</summary>
        internal bool Shaped;

        internal Vector3 ShapedA;

        internal Vector3 ShapedB;
    }
}
