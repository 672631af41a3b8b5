/*
 * Fixes the rotation conventions of the engine: forward is +Z, up is +Y, and Euler angles are in
 * degrees. Most tests turn a known vector and compare by distance through Near, or compare two
 * rotations by the angle between them, so rounding is tolerated.
 */
namespace GumLab.Engine.Tests.Math;

public class RotationTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Euler_YawNinety_TurnsForwardToRight() =>
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Quaternion.Euler(0, 90, 0)));

    [Fact]
    public void Euler_PitchNinety_TurnsForwardDown() =>
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Quaternion.Euler(90, 0, 0)));

    [Fact]
    public void Euler_AppliesZThenXThenY()
    {
        // In a quaternion product the rightmost factor acts first: roll 50 about Z, then pitch 40
        // about X, then yaw 30 about Y.
        Quaternion composed = Quaternion.Euler(0, 30, 0) * Quaternion.Euler(40, 0, 0) * Quaternion.Euler(0, 0, 50);
        Quaternion euler = Quaternion.Euler(40, 30, 50);
        Assert.True(Quaternion.Angle(composed, euler) < 1e-3f);
    }

    /// <summary>
    /// Different angle triples can describe the same rotation, so the test rebuilds the rotation
    /// instead of comparing angles with the input. Negative inputs must come back inside the range,
    /// as −30 would as 330.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 1, 359)]
    [InlineData(-30, -60, -90)]
    [InlineData(80, 200, 10)]
    [InlineData(0, 0, 0)]
    public void EulerAngles_RoundTripWithinZeroTo360(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.EulerAngles;
        foreach (float a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(e)) < 0.01f, $"{e} does not rebuild the rotation");
    }

    [Fact]
    public void EulerAngles_StraightDown_KeepsYaw()
    {
        // At a pitch of 90 yaw and roll turn about the same axis, so only their combination can be
        // recovered and the usual formula breaks down.
        Quaternion q = Quaternion.Euler(90, 45, 0);
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(q.EulerAngles)) < 0.01f);
    }

    /// <summary>
    /// The last direction is parallel to the up vector, where their cross product is zero and gives
    /// no sideways axis.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(0.3f, -0.8f, 0.5f)]
    [InlineData(0, 1, 0)]
    public void LookRotation_PointsForwardAlongDirection(float x, float y, float z)
    {
        var direction = Vector3.Normalize(new Vector3(x, y, z));
        Quaternion q = Quaternion.LookRotation(direction, Vector3.UnitY);
        Near(direction, Vector3.Transform(Vector3.UnitZ, q));
    }

    [Fact]
    public void LookRotation_KeepsUpTowardsUp()
    {
        // The direction has length √2, so it also covers input that isn't normalised.
        Quaternion q = Quaternion.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void FromToRotation_MapsFromOntoTo()
    {
        var from = Vector3.Normalize(new Vector3(1, 2, 3));
        var to = Vector3.Normalize(new Vector3(-2, 0.5f, 1));
        Near(to, Vector3.Transform(from, Quaternion.FromToRotation(from, to)));
        // For opposite vectors the cross product is zero, so a perpendicular axis has to be chosen
        // for the half turn.
        Near(-from, Vector3.Transform(from, Quaternion.FromToRotation(from, -from)));
    }
}
