namespace GumLab.Engine;

/// <summary>Draws the particles of the <see cref="ParticleSystem"/> on the same object with its material.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public ParticleSystemRenderMode renderMode = ParticleSystemRenderMode.Billboard;

    /// <summary>The mesh of <see cref="ParticleSystemRenderMode.Mesh"/>.</summary>
    public PrimitiveMesh mesh = PrimitiveMesh.Sphere;

    /// <summary>Stretch mode: length per unit of speed.</summary>
    public float velocityScale;

    public float lengthScale = 2f;
}
