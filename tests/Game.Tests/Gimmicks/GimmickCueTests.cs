/*
 * Shipped prefabs are loaded into a running MainSystemRig and their cues are read back as glow
 * intensity, cue counts, live particles and recorded sound requests. Shipped puts a prefab where
 * nothing else can touch it, and Touch raises its collision relay with a made-up contact, so a hit
 * has an exact speed and needs no second body. Tests step the game after spawning, before they
 * touch the gimmick or read its state.
 */
using GumLab.Game.Tests.Modules;
using GumLab.Game.Tests.TestKit;
using Tessaron;
using static GumLab.Game.Tests.Gimmicks.GimmickParts;

namespace GumLab.Game.Tests.Gimmicks;

/// <summary>The shipped gimmicks show what they do and need: a beat while live, a reach while powered, a puff for a hit too soft.</summary>
public class GimmickCueTests
{
    /// <summary>The shipped prefab, floating (no gravity) far from everything, with its contact relay.</summary>
    private static GameObject Shipped(string prefab)
    {
        MainSystemRig.UseRepoAssets();
        GameObject made = EngineObject.Instantiate(Resources.Load<GameObject>(prefab)!);
        made.transform.position = new Vector3(0f, 50f, 0f);
        // Not every prefab needs a Rigidbody on its root; one without it is left as it is.
        if (made.GetComponent<Rigidbody>() is { } body) body.useGravity = false;
        return made;
    }

    private static void Touch(GameObject gimmick, float speed) => gimmick.GetComponent<CollisionEvent>()!.OnCollisionEnterEvent.Invoke(Hit(speed));

    /// <summary>
    /// The Bomb rows close in on both limits: 0.5 is a resting touch and stays silent, 2 and 4.99
    /// are too soft and get the cue, and 5 already sets the bomb off, so no cue is given.
    /// </summary>
    [Theory]
    [InlineData("Lab/Prefabs/Bomb", 0.5f, false)]
    [InlineData("Lab/Prefabs/Bomb", 2f, true)]
    [InlineData("Lab/Prefabs/Bomb", 4.99f, true)]
    [InlineData("Lab/Prefabs/Bomb", 5f, false)]
    [InlineData("Lab/Prefabs/Mortar", 3f, true)]
    [InlineData("Lab/Prefabs/Mortar", 6f, false)]
    [InlineData("Lab/Prefabs/Cannon", 3f, true)]
    public void Hit_BetweenARestingTouchAndTheGimmicksOwnThreshold_AnswersWithAPuffAndAClick(string prefab, float speed, bool cued)
    {
        using MainSystemRig game = MainSystemRig.Create();
        GameObject gimmick = Shipped(prefab);
        game.Step(2);
        ThresholdCue cue = gimmick.GetComponent<ThresholdCue>()!;
        ParticleSystem puff = gimmick.transform.Find("Puff")!.GetComponent<ParticleSystem>()!;
        // Drops whatever was requested during spawning and the first two steps, so the count below
        // belongs to the touch alone.
        game.Sound.Requests.Clear();

        Touch(gimmick, speed);

        Assert.Equal(cued ? 1 : 0, cue.Count);
        Assert.Equal(cued, puff.particleCount > 0);
        Assert.Equal(cued ? 1 : 0, game.Sound.Count(SoundNames.Hit));
        // Applies to the Bomb rows only. It ties the cue's upper limit to the bomb's own
        // MinVelocity, where an equal speed already explodes.
        if (gimmick.GetComponent<Bomb>() is { } bomb) Assert.Equal(speed >= bomb.MinVelocity, bomb.IsExploding);
    }

    [Fact]
    public void SoftHits_InQuickSuccession_GiveOneCue_AndAnotherOnceTheCooldownHasPassed()
    {
        using MainSystemRig game = MainSystemRig.Create();
        GameObject bomb = Shipped("Lab/Prefabs/Bomb");
        game.Step(2);
        ThresholdCue cue = bomb.GetComponent<ThresholdCue>()!;

        Touch(bomb, 2f);
        // Six frames later the cooldown still runs and the second hit is swallowed. The third
        // comes 36 frames after the first with the same speed as the second, so only the time
        // passed can explain its cue.
        game.Step(6);
        Touch(bomb, 3f);
        Assert.Equal(1, cue.Count);

        game.Step(30);
        Touch(bomb, 3f);
        Assert.Equal(2, cue.Count);
    }

    [Fact]
    public void LiveBomb_GlowsInABeat_AndGoesDarkWhileItsWaveRuns()
    {
        using MainSystemRig game = MainSystemRig.Create();
        GameObject made = Shipped("Lab/Prefabs/Bomb");
        PulseGlow glow = made.GetComponent<PulseGlow>()!;
        // Both start at the far end, so the first frame replaces them. The 60 frames have to cover
        // the beat's lowest and highest point for the two ranges to hold.
        float low = float.MaxValue;
        float high = 0f;
        for (int i = 0; i < 60; i++)
        {
            game.Step();
            low = MathF.Min(low, glow.Intensity);
            high = MathF.Max(high, glow.Intensity);
        }

        Assert.InRange(low, 0.1f, 0.25f);
        Assert.InRange(high, 0.75f, 0.9f);

        // 8 is well above the bomb's threshold of 5, so this touch explodes it instead of giving
        // the cue.
        Touch(made, 8f);
        game.Step();
        Assert.True(made.GetComponent<Bomb>()!.IsExploding);
        Assert.Equal(0f, glow.Intensity);
    }

    [Fact]
    public void LaunchersBall_GlowsUntilItIsLaunched()
    {
        using MainSystemRig game = MainSystemRig.Create();
        GameObject made = Shipped("Lab/Prefabs/Launcher");
        PulseGlow glow = made.transform.Find("Holder/Ball")!.GetComponent<PulseGlow>()!;
        game.Step(40);
        Assert.True(glow.Intensity > 0f);

        made.GetComponent<Launcher>()!.Launch();
        game.Step(2);

        Assert.Equal(0f, glow.Intensity);
    }

    [Fact]
    public void PoweredGenerator_ShowsItsReach_AsWideAsItsReachSphere_AndHidesItWithoutPower()
    {
        using MainSystemRig game = MainSystemRig.Create();
        GameObject made = Shipped("Lab/Prefabs/Generator");
        Transform reach = made.transform.Find("Pole/Coil/Reach")!;
        ReachGlow glow = reach.Find("ReachGlow")!.GetComponent<ReachGlow>()!;
        Conductor coil = made.transform.Find("Pole/Coil")!.GetComponent<Conductor>()!;
        // Power is started on the coil itself, so the test needs no circuit around it.
        coil.StartPowerGeneration();
        game.Step(2);

        Assert.True(glow.IsShown);
        float radius = reach.GetComponent<SphereCollider>()!.radius;
        // The scale is a width and the collider holds a radius, hence the factor of two. X and Z
        // are compared to four decimals; the height is not checked.
        Assert.Equal(2f * radius, glow.transform.localScale.X, 4);
        Assert.Equal(2f * radius, glow.transform.localScale.Z, 4);

        coil.StopPowerGeneration();
        game.Step(2);
        Assert.False(glow.IsShown);
    }
}
