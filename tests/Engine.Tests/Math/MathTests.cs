/*
 * Checks the engine's colour conversion, damping, curves, random numbers and Perlin noise against
 * known values, bounds and round trips. Each test stands alone. The Random tests first open a
 * SceneRig and seed the generator, so their draws are the same on every run.
 */
namespace GumLab.Engine.Tests.Math;

public class MathTests
{
    /// <summary>
    /// The rows cover the edges: pure red has hue 0, grey has saturation 0 and so no real hue, and
    /// 2.5 lies above the normal range. For (0.2, 0.7, 0.4) the value is 0.7, the saturation 0.5 /
    /// 0.7 and the hue (2 + 0.2 / 0.5) / 6 = 0.4.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0.2f, 0.7f, 0.4f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(2.5f, 1.2f, 0.1f)]
    public void Color_HsvRoundTrip_KeepsColour(float r, float g, float b)
    {
        var c = new Color(r, g, b);
        Color.RGBToHSV(c, out float h, out float s, out float v);
        Color back = Color.HSVToRGB(h, s, v, hdr: true);
        Assert.Equal(r, back.r, 4);
        Assert.Equal(g, back.g, 4);
        Assert.Equal(b, back.b, 4);
    }

    [Fact]
    public void Color_HsvWithoutHdr_ClampsToOne()
    {
        // A value of 3 would give a red of 3 if it were not clamped.
        Color c = Color.HSVToRGB(0.1f, 0.5f, 3f, hdr: false);
        Assert.True(c.r <= 1f && c.g <= 1f && c.b <= 1f);
    }

    [Fact]
    public void SmoothDamp_ReachesTargetWithoutOvershoot()
    {
        float value = 0f, velocity = 0f, max = 0f;
        // 300 steps of 1/60 s make 5 s, many times the smooth time of 0.3 s. The highest value is
        // tracked because an overshoot that settled again would not show in the end value.
        for (int i = 0; i < 300; i++)
        {
            value = Mathf.SmoothDamp(value, 10f, ref velocity, 0.3f, float.PositiveInfinity, 1f / 60f);
            max = MathF.Max(max, value);
        }

        Assert.Equal(10f, value, 3);
        Assert.True(max <= 10.0001f);
    }

    [Fact]
    public void AnimationCurve_OutsideKeys_HoldsEndValues()
    {
        var curve = new AnimationCurve(new Keyframe(0.5f, 2f), new Keyframe(1.5f, 7f));
        Assert.Equal(2f, curve.Evaluate(-3f));
        Assert.Equal(7f, curve.Evaluate(9f));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void AnimationCurve_Linear_IsStraight(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 1).Evaluate(t), 5);

    [Fact]
    public void AnimationCurve_FlatTangents_EaseInAndOut()
    {
        // With flat tangents the cubic is 3t² - 2t³: 0.028 at 0.1, 0.5 at the middle and 0.972 at
        // 0.9.
        var curve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
        Assert.True(curve.Evaluate(0.1f) < 0.1f);
        Assert.True(curve.Evaluate(0.9f) > 0.9f);
    }

    [Fact]
    public void Random_RestoredState_RepeatsSequence()
    {
        using var rig = new SceneRig();
        Random.InitState(42);
        // Saved after seeding and before the first draw. It has to be a snapshot: if it moved on
        // with the generator, the second sequence would differ.
        Random.State saved = Random.state;
        float[] first = [Random.value, Random.value, Random.Range(0f, 5f)];
        Random.state = saved;
        float[] again = [Random.value, Random.value, Random.Range(0f, 5f)];
        Assert.Equal(first, again);
    }

    [Fact]
    public void Random_IntRange_ExcludesMaximum()
    {
        using var rig = new SceneRig();
        Random.InitState(7);
        var seen = new HashSet<int>();
        // With 2000 draws over three values, missing one is practically impossible, so the set
        // shows both that 3 and 5 occur and that 6 does not.
        for (int i = 0; i < 2000; i++) seen.Add(Random.Range(3, 6));
        Assert.Equal(new HashSet<int> { 3, 4, 5 }, seen);
        // An empty range gives back its minimum.
        Assert.Equal(3, Random.Range(3, 3));
    }

    [Fact]
    public void Random_ValuesStayInRange()
    {
        using var rig = new SceneRig();
        Random.InitState(9);
        for (int i = 0; i < 5000; i++)
        {
            Assert.InRange(Random.value, 0f, 1f);
            Assert.InRange(Random.Range(-2f, 3f), -2f, 3f);
            // The small margin allows for rounding in the length of a point near the surface.
            Assert.True(Random.insideUnitSphere.Length() <= 1.0001f);
        }
    }

    [Fact]
    public void PerlinNoise_IsSmoothAndBounded()
    {
        float previous = Mathf.PerlinNoise(0f, 0.5f);
        for (int i = 1; i < 1000; i++)
        {
            float n = Mathf.PerlinNoise(i * 0.01f, 0.5f);
            Assert.InRange(n, 0f, 1f);
            // The inputs are 0.01 apart and run from 0 to 9.99, so the walk also crosses whole
            // numbers, where noise cells meet and a seam would show as a jump.
            Assert.True(MathF.Abs(n - previous) < 0.05f, "noise jumps between close inputs");
            previous = n;
        }

        Assert.Equal(Mathf.PerlinNoise(3.7f, 1.2f), Mathf.PerlinNoise(3.7f, 1.2f));
        // Rules out a constant function, which would pass the checks above.
        Assert.NotEqual(Mathf.PerlinNoise(3.7f, 1.2f), Mathf.PerlinNoise(1.3f, 2.9f));
    }
}
