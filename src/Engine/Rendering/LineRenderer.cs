using System.Numerics;

namespace GumLab.Engine;

/// <summary>
/// A line through <see cref="positionCount"/> points drawn as a ribbon from <see cref="startWidth"/> to
/// <see cref="endWidth"/>, with rounded caps and corners of <see cref="numCapVertices"/> and
/// <see cref="numCornerVertices"/> vertices. Points are world positions while <see cref="useWorldSpace"/> is on,
/// otherwise in the object's local space. Setting points never allocates; only a new count does.
/// </summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField("positions")] private Vector3[] points = [Vector3.Zero, Vector3.UnitZ];

    public float startWidth = 1f;
    public float endWidth = 1f;

    /// <summary>Scales both widths.</summary>
    public float widthMultiplier = 1f;

    public int numCapVertices;
    public int numCornerVertices;
    public LineTextureMode textureMode = LineTextureMode.Stretch;
    public Vector2 textureScale = Vector2.One;
    public bool useWorldSpace = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public LineAlignment alignment = LineAlignment.View;

    /// <summary>Number of points; growing keeps the points so far and adds points at the origin.</summary>
    public int positionCount
    {
        get => points.Length;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A line has 0 or more points.");
            if (value != points.Length) Array.Resize(ref points, value);
        }
    }

    /// <summary>The points as set (world or local space, see <see cref="useWorldSpace"/>); for the renderer.</summary>
    public ReadOnlySpan<Vector3> Positions => points;

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)points.Length) throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {points.Length} points.");
        points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)points.Length) throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {points.Length} points.");
        return points[index];
    }

    /// <summary>Copies the first <see cref="positionCount"/> points from <paramref name="positions"/>.</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        Array.Copy(positions, points, Math.Min(positions.Length, points.Length));
    }

    /// <summary>Copies the points into <paramref name="positions"/>; returns how many were copied.</summary>
    public int GetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        int n = Math.Min(positions.Length, points.Length);
        Array.Copy(points, positions, n);
        return n;
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index) => useWorldSpace ? GetPosition(index) : transform.TransformPoint(GetPosition(index));
}
