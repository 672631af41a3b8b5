/*
 * Checks that a line keeps its points when its count grows, rejects an index past the end, and
 * applies its transform only when world space is off.
 */
namespace GumLab.Engine.Tests.Rendering;

public class LineRendererTests
{
    [Fact]
    public void PositionCount_GrowsKeepingThePoints_AndSetPositionChecksTheIndex()
    {
        using var rig = new SceneRig();
        LineRenderer line = new GameObject("Line").AddComponent<LineRenderer>();
        // No count has been set yet, so this also needs a new line to start with at least two
        // points.
        line.SetPosition(1, new Vector3(1f, 2f, 3f));
        line.positionCount = 3;

        Assert.Equal(3, line.positionCount);
        Assert.Equal(new Vector3(1f, 2f, 3f), line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));
    }

    [Fact]
    public void LocalSpaceLine_GivesWorldPointsThroughItsTransform()
    {
        using var rig = new SceneRig();
        var go = new GameObject("Line");
        go.transform.position = new Vector3(10f, 0f, 0f);
        LineRenderer line = go.AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.One]);
        Assert.Equal(Vector3.One, line.GetWorldPosition(1));
        line.useWorldSpace = false;
        // The stored point (1, 1, 1) is moved by the object's position (10, 0, 0).
        Assert.Equal(new Vector3(11f, 1f, 1f), line.GetWorldPosition(1));
    }
}
