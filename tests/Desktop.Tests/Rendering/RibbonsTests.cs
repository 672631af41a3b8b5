/*
 * Checks the geometry that Ribbons writes into a caller's vertex array, using plain numbers and no
 * window. Each test lays out a few points, calls the builder and measures the vertices it wrote.
 * Vertices are matched to points by position, or judged by their extent, so the order in which
 * they are emitted does not matter. The array has to be sized before the call, from
 * RibbonVertexCount or from a known count.
 */
using GumLab.Desktop.Rendering;

namespace GumLab.Desktop.Tests.Rendering;

public sealed class RibbonsTests
{
    [Fact]
    public void BuildRibbon_StraightLine_WidthAndColourBlendAlongTheLength()
    {
        // Uneven spacing tells blending by length from blending by index: the middle point is 1/3
        // of the way along, so its width is 0.2 + 0.6 / 3 = 0.4, where its index would give 0.5.
        Vector3[] points = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(3f, 0f, 0f)];
        var output = new ColorVertex[Ribbons.RibbonVertexCount(points.Length, false)];

        int n = Ribbons.BuildRibbon(points, false, 0.2f, 0.8f, Color.red, Color.blue, Color.white, new Vector3(1f, 0f, -10f), null, output);

        Assert.Equal(8, n);
        // Facing an eye straight in front, the ribbon spreads along ±y: half the width at each point.
        float[] expectedHalf = [0.1f, 0.2f, 0.4f];
        for (int i = 0; i < n; i++)
        {
            ColorVertex v = output[i];
            // The spread is along y only, so a vertex keeps its point's x, and 0, 1 and 3 are
            // distinct; -1 means no point matched.
            int point = Array.FindIndex(points, p => MathF.Abs(p.X - v.Position.X) < 1e-4f);
            Assert.True(point >= 0, $"vertex {v.Position} is not beside a point");
            Assert.Equal(expectedHalf[point], MathF.Abs(v.Position.Y), 3);
            Assert.Equal(0f, v.Position.Z, 3);
            float t = points[point].X / 3f;
            Assert.Equal(1f - t, v.Color.r, 3);
            Assert.Equal(t, v.Color.b, 3);
        }
    }

    [Fact]
    public void BuildRibbon_AnyEye_RibbonLiesAcrossTheViewDirection()
    {
        Vector3[] points = [new(0f, 0f, 0f), new(0f, 1f, 1f), new(1f, 2f, 1f)];
        var eye = new Vector3(4f, 3f, -6f);
        var output = new ColorVertex[8];

        int n = Ribbons.BuildRibbon(points, false, 0.5f, 0.5f, Color.white, Color.white, Color.white, eye, null, output);

        Assert.Equal(8, n);
        foreach (ColorVertex v in output)
        {
            // Neighbouring points are about 1.41 apart and the half width is 0.25, so the nearest
            // point is the vertex's own.
            Vector3 p = points.MinBy(q => Vector3.Distance(q, v.Position));
            Vector3 side = v.Position - p;
            Assert.Equal(0.25f, side.Length(), 3);
            Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(side), Vector3.Normalize(eye - p)), 3);
        }
    }

    [Fact]
    public void BuildRibbon_Facing_SpreadsAcrossGivenNormal()
    {
        Vector3[] points = [new(0f, 0f, 0f), new(0f, 0f, 2f)];
        var output = new ColorVertex[4];

        // Seen from this eye, an eye-facing ribbon would spread along y, so the x spread checked
        // below can only come from the normal.
        Ribbons.BuildRibbon(points, false, 1f, 1f, Color.white, Color.white, Color.white, new Vector3(5f, 0f, 1f), Vector3.UnitY, output);

        // Along z, facing +y: spread along x whatever the eye.
        Assert.All(output, v => Assert.Equal(0.5f, MathF.Abs(v.Position.X), 3));
        Assert.All(output, v => Assert.Equal(0f, v.Position.Y, 3));
    }

    [Theory]
    [InlineData(1, false, 0)]
    [InlineData(2, false, 4)]
    [InlineData(4, false, 12)]
    [InlineData(4, true, 16)]
    public void RibbonVertexCount_PointsAndLoop_FourPerSegment(int points, bool loop, int expected)
    {
        Assert.Equal(expected, Ribbons.RibbonVertexCount(points, loop));
        var pts = new Vector3[points];
        // The parabola keeps the points distinct and bends the path at each inner one.
        for (int i = 0; i < points; i++) pts[i] = new Vector3(i, i * i, 0f);
        var output = new ColorVertex[Math.Max(expected, 1)];
        Assert.Equal(expected, Ribbons.BuildRibbon(pts, loop, 1f, 1f, Color.white, Color.white, Color.white, new Vector3(0f, 0f, -5f), null, output));
    }

    [Fact]
    public void BuildQuad_Rotated_TurnsWithinTheViewPlane()
    {
        var output = new ColorVertex[4];
        Ribbons.BuildQuad(new Vector3(1f, 2f, 3f), 2f, 1f, 90f, Vector3.UnitX, Vector3.UnitY, Color.green, output);

        // Turned a quarter, the 2-wide quad stands 2 tall and 1 wide.
        float minX = output.Min(v => v.Position.X), maxX = output.Max(v => v.Position.X);
        float minY = output.Min(v => v.Position.Y), maxY = output.Max(v => v.Position.Y);
        Assert.Equal(1f, maxX - minX, 3);
        Assert.Equal(2f, maxY - minY, 3);
        Assert.All(output, v => Assert.Equal(3f, v.Position.Z, 3));
        Assert.All(output, v => Assert.Equal(Color.green, v.Color));
    }
}
