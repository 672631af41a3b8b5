using System.Numerics;

namespace GumLab.Engine.UI;

/// <summary>
/// A UI graphic that builds its own triangles (<see cref="OnPopulateMesh"/>) in canvas units about its rectangle's
/// pivot, textured with <see cref="mainTexture"/>. The mesh is rebuilt when the graphic was marked with
/// <see cref="SetVerticesDirty"/> or its rectangle changed size, and kept otherwise.
/// </summary>
public abstract class MeshGraphic : Graphic
{
    private readonly UIMesh mesh = new();
    private bool dirty = true;
    private Vector2 builtSize = new(float.NaN, float.NaN);
    private Vector2 builtPivot;

    /// <summary>The texture the triangles sample (none: plain colour).</summary>
    public virtual Texture? mainTexture => null;

    /// <summary>Times the mesh was built.</summary>
    public int RebuildCount { get; private set; }

    /// <summary>The mesh needs building again before it is next drawn.</summary>
    public void SetVerticesDirty() => dirty = true;

    public bool IsDirty => dirty;

    /// <summary>The mesh for a rectangle of <paramref name="size"/> canvas units, built again only when needed.</summary>
    public UIMesh GetMesh(Vector2 size)
    {
        Vector2 pivot = rectTransform?.pivot ?? new Vector2(0.5f, 0.5f);
        if (dirty || size != builtSize || pivot != builtPivot)
        {
            mesh.Clear();
            OnPopulateMesh(mesh, size, pivot);
            dirty = false;
            builtSize = size;
            builtPivot = pivot;
            RebuildCount++;
        }

        return mesh;
    }

    /// <summary>Fills <paramref name="target"/> for a rectangle of <paramref name="size"/> with <paramref name="pivot"/>.</summary>
    protected abstract void OnPopulateMesh(UIMesh target, Vector2 size, Vector2 pivot);
}
