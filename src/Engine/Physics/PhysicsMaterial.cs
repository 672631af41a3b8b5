namespace GumLab.Engine;

/// <summary>
/// How a collider's surface bounces and slides. Loaded from YAML (<c>type: PhysicsMaterial, bounciness: 0.9</c>) and
/// set on colliders as <c>material</c>. The solver keeps one value per body: a body takes them from the first of its
/// colliders that has a material, and a contact uses the larger value of its two bodies.
/// </summary>
public sealed class PhysicsMaterial : DataAsset
{
    /// <summary>Default friction of a surface without a material.</summary>
    public const float DEFAULT_FRICTION = 0.6f;

    /// <summary>0: no bounce; 1: fully elastic.</summary>
    public float bounciness;

    public float dynamicFriction = DEFAULT_FRICTION;

    protected internal override void OnLoaded()
    {
        bounciness = Math.Clamp(bounciness, 0f, 1f);
        dynamicFriction = MathF.Max(0f, dynamicFriction);
    }
}
