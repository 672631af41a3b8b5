/// <summary>
/// A static box of the stage (floor, wall, platform, pillar): its size, look and sound are given once here, and its
/// collider, mesh and sound material follow before they start. Levels place the Block prefab and override these.
/// </summary>
public class Block : Behaviour
{
    [SerializeField] private Vector3 size = Vector3.One;
    [SerializeField] private Material? material;
    [SerializeField] private ObjectMaterial.Type materialType = ObjectMaterial.Type.Common;

    public Vector3 Size => size;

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
    }
}
