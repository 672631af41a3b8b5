/*
 * Checks when a camera shake starts, how far it moves its target and where it leaves it. Make
 * builds a Shaker whose target is a child resting at a known local position, so the offset in any
 * frame is localPosition minus Rest. The tests then call Shake, step frames, and compare Timer,
 * Amount and the offset with values worked out from the remaining time. Timer counts down to zero,
 * and zero means no shake is running.
 */
using GumLab.Game.Tests.TestKit;
using Tessaron;

namespace GumLab.Game.Tests.Common;

public class ShakerTests
{
    private static readonly Vector3 Rest = new(1f, 2f, 3f);

    private static (MainSystemRig game, Shaker shaker, Transform target) Make()
    {
        MainSystemRig game = MainSystemRig.Create();
        var rig = new GameObject("CameraRig");
        Shaker shaker = rig.AddComponent<Shaker>();
        var camera = new GameObject("Camera");
        camera.transform.SetParent(rig.transform, false);
        camera.transform.localPosition = Rest;
        // Assigned before the first step, because a Shaker that reaches it without a target takes
        // its own transform, as the next test shows.
        shaker.targetTransform = camera.transform;
        game.Step();
        return (game, shaker, camera.transform);
    }

    [Fact]
    public void WithoutATarget_ShakesItsOwnTransform()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Shaker shaker = new GameObject("Shaker").AddComponent<Shaker>();
        game.Step();
        Assert.Same(shaker.transform, shaker.targetTransform);
    }

    [Theory]
    [InlineData(0f, 0.1f, 10f)]
    [InlineData(0.1f, 0f, 10f)]
    [InlineData(0.1f, 0.1f, 0f)]
    [InlineData(-1f, 0.1f, 10f)]
    public void Shake_WithAnyNonPositiveSetting_IsIgnored(float duration, float amount, float vibrato)
    {
        (_, Shaker shaker, _) = Make();
        // Each case spoils one argument and leaves the others valid, so every argument is shown to
        // be checked by itself.
        shaker.Shake(duration, amount, vibrato);
        Assert.Equal(0f, shaker.Timer);
    }

    [Fact]
    public void StrongerShakeRunning_WeakerOneIsIgnored_StrongerOneRestartsButKeepsTheRecordedPosition()
    {
        (MainSystemRig game, Shaker shaker, Transform target) = Make();
        shaker.Shake(0.1f, 0.25f);
        game.Step(2);
        float left = shaker.Timer;
        Assert.NotEqual(Rest, target.localPosition);

        shaker.Shake(0.1f, 0.1f);
        // 0.1 is weaker than the running 0.25, so neither the strength nor the time left may
        // change.
        Assert.Equal(0.25f, shaker.Amount);
        Assert.Equal(left, shaker.Timer);

        shaker.Shake(0.1f, 0.3f);
        Assert.Equal(0.3f, shaker.Amount);
        Assert.Equal(0.1f, shaker.Timer);
        // The target is off its rest position when the stronger shake begins. Recording that
        // displaced place would leave the camera shifted for good once the shake ends.
        Assert.Equal(Rest, shaker.OriginalPosition);

        game.Step(10);
        Assert.Equal(Rest, target.localPosition);
    }

    [Fact]
    public void EqualShake_RestartsTheTimer()
    {
        (MainSystemRig game, Shaker shaker, _) = Make();
        shaker.Shake(0.1f, 0.25f);
        game.Step(3);
        // The running shake has about 0.05 s left here. Equal strength is enough to restart it;
        // only a weaker call is turned away.
        shaker.Shake(0.1f, 0.25f);
        Assert.Equal(0.1f, shaker.Timer);
    }

    [Fact]
    public void ExplosionShake_OffsetFallsLinearlyToZeroOverTheDuration_AndEndsExactlyAtRest()
    {
        (MainSystemRig game, Shaker shaker, Transform target) = Make();
        shaker.Shake(0.1f, 0.25f);
        float largest = 0f;
        int frames = 0;
        // The cap stops a shake that does not end from hanging the test: frames would then finish
        // at 11 and fail the range check below.
        while (frames++ < 10)
        {
            game.Step();
            if (shaker.Timer <= 0f) break;
            float p = 1f - shaker.Timer / 0.1f;
            // Half-way through, with 0.05 s left, p is 0.5 and each axis may be off by at most
            // 0.125. The small addition absorbs float error.
            float bound = 0.25f * (1f - p) + 1e-5f;
            Vector3 offset = target.localPosition - Rest;
            Assert.InRange(MathF.Abs(offset.X), 0f, bound);
            Assert.InRange(MathF.Abs(offset.Y), 0f, bound);
            Assert.InRange(MathF.Abs(offset.Z), 0f, bound);
            largest = MathF.Max(largest, MathF.Max(MathF.Abs(offset.X), MathF.Max(MathF.Abs(offset.Y), MathF.Abs(offset.Z))));
        }

        Assert.True(largest > 0.01f, "the target should move while shaking");
        // 0.1 s of 1/60 s frames: six, or seven when the float sum falls just short.
        Assert.InRange(frames, 6, 7);
        Assert.Equal(Rest, target.localPosition);
    }

    [Fact]
    public void LongShake_MeasuresProgressAgainstTheDefaultDuration_FullEnvelopeUntilTheLastDefaultDuration()
    {
        (MainSystemRig game, Shaker shaker, Transform target) = Make();
        shaker.Shake(0.3f, 0.25f);
        int fullFrames = 0;
        while (shaker.Timer > 0f)
        {
            game.Step();
            if (shaker.Timer <= 0f) break;
            // Progress is measured against the default 0.1 s, not the 0.3 s asked for. With 0.2 s
            // left p is -1, where the curve still yields 1; it only starts to fall in the last 0.1
            // s.
            float p = 1f - shaker.Timer / shaker.defaultShakeDuration;
            float envelope = shaker.defaultShakeCurve.Evaluate(p);
            Vector3 offset = target.localPosition - Rest;
            // Noise from 0 to 1 is stretched to -1 to 1, and a separate noise row for each axis
            // keeps them from moving together. The offset depends on p alone, so it can be
            // recomputed exactly.
            Vector3 expected = envelope * 0.25f * new Vector3(
                2f * Mathf.PerlinNoise(p * 10f, 0f) - 1f,
                2f * Mathf.PerlinNoise(p * 10f, 1f) - 1f,
                2f * Mathf.PerlinNoise(p * 10f, 2f) - 1f);
            Assert.True(Vector3.Distance(expected, offset) < 1e-4f, $"at progress {p}: {offset} instead of {expected}");
            if (shaker.Timer > 0.1f)
            {
                Assert.True(p < 0f);
                Assert.Equal(1f, envelope);
                fullFrames++;
            }
        }

        // Of the 18 frames, those leaving more than 0.1 s are the first 11, or 12 when float error
        // keeps the timer just above the limit.
        Assert.InRange(fullFrames, 11, 12);
        Assert.Equal(Rest, target.localPosition);
    }

    [Fact]
    public void ShakeStartedFromRest_RecordsWhereTheTargetIsThen()
    {
        (MainSystemRig game, Shaker shaker, Transform target) = Make();
        shaker.Shake();
        game.Step(10);
        // Moved while no shake is running, so the next Shake has to take this as the new place to
        // return to.
        target.localPosition = new Vector3(7f, 0f, 0f);
        shaker.Shake();
        Assert.Equal(new Vector3(7f, 0f, 0f), shaker.OriginalPosition);
        game.Step(10);
        Assert.Equal(new Vector3(7f, 0f, 0f), target.localPosition);
    }
}
