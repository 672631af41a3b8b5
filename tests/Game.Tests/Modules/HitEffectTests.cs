/*
 * Tests the components that answer a collision: EffectByCollision, which emits particles after a
 * delay, and ScaleByCollision, which scales an object along a curve. Neither needs real physics,
 * because Hit builds a Collision and the tests pass it to HandleCollisionEnter directly. Private
 * settings are written with MainSystemRig.SetField, and stepping the rig then runs the delays and
 * animations. The rig has to exist before any object is made, so each test creates it first.
 */
using GumLab.Game.Tests.TestKit;
using Tessaron;

namespace GumLab.Game.Tests.Modules;

public class HitEffectTests
{
    /// <summary>
    /// Builds a particle system that emits nothing by itself, so particleCount shows just the
    /// bursts under test. Particles live for 10 s, longer than any of these tests run, and with no
    /// speed they stay where they appear.
    /// </summary>
    private static ParticleSystem QuietEffect()
    {
        var go = new GameObject("Effect");
        // Inactive while it is being set up, so that playOnAwake is already off when the object is
        // activated.
        go.SetActive(false);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.startSpeed = 0f;
        ps.main.startLifetime = 10f;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.shape.enabled = false;
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// The velocity points along X, so its length is the given speed, the value the components
    /// compare with their limit.
    /// </summary>
    private static Collision Hit(float speed, Vector3 point)
    {
        var other = new GameObject("Other");
        Collider c = other.AddComponent<SphereCollider>();
        return new Collision(c, null, new Vector3(speed, 0f, 0f), Vector3.Zero, new ContactPoint(point, Vector3.UnitY, null, c, 0f));
    }

    /// <summary>
    /// The limit is 5 and belongs to the hard hits: 4.9 gives no particles, 5 gives the full count
    /// of 3.
    /// </summary>
    [Theory]
    [InlineData(4.9f, 0)]
    [InlineData(5f, 3)]
    public void EffectByCollision_BurstsOnAHardHit_AtTheContactPoint_AfterItsDelay(float speed, int expected)
    {
        using MainSystemRig game = MainSystemRig.Create();
        ParticleSystem ps = QuietEffect();
        EffectByCollision effect = new GameObject("Source").AddComponent<EffectByCollision>();
        MainSystemRig.SetField(effect, "ps", ps);
        MainSystemRig.SetField(effect, "count", 3);
        // The strings name fields of the component, so they have to match its spelling exactly.
        MainSystemRig.SetField(effect, "dleay", 0.1f);
        MainSystemRig.SetField(effect, "isUseCollisionPoint", true);

        effect.HandleCollisionEnter(Hit(speed, new Vector3(4f, 5f, 6f)));
        // At about 60 steps a second, 3 steps are 0.05 s, inside the 0.1 s delay; the 10 that
        // follow take it to roughly 0.22 s, well past it.
        game.Step(3);
        Assert.Equal(0, ps.particleCount);
        game.Step(10);

        Assert.Equal(expected, ps.particleCount);
        if (expected > 0) Assert.Equal(new Vector3(4f, 5f, 6f), ps.transform.position);
    }

    [Fact]
    public void EffectByCollision_OverlappingHits_EachBurst()
    {
        using MainSystemRig game = MainSystemRig.Create();
        ParticleSystem ps = QuietEffect();
        EffectByCollision effect = new GameObject("Source").AddComponent<EffectByCollision>();
        MainSystemRig.SetField(effect, "ps", ps);
        MainSystemRig.SetField(effect, "count", 2);
        effect.HandleCollisionEnter(Hit(10f, Vector3.Zero));
        effect.HandleCollisionEnter(Hit(10f, Vector3.Zero));
        game.Step(3);
        // Two bursts of 2: the second hit neither replaces the first one's wait nor is dropped.
        Assert.Equal(4, ps.particleCount);
        Assert.Equal(Vector3.Zero, ps.transform.position);
    }

    [Fact]
    public void EffectByCollision_EffectDestroyedDuringTheWait_EndsQuietly()
    {
        using MainSystemRig game = MainSystemRig.Create();
        ParticleSystem ps = QuietEffect();
        EffectByCollision effect = new GameObject("Source").AddComponent<EffectByCollision>();
        MainSystemRig.SetField(effect, "ps", ps);
        MainSystemRig.SetField(effect, "dleay", 0.1f);
        var errors = new List<string>();
        Application.logMessageReceived += Record;
        try
        {
            effect.HandleCollisionEnter(Hit(10f, Vector3.Zero));
            // Destroyed while the burst is still waiting. The 12 steps run past the 0.1 s delay,
            // so the component wakes up to an effect that is gone.
            EngineObject.Destroy(ps.gameObject);
            game.Step(12);
        }
        finally
        {
            // Unsubscribed in finally, so the static event lets go of this test's list even when a
            // step throws.
            Application.logMessageReceived -= Record;
        }

        Assert.Empty(errors);

        void Record(string message, string stack, LogType type)
        {
            if (type is LogType.Error or LogType.Exception) errors.Add(message);
        }
    }

    [Fact]
    public void ScaleByCollision_AnimatesTheLayerAlongItsCurve_AndIgnoresHitsMeanwhile()
    {
        using MainSystemRig game = MainSystemRig.Create();
        var layer = new GameObject("Layer");
        ScaleByCollision scale = new GameObject("Source").AddComponent<ScaleByCollision>();
        MainSystemRig.SetField(scale, "scaleLayer", layer);
        MainSystemRig.SetField(scale, "minScale", 1f);
        MainSystemRig.SetField(scale, "maxScale", 2f);
        MainSystemRig.SetField(scale, "scaleDuration", 0.5f);

        scale.HandleCollisionEnter(Hit(4f, Vector3.Zero));
        // A hit of 4 is under the limit, so the scale has to stay at one.
        game.Step(3);
        Assert.Equal(Vector3.One, layer.transform.localScale);

        scale.HandleCollisionEnter(Hit(6f, Vector3.Zero));
        float largest = 1f;
        int framesToEnd = 0;
        for (int i = 0; i < 60; i++)
        {
            game.Step();
            if (i == 10) scale.HandleCollisionEnter(Hit(20f, Vector3.Zero));
            largest = MathF.Max(largest, layer.transform.localScale.X);
            // Keeps the first frame at which the layer is back at one after having grown; 0 means
            // not yet. Half a second is about 30 frames, while a restart by the hit at frame 10
            // would push the end to about 40.
            if (framesToEnd == 0 && largest > 1f && layer.transform.localScale == Vector3.One) framesToEnd = i;
        }

        Assert.InRange(largest, 1.9f, 2.0001f);
        Assert.Equal(Vector3.One, layer.transform.localScale);
        // One animation of 0.5 s: the hit at frame 10 did not start another.
        Assert.InRange(framesToEnd, 28, 34);
    }

    [Fact]
    public void ScaleByCollision_CurveMayOvershoot()
    {
        using MainSystemRig game = MainSystemRig.Create();
        var layer = new GameObject("Layer");
        ScaleByCollision scale = new GameObject("Source").AddComponent<ScaleByCollision>();
        MainSystemRig.SetField(scale, "scaleLayer", layer);
        MainSystemRig.SetField(scale, "minScale", 1f);
        MainSystemRig.SetField(scale, "maxScale", 2f);
        // The curve peaks at 1.5, so the scale should reach 1 + 1.5 × (2 − 1) = 2.5. Holding the
        // curve value at 1 would stop it at 2; the test asks for 2.3 because a frame may not fall
        // exactly on the peak.
        MainSystemRig.SetField(scale, "scaleCurve", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1.5f), new Keyframe(1f, 0f)));
        scale.HandleCollisionEnter(Hit(10f, Vector3.Zero));
        float largest = 0f;
        for (int i = 0; i < 40; i++)
        {
            game.Step();
            largest = MathF.Max(largest, layer.transform.localScale.X);
        }

        Assert.True(largest > 2.3f, $"largest scale {largest}");
    }
}
