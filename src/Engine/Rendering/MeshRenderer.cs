using System.Numerics;

namespace GumLab.Engine;

/// <summary>Draws a built-in mesh (scaled by the transform, offset and sized locally) with its materials.</summary>
public class MeshRenderer : Renderer
{
    /// <summary>The mesh: cube, sphere, capsule, cylinder, plane (10×10 on XZ), quad (1×1 facing −Z), cone.</summary>
    public PrimitiveMesh mesh = PrimitiveMesh.Cube;

    /// <summary>Local offset of the mesh centre.</summary>
    public Vector3 center;

    /// <summary>Local size multiplier of the mesh.</summary>
    public Vector3 size = Vector3.One;

    /// <summary>Local rotation of the mesh (Euler degrees through data).</summary>
    public Quaternion meshRotation = Quaternion.Identity;

    /// <summary>The matrix from mesh space to world space.</summary>
    public Matrix4x4 MeshToWorld =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(meshRotation) * Matrix4x4.CreateTranslation(center) * transform.localToWorldMatrix;
}

/// <summary>A mesh renderer of a character's body; drawn like <see cref="MeshRenderer"/> (the primitives need no skin).</summary>
public class SkinnedMeshRenderer : MeshRenderer
{
    /// <summary>The bone the renderer follows (its own transform when none).</summary>
    public Transform? rootBone;

    /// <summary>The bones the mesh is bound to (effects that run over the skin follow them).</summary>
    public List<Transform?> bones = new();
}
