namespace Tessaron;

/// <summary>One body part of a <see cref="FragileRagdoll"/>.</summary>
public sealed class PartData
{
    /// <summary>The smoke has been placed on this part.</summary>
    public bool hasDisplaySmokeEffect;

    /// <summary>Frames in which the part's joint stress reached one half.</summary>
    public int damageCount;

    public Rigidbody Rigidbody = null!;

    /// <summary>The joint to the parent part (none on the root part).</summary>
    public Joint? Joint;

    public JointRelationships? Relationships;

    /// <summary>The materials of the part's seam renderers that glow with stress, found once.</summary>
    internal Material[]? JointMaterials;
}
