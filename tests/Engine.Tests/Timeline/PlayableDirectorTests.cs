/*
 * Plays a one-second timeline whose only curve switches a child's particle system on and off, and
 * counts the live particles at chosen frames. Make creates its objects in the scene of the rig
 * already entered, so each test makes the rig first. After that the tests only control the
 * director, step the rig and read the particle system.
 */
namespace GumLab.Engine.Tests.Timeline;

public class PlayableDirectorTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A director with one child "Confetti" holding a burst-only particle system, and a track that switches it on from 0.2 s to 0.8 s.</summary>
    private static (PlayableDirector director, ParticleSystem confetti) Make()
    {
        var root = new GameObject("Complete");
        var child = new GameObject("Confetti");
        child.transform.SetParent(root.transform, false);
        // Inactive until the particle system is set up, so that playOnAwake is already false when
        // the child is switched on.
        child.SetActive(false);
        ParticleSystem ps = child.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.loop = false;
        ps.main.duration = 2f;
        // Longer than the whole timeline, so a count of zero cannot come from particles ageing
        // out.
        ps.main.startLifetime = 5f;
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts.Add(new ParticleSystem.Burst { time = 0f, count = 12 });
        child.SetActive(true);
        PlayableDirector director = root.AddComponent<PlayableDirector>();
        director.playableAsset = new TimelineAsset
        {
            duration = 1f,
            tracks =
            {
                new TimelineTrack
                {
                    target = "Confetti",
                    property = TimelineProperty.ParticlePlay,
                    value = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.2f, 0f), new Keyframe(0.2001f, 1f), new Keyframe(0.8f, 1f), new Keyframe(0.8001f, 0f)),
                },
            },
        };
        return (director, ps);
    }

    [Fact]
    public void ParticleTrack_RisingPastHalf_PlaysTheBurst_AndFallingBelowEmptiesIt()
    {
        using var rig = new SceneRig();
        (PlayableDirector director, ParticleSystem confetti) = Make();
        director.Play();
        // 6 frames are 0.1 s, before the curve rises at 0.2 s.
        rig.Step(6);
        Assert.Equal(0, confetti.particleCount);

        // 18 frames in all, 0.3 s: the curve is at 1.
        rig.Step(12);
        Assert.True(confetti.isPlaying);
        Assert.Equal(12, confetti.particleCount);

        // 54 frames in all, 0.9 s: past the fall at 0.8 s.
        rig.Step(36);
        Assert.False(confetti.isPlaying);
        Assert.Equal(0, confetti.particleCount);
    }

    [Fact]
    public void ParticleTrack_PlayedAgainFromTheStart_FiresTheBurstAgain()
    {
        using var rig = new SceneRig();
        (PlayableDirector director, ParticleSystem confetti) = Make();
        director.Play();
        rig.Step(20);
        Assert.Equal(12, confetti.particleCount);

        // As the main system hides the completion between levels: stop, back to the start, evaluate.
        director.Stop();
        director.time = 0;
        // Applies the curve's value at time 0, which is 0, without stepping a frame.
        director.Evaluate();
        Assert.Equal(0, confetti.particleCount);

        director.Play();
        rig.Step(20);
        Assert.Equal(12, confetti.particleCount);
    }
}
