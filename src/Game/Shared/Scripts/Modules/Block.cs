/// <summary>
/// A static box of the stage (floor, wall, platform, pillar): its size, look and sound are given once here, and its
/// collider, mesh and sound material follow before they start. Levels place the Block prefab and override these.
/// A block that hurts what falls on it has a child named "FallZone" with a trigger box, which the block lays over its
/// top, as wide and deep as itself and <see cref="FallZoneHeight"/> high.
/// </summary>
public class Block : Behaviour
{
    [SerializeField] private Vector3 size = Vector3.One;
    [SerializeField] private Material? material;
    [SerializeField] private ObjectMaterial.Type materialType = ObjectMaterial.Type.Common;
    private const string FALL_ZONE = "FallZone";

    [SerializeField] private float fallZoneHeight = 0.5f;

    public Vector3 Size => size;

    public float FallZoneHeight => fallZoneHeight;

    // Listed first on its object, so this runs before the collider joins the physics and the mesh is drawn.
    protected override void Awake()
    {
        if (TryGetComponent(out BoxCollider? box)) box.size = size;
        if (TryGetComponent(out MeshRenderer? mesh))
        {
            mesh.size = size;
            if (material is not null) mesh.sharedMaterial = material;
        }

        if (TryGetComponent(out ObjectMaterial? sound)) sound.MaterialType = materialType;
        if (transform.Find(FALL_ZONE)?.GetComponent<BoxCollider>() is not { } fallZone) return;
        fallZone.size = new Vector3(size.X, fallZoneHeight, size.Z);
        fallZone.center = Vector3.Zero;
        fallZone.transform.localPosition = new Vector3(0f, (size.Y + fallZoneHeight) * 0.5f, 0f);
    }
}
