namespace GumLab.Engine;

/// <summary>Where a particle system's particles are born.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>Inside (or on) a sphere, moving outwards.</summary>
    Sphere = 0,

    /// <summary>The half sphere on local +Z.</summary>
    Hemisphere = 2,

    /// <summary>On a disc of the radius in local XY, moving along +Z spread by the angle.</summary>
    Cone = 4,

    /// <summary>Inside a box of the shape's scale, moving along +Z.</summary>
    Box = 5,

    /// <summary>On a disc in local XY, moving outwards.</summary>
    Circle = 10,

    /// <summary>On the surface of <see cref="ParticleSystem.ShapeModule.mesh"/>, moving along its normal.</summary>
    Mesh = 6,

    /// <summary>On the surface of a mesh renderer's mesh, as placed by the renderer.</summary>
    MeshRenderer = 13,

    /// <summary>On the surface of a skinned mesh renderer's mesh.</summary>
    SkinnedMeshRenderer = 14,
}
