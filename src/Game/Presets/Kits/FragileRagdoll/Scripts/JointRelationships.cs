namespace Tessaron;

/// <summary>
/// What a ragdoll body carries besides its physics: its strength factor, the renderers that draw it, the related
/// bodies that change colour with it, and its own material instances.
/// </summary>
public sealed class JointRelationships : Behaviour
{
    [SerializeField] private float durability = 1f;
    [SerializeField] private List<Renderer?> renderers = new();
    [SerializeField] private List<JointRelationships?> jointRelationshipsChildren = new();
    private readonly List<Material> materials = new(16);

    /// <summary>Set once this body's materials have been given the dead colour.</summary>
    public bool HasChangedDeadColor;

    public IReadOnlyList<Renderer?> Renderers => renderers;

    public IReadOnlyList<JointRelationships?> JointRelationshipsChildren => jointRelationshipsChildren;

    /// <summary>Strength factor of this body's joint.</summary>
    public float Durability => durability;

    /// <summary>This body's own material instances (private to its renderers), gathered on first use.</summary>
    public List<Material> Materials => GatherMaterials();

    /// <summary>Makes this body's renderers' own material instances now, if not made yet, and returns them.</summary>
    public List<Material> GatherMaterials()
    {
        if (materials.Count > 0) return materials;
        foreach (Renderer? renderer in renderers)
        {
            if (renderer.Exists()) materials.AddRange(renderer.materials);
        }

        return materials;
    }

    protected override void OnDestroy()
    {
        foreach (Material material in materials) Destroy(material);
        materials.Clear();
    }
}
