using System.Numerics;

namespace GumLab.Engine.UI;

/// <summary>One corner of a UI mesh: position in canvas units about the element's pivot, colour, texture coordinate.</summary>
public struct UIVertex
{
    public Vector2 position;
    public Color color;
    public Vector2 uv0;

    public UIVertex(Vector2 position, Color color, Vector2 uv0)
    {
        this.position = position;
        this.color = color;
        this.uv0 = uv0;
    }
}

/// <summary>
/// The triangles a <see cref="MeshGraphic"/> draws. Cleared and filled again when the graphic is rebuilt; its lists keep
/// their capacity, so rebuilding a mesh of the same size allocates nothing.
/// </summary>
public sealed class UIMesh
{
    private readonly List<UIVertex> vertices = new();
    private readonly List<int> indices = new();

    public IReadOnlyList<UIVertex> Vertices => vertices;

    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<int> Indices => indices;

    public int currentVertCount => vertices.Count;

    public int currentIndexCount => indices.Count;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    public void AddVert(Vector2 position, Color color, Vector2 uv0) => vertices.Add(new UIVertex(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }
}
