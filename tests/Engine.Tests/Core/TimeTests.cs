/*
 * Checks the clock and the fixed steps by ticking a scene with chosen frame lengths. Time settings
 * are changed after the rig is opened and before the first tick, and a counting behaviour shows
 * how many fixed steps the ticks produced.
 */
namespace GumLab.Engine.Tests.Core;

public class TimeTests
{
    private sealed class FixedCounter : Behaviour
    {
        public int Steps;

        protected override void FixedUpdate() => Steps++;
    }

    /// <summary>
    /// Expected steps are frames × frame length × scale × 60. At 1/60 s and half scale, 60 frames
    /// give 0.5 s of scaled time and so 30 steps.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 60, 60)]
    [InlineData(1f / 30f, 1f, 30, 60)]
    [InlineData(1f / 60f, 0.5f, 60, 30)]
    [InlineData(1f / 120f, 1f, 120, 60)]
    [InlineData(1f / 60f, 0f, 60, 0)]
    public void FixedSteps_FollowScaledTime(float frame, float scale, int frames, int expectedSteps)
    {
        using var rig = new SceneRig();
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        Time.timeScale = scale;
        for (int i = 0; i < frames; i++) rig.Scene.Tick(frame);
        // One step fewer is accepted, since adding up float frame lengths can end just short of
        // the last step.
        Assert.InRange(counter.Steps, expectedSteps - 1, expectedSteps);
    }

    [Fact]
    public void LongFrame_IsCappedByMaximumDeltaTime()
    {
        using var rig = new SceneRig();
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        Time.maximumDeltaTime = 0.1f;
        rig.Scene.Tick(5f);
        Assert.Equal(0.1f, Time.deltaTime, 5);
        // The 5 s frame counts as 0.1 s, which holds 6 steps of 1/60 s; the unscaled clock still
        // moves on by the full 5 s.
        Assert.Equal(6, counter.Steps);
        Assert.Equal(5f, Time.unscaledTime, 5);
    }

    [Fact]
    public void Time_ScaledAndUnscaledDiverge()
    {
        using var rig = new SceneRig();
        Time.timeScale = 0.1f;
        rig.Step(60);
        // Sixty steps make one unscaled second, and a tenth of that on the scaled clock.
        Assert.Equal(0.1f, Time.time, 4);
        Assert.Equal(1f, Time.unscaledTime, 4);
        Assert.Equal(60, Time.frameCount);
    }
}
