namespace GumLab.Engine;

public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}

/// <summary>
/// Something drawn with materials. <see cref="sharedMaterials"/> are the assets; reading <see cref="material"/> or
/// <see cref="materials"/> makes per-renderer copies first, so changing them leaves other renderers alone.
/// </summary>
public abstract class Renderer : Behaviour
{
    [SerializeField("materials")] private List<Material?> materials_ = new();
    private bool instanced;
    private IReadOnlyList<Material?>? drawOverride;

    /// <summary>Casts into the projected shadow.</summary>
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;

    /// <summary>Is darkened by the projected shadow.</summary>
    public bool receiveShadows = true;

    /// <summary>Draw order among transparent renderers (higher later).</summary>
    public int sortingOrder;

    public Material? sharedMaterial
    {
        get => materials_.Count > 0 ? materials_[0] : null;
        set
        {
            if (materials_.Count == 0) materials_.Add(value);
            else materials_[0] = value;
            instanced = false;
        }
    }

    public Material[] sharedMaterials
    {
        get => materials_.Where(static m => m is not null).ToArray()!;
        set
        {
            materials_ = new List<Material?>(value);
            instanced = false;
        }
    }

    /// <summary>The first material, as this renderer's own copy.</summary>
    public Material? material
    {
        get
        {
            EnsureInstances();
            return sharedMaterial;
        }
        set => sharedMaterial = value;
    }

    /// <summary>All materials, as this renderer's own copies.</summary>
    public Material[] materials
    {
        get
        {
            EnsureInstances();
            return sharedMaterials;
        }
        set => sharedMaterials = value;
    }

    /// <summary>The materials as they will be drawn (no copies made); for the renderer. A passing look set with
    /// <see cref="SetDrawOverride"/> stands in for the renderer's own materials while it lasts.</summary>
    public IReadOnlyList<Material?> DrawMaterials => drawOverride ?? materials_;

    /// <summary>The renderer's own materials as they are now (the assets, or its copies once made); no copies made.</summary>
    public IReadOnlyList<Material?> OwnMaterials => materials_;

    /// <summary>
    /// Draws <paramref name="materials"/> in place of the renderer's own until called with none. Its own materials are
    /// neither changed nor replaced: whatever reads or writes them goes on as before.
    /// </summary>
    public void SetDrawOverride(IReadOnlyList<Material?>? materials) => drawOverride = materials;

    private void EnsureInstances()
    {
        if (instanced) return;
        for (int i = 0; i < materials_.Count; i++)
        {
            Material? m = materials_[i];
            if (m is null) continue;
            materials_[i] = new Material(m) { name = m.name + " (Instance)" };
        }

        instanced = true;
    }
}
