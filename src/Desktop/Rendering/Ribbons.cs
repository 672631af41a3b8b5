using EngineColor = GumLab.Engine.Color;

namespace GumLab.Desktop.Rendering;

/// <summary>
/// Builds flat, camera-facing geometry as quads (four corners each, in order round the quad): ribbons through a
/// line's points (width and colour blended from start to end by length) and billboards (quads facing the view,
/// optionally turned).
/// </summary>
internal static class Ribbons
{
    /// <summary>Vertices a ribbon through <paramref name="pointCount"/> points needs (a quad of 4 per segment).</summary>
    public static int RibbonVertexCount(int pointCount, bool loop) => pointCount < 2 ? 0 : (loop ? pointCount : pointCount - 1) * 4;

    /// <summary>
    /// Writes the ribbon through <paramref name="points"/> (world space) into <paramref name="output"/> and returns the
    /// number of vertices. Each point's two edge vertices lie across the line, at right angles to it and to the
    /// direction towards <paramref name="eye"/>, or to <paramref name="facing"/> when one is given.
    /// </summary>
    public static int BuildRibbon(ReadOnlySpan<Vector3> points, bool loop, float startWidth, float endWidth,
        EngineColor startColor, EngineColor endColor, EngineColor tint, Vector3 eye, Vector3? facing, Span<ColorVertex> output)
    {
        int n = points.Length;
        int needed = RibbonVertexCount(n, loop);
        if (needed == 0 || output.Length < needed) return 0;

        float total = 0f;
        for (int i = 1; i < n; i++) total += Vector3.Distance(points[i - 1], points[i]);
        if (loop) total += Vector3.Distance(points[n - 1], points[0]);

        int written = 0;
        int segments = loop ? n : n - 1;
        float travelled = 0f;
        Vector3 previousLeft = default, previousRight = default;
        EngineColor previousColor = default;
        float previousV = 0f;
        for (int i = 0; i <= segments; i++)
        {
            int index = i % n;
            Vector3 p = points[index];
            if (i > 0) travelled += Vector3.Distance(points[(i - 1) % n], p);
            float t = total > 0f ? travelled / total : 0f;
            float half = 0.5f * (startWidth + (endWidth - startWidth) * t);
            EngineColor color = EngineColor.LerpUnclamped(startColor, endColor, t) * tint;
            Vector3 side = Side(points, index, loop, eye, facing) * half;
            Vector3 left = p - side;
            Vector3 right = p + side;
            if (i > 0)
            {
                output[written++] = new ColorVertex(previousLeft, new Vector2(previousV, 0f), previousColor);
                output[written++] = new ColorVertex(previousRight, new Vector2(previousV, 1f), previousColor);
                output[written++] = new ColorVertex(right, new Vector2(t, 1f), color);
                output[written++] = new ColorVertex(left, new Vector2(t, 0f), color);
            }

            previousLeft = left;
            previousRight = right;
            previousColor = color;
            previousV = t;
        }

        return written;
    }

    /// <summary>The unit direction across the line at point <paramref name="i"/>.</summary>
    private static Vector3 Side(ReadOnlySpan<Vector3> points, int i, bool loop, Vector3 eye, Vector3? facing)
    {
        int n = points.Length;
        Vector3 before = i > 0 ? points[i - 1] : loop ? points[n - 1] : points[i];
        Vector3 after = i < n - 1 ? points[i + 1] : loop ? points[0] : points[i];
        Vector3 along = after - before;
        if (along.LengthSquared() < 1e-12f) along = Vector3.UnitX;
        Vector3 normal = facing ?? eye - points[i];
        Vector3 side = Vector3.Cross(along, normal);
        if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, Vector3.UnitY);
        if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, Vector3.UnitX);
        return Vector3.Normalize(side);
    }

    /// <summary>
    /// Writes a quad (4 vertices) of <paramref name="size"/> centred at <paramref name="center"/> spanning
    /// <paramref name="right"/> and <paramref name="up"/> (unit vectors), turned by <paramref name="rotationDegrees"/>.
    /// </summary>
    public static void BuildQuad(Vector3 center, float width, float height, float rotationDegrees, Vector3 right, Vector3 up,
        EngineColor color, Span<ColorVertex> output)
    {
        if (rotationDegrees != 0f)
        {
            float a = rotationDegrees * Mathf.Deg2Rad;
            float c = MathF.Cos(a);
            float s = MathF.Sin(a);
            (right, up) = (right * c + up * s, up * c - right * s);
        }

        Vector3 r = right * (width * 0.5f);
        Vector3 u = up * (height * 0.5f);
        output[0] = new ColorVertex(center - r - u, new Vector2(0f, 0f), color);
        output[1] = new ColorVertex(center + r - u, new Vector2(1f, 0f), color);
        output[2] = new ColorVertex(center + r + u, new Vector2(1f, 1f), color);
        output[3] = new ColorVertex(center - r + u, new Vector2(0f, 1f), color);
    }
}
