/*
 * Places scene objects in a parent-child tree and converts between local and world space. The
 * local position, rotation and scale are the stored truth; the world matrix, its inverse, and the
 * world position and rotation are caches. Setters change local values and call MarkDirty, which
 * flags the subtree, and world getters call Refresh, which recomputes from the nearest clean
 * ancestor down. World setters first convert their value into the parent's space. The flags rest
 * on one rule: below a dirty transform, every descendant is dirty too.
 */
using System.Numerics;

namespace GumLab.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The world matrix is cached and
/// recomputed only after something on the path to the root changed.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// List order is sibling order. Each entry here pairs with the child's parentTransform, so
    /// linking has to update both sides.
    /// </summary>
    private readonly List<Transform> children = new();
    private Transform? parentTransform;
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;

    /// <summary>
    /// While this is true, localToWorld, worldRot and worldPos are stale and must not be read
    /// without calling Refresh first.
    /// </summary>
    private bool worldDirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    /// <summary>
    /// Tracked apart from worldDirty so that the matrix inversion is paid for only when
    /// worldToLocalMatrix is read.
    /// </summary>
    private bool inverseDirty = true;
    /// <summary>
    /// Kept beside the matrix because the matrix mixes scale into its axes and does not give the
    /// rotation directly.
    /// </summary>
    private Quaternion worldRot = Quaternion.Identity;
    private Vector3 worldPos;

    /// <summary>Set by every change of this transform's own local values; whoever cares clears it.</summary>
    public bool hasChanged { get; set; }

    /// <summary>
    /// Assigning keeps the world pose, so the local values are rewritten.
    /// </summary>
    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Vector3 localPosition
    {
        get => localPos;
        set
        {
            localPos = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set
        {
            localRot = value;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => localScl;
        set
        {
            localScl = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler degrees (Z, X, Y order), each in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => localRot.EulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => rotation.EulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            Refresh();
            return worldPos;
        }
        set
        {
            // Converts the world point to the parent's space. With an unrotated parent at (10,0,0)
            // of scale 2, assigning (14,0,0) stores (2,0,0).
            localPos = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get
        {
            Refresh();
            return worldRot;
        }
        set
        {
            // Refresh computes world = parent * local, so local = inverse(parent) * world; the
            // order of the factors matters. Normalizing keeps rounding errors from building up.
            localRot = parentTransform is null ? value : Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * value);
            MarkDirty();
        }
    }

    /// <summary>World scale, exact for uniform or axis-aligned parent scales.</summary>
    public Vector3 lossyScale => parentTransform is null ? localScl : parentTransform.lossyScale * localScl;

    /// <summary>
    /// Sets both parts with a single invalidation; the local scale stays as it is.
    /// </summary>
    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        if (parentTransform is null)
        {
            localPos = worldPosition;
            localRot = worldRotation;
        }
        else
        {
            localPos = parentTransform.InverseTransformPoint(worldPosition);
            localRot = Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * worldRotation);
        }

        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPos = position;
        localRot = rotation;
        MarkDirty();
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quaternion.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        // The new rotation is computed from the world axis and the value alone, so any earlier
        // twist around that axis is lost. The setter of right works the same way.
        set => rotation = Quaternion.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        set => rotation = Quaternion.FromToRotation(Vector3.UnitX, value);
    }

    /// <summary>Local-to-world matrix in the row-vector convention of System.Numerics (v * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            // Refresh has to run first, since it raises inverseDirty whenever it rebuilds the
            // matrix.
            if (inverseDirty)
            {
                Matrix4x4.Invert(localToWorld, out worldToLocal);
                inverseDirty = false;
            }

            return worldToLocal;
        }
    }

    /// <summary>
    /// Points take scale, rotation and translation; directions take rotation only and keep their
    /// length; vectors take scale and rotation but no translation. For a root at (10,0,0) with
    /// scale 2 and no rotation, (1,0,0) becomes (12,0,0) as a point, (1,0,0) as a direction and
    /// (2,0,0) as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, worldToLocalMatrix);

    /// <summary>
    /// The step is in world units either way: relativeToSelf turns it by this rotation but does not
    /// scale it.
    /// </summary>
    public void Translate(Vector3 translation, bool relativeToSelf = true) =>
        position += relativeToSelf ? TransformDirection(translation) : translation;

    /// <summary>
    /// The right-hand factor acts first, so localRot * q turns about the object's own axes and q *
    /// rotation about the world axes.
    /// </summary>
    public void Rotate(Vector3 eulers, bool relativeToSelf = true)
    {
        Quaternion q = Quaternion.Euler(eulers);
        if (relativeToSelf) localRotation = Quaternion.Normalize(localRot * q);
        else rotation = Quaternion.Normalize(q * rotation);
    }

    public void Rotate(Vector3 axis, float angle, bool relativeToSelf = true)
    {
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        if (relativeToSelf) localRotation = Quaternion.Normalize(localRot * q);
        else rotation = Quaternion.Normalize(q * rotation);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 direction = worldPosition - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left
        // alone.
        if (direction.LengthSquared() < 1e-12f) return;
        rotation = Quaternion.LookRotation(direction, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    /// <summary>Re-parents this transform. With <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Setting the current parent again changes nothing, the sibling order included.
        if (newParent == parentTransform) return;
        // Walks from the new parent to the root before anything is changed. A cycle would keep
        // loops such as root from ending.
        for (Transform? t = newParent; t is not null; t = t.parentTransform)
        {
            if (t == this) throw new InvalidOperationException("A transform cannot become a child of itself or of its descendants.");
        }

        Vector3 worldPosition = Vector3.Zero;
        Quaternion worldRotation = Quaternion.Identity;
        Vector3 worldScale = Vector3.One;
        // The world pose must be read before relinking, because these getters go through the old
        // parent.
        if (worldPositionStays)
        {
            worldPosition = position;
            worldRotation = rotation;
            worldScale = lossyScale;
        }

        Scene? scene = gameObject.scene;
        // An object is listed either among the scene's roots or in its parent's children, so it
        // leaves one list before it joins the other. Without a scene, the root list is skipped.
        if (parentTransform is null) scene?.RemoveRoot(gameObject);
        else parentTransform.children.Remove(this);

        parentTransform = newParent;
        if (newParent is null) scene?.AddRoot(gameObject);
        else newParent.children.Add(this);

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                localPos = worldPosition;
                localRot = worldRotation;
                localScl = worldScale;
            }
            else
            {
                // Expresses the saved pose in the new parent's space. Scale is divided per axis:
                // world scale 6 under a parent of scale 3 becomes local 2. When worldPositionStays
                // is false this is skipped, and the unchanged local values give a new world pose.
                localPos = newParent.InverseTransformPoint(worldPosition);
                localRot = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRotation);
                Vector3 ps = newParent.lossyScale;
                localScl = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }

        // Needed even if the local values did not change, since the cached world values came from
        // the old parent.
        MarkDirty();
        if (scene is not null && !gameObject.Building) scene.RefreshActiveState(gameObject);
    }

    /// <summary>
    /// Under a parent axis scaled to 0 the world scale is 0 whatever the local value, so 0 is
    /// stored instead of infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>
    /// Links without a cycle check, root list update or pose conversion: the child must have no
    /// other parent, and its local values now count relative to this transform.
    /// </summary>
    internal void AttachChildForBuild(Transform child)
    {
        child.parentTransform = this;
        children.Add(child);
        child.MarkDirty();
    }

    /// <summary>
    /// Changes only this list; the child's own parentTransform still points here.
    /// </summary>
    internal void RemoveChildForDestroy(Transform child) => children.Remove(child);

    /// <summary>
    /// A root takes its index from the scene, or 0 when it has none.
    /// </summary>
    public int GetSiblingIndex() => parentTransform is null ? gameObject.scene?.RootIndex(gameObject) ?? 0 : parentTransform.children.IndexOf(this);

    /// <summary>
    /// The index counts after removal. Moving A in A, B, C to 5 leaves B, C, clamps to 2 and gives
    /// B, C, A. Roots are not moved.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null) return;
        List<Transform> list = parentTransform.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.parentTransform)
        {
            if (t == other) return true;
        }

        return false;
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        // Each level takes the first child with a matching name and does not back up to try a
        // later namesake. Empty parts are dropped, so an empty path returns this transform.
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (Transform child in current.children)
            {
                if (child.gameObject.name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null) return null;
            current = next;
        }

        return current;
    }

    /// <summary>
    /// hasChanged is set before the early return so that a change to an already dirty transform is
    /// still reported. Stopping there is sound because the descendants are already dirty.
    /// </summary>
    internal void MarkDirty()
    {
        hasChanged = true;
        if (worldDirty) return;
        worldDirty = true;
        inverseDirty = true;
        foreach (Transform child in children) child.MarkDirtyFromParent();
    }

    /// <summary>
    /// Separate from MarkDirty so that a parent's move leaves the children's hasChanged untouched.
    /// </summary>
    private void MarkDirtyFromParent()
    {
        if (worldDirty) return;
        worldDirty = true;
        inverseDirty = true;
        foreach (Transform child in children) child.MarkDirtyFromParent();
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        // With row vectors the leftmost factor applies first: scale, then rotate, then translate.
        Matrix4x4 local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentTransform is null)
        {
            localToWorld = local;
            worldRot = localRot;
        }
        else
        {
            // Reading the parent's matrix refreshes it first, up to the root if need be. So a
            // clean transform has clean ancestors, which the early returns in the marking methods
            // rely on.
            localToWorld = local * parentTransform.localToWorldMatrix;
            worldRot = Quaternion.Normalize(parentTransform.rotation * localRot);
        }

        worldPos = localToWorld.Translation;
        worldDirty = false;
        inverseDirty = true;
    }
}
