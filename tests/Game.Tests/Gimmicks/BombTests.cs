/*
 * Checks the bomb from the hit that sets it off, through its growing trigger wave, to the damage
 * and push given to bodies the wave touches. Most tests call HandleCollisionEnter or
 * HandleTriggerEnter directly, which fixes the hit speed or target exactly; the ten-limb test lets
 * the physics steps deliver the trigger contacts. Each test builds a MainSystemRig first, steps it
 * once after placing its objects, and reads sounds from the rig's recorder.
 */
using GumLab.Game.Tests.Modules;
using GumLab.Game.Tests.TestKit;
using Tessaron;
using static GumLab.Game.Tests.Gimmicks.GimmickParts;

namespace GumLab.Game.Tests.Gimmicks;

public class BombTests
{
    [Theory]
    [InlineData(4.99f, false)]
    [InlineData(5f, true)]
    [InlineData(12f, true)]
    public void HardHit_SetsTheBombOffFromExactlyTheMinimumSpeed(float speed, bool goesOff)
    {
        using MainSystemRig game = MainSystemRig.Create();
        // The bomb gets one step before the hit, as in the other tests here, so that it is set up
        // when the handler is called.
        Bomb bomb = Bomb(Vector3.Zero);
        game.Step();

        bomb.HandleCollisionEnter(Hit(speed));

        Assert.Equal(goesOff, bomb.IsExploding);
        Assert.Equal(goesOff, Wave(bomb).enabled);
        Assert.Equal(goesOff ? 1 : 0, game.Sound.Count(SoundNames.Wave));
        if (goesOff) Assert.Equal(1, MainSystemRig.GetField<ParticleSystem>(bomb, "ps")!.particleCount);
    }

    [Fact]
    public void Wave_GrowsToTheRadiusOverItsDuration_ThenTheBombIsArmedAgain()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Bomb bomb = Bomb(Vector3.Zero, radius: 4f);
        // At scale 2 a world radius of 4 becomes 2 in collider units. This is the ScaledRadius
        // expected below, and half of it is 1 at the midpoint.
        bomb.transform.localScale = new Vector3(2f, 2f, 2f);
        // This flag swaps the sound: Explosion is requested and Wave is not, as the counts below
        // show.
        MainSystemRig.SetField(bomb, "isUseExplosionSound", true);
        game.Step();
        SphereCollider wave = Wave(bomb);
        Assert.False(wave.enabled);
        Assert.True(wave.isTrigger);

        bomb.HandleCollisionEnter(Hit(10f));
        game.Step(18);
        // Half way through 0.6 s: half the radius, in the collider's own units (the bomb is scaled by 2).
        Assert.InRange(wave.radius, 0.9f, 1.1f);
        Assert.Equal(2f, bomb.ScaledRadius);

        // A second hard hit meanwhile neither restarts the wave nor sounds again.
        bomb.HandleCollisionEnter(Hit(30f));
        // 18 + 20 steps pass the 36 that make up 0.6 s. Had the second hit restarted the wave, it
        // would be only 20 steps old and still growing.
        game.Step(20);
        Assert.False(bomb.IsExploding);
        Assert.False(wave.enabled);
        Assert.Equal(0f, wave.radius);
        Assert.Equal(1, game.Sound.Count(SoundNames.Explosion));
        Assert.Equal(0, game.Sound.Count(SoundNames.Wave));

        bomb.HandleCollisionEnter(Hit(10f));
        Assert.True(bomb.IsExploding);
        Assert.Equal(2, game.Sound.Count(SoundNames.Explosion));
    }

    [Fact]
    public void Detonation_SoundsAtMinusTwelveWithRandomPitch_AndShakesOnlyWhenAsked()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Bomb bomb = Bomb(Vector3.Zero);
        game.Step();
        bomb.HandleCollisionEnter(Hit(10f));
        SoundRequestRecorder.Request request = Assert.Single(game.Sound.Requests);
        // The pitch is random, so the expected record borrows the actual value and the range is
        // checked separately. Every other field must match exactly.
        Assert.Equal(new SoundRequestRecorder.Request(SoundNames.Wave, -12f, false, true, request.Pitch, 0f, false, false), request);
        Assert.InRange(request.Pitch, 0.75f, 1.25f);
    }

    [Fact]
    public void WithoutItsEffect_TheBombIsInert()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Bomb bomb = Bomb(Vector3.Zero, withEffect: false);
        game.Step();
        // The speed is ten times the minimum, so only the missing effect can explain the lack of a
        // reaction.
        bomb.HandleCollisionEnter(Hit(50f));
        Assert.False(bomb.IsExploding);
        Assert.False(Wave(bomb).enabled);
        Assert.Empty(game.Sound.Requests);
    }

    /// <summary>
    /// Damage is 100 * (1 - distance / 10), so 2.5 gives 75. At the radius itself the result would
    /// be zero, and no attack is sent at all.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(2.5f, 75f)]
    [InlineData(5f, 50f)]
    [InlineData(10f, null)]
    [InlineData(12f, null)]
    public void DamageRule_FullAtTheCentre_FallingToNoneAtTheRadius(float distance, float? expected)
    {
        using MainSystemRig game = MainSystemRig.Create();
        Bomb bomb = Bomb(Vector3.Zero, radius: 10f);
        var character = new GameObject("Character");
        RecordingReceiver receiver = character.AddComponent<RecordingReceiver>();
        Rigidbody limb = Limb(character.transform, "Limb", new Vector3(0f, 0f, distance));
        // At small distances the limb overlaps the bomb. Without this, the solver could push them
        // apart during the step and change the distance being measured.
        Physics.IgnoreCollision(limb.GetComponent<Collider>()!, bomb.GetComponent<Collider>()!);
        game.Step();

        bomb.HandleTriggerEnter(limb.GetComponent<Collider>()!);

        if (expected is null)
        {
            Assert.Empty(receiver.Attacks);
            return;
        }

        (Rigidbody body, float damage, _) = Assert.Single(receiver.Attacks);
        Assert.Same(limb, body);
        Assert.Equal(expected.Value, damage, 3);
    }

    [Fact]
    public void Hit_PushesAwayAndUpward_AlsoABodyWithoutAReceiver_ButNotOneAtTheRadius()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Bomb bomb = Bomb(Vector3.Zero, radius: 10f);
        Rigidbody near = Bodies.Ball("Near", new Vector3(3f, 0f, 0f), 0.2f);
        Rigidbody edge = Bodies.Ball("Edge", new Vector3(0f, 0f, 10f), 0.2f);
        // With gravity off, any velocity comes from the blast, so the body at the edge can be
        // compared with exactly zero.
        near.useGravity = edge.useGravity = false;
        game.Step();

        bomb.HandleTriggerEnter(near.GetComponent<Collider>()!);
        bomb.HandleTriggerEnter(edge.GetComponent<Collider>()!);
        // The push shows up in the velocity once a physics step has run.
        game.Step();

        Assert.True(near.velocity.X > 0.5f, $"near body moves {near.velocity}");
        // The body is level with the bomb, so a purely radial push would have no upward part.
        Assert.True(near.velocity.Y > 0f, "the push has an upward bias");
        Assert.Equal(Vector3.Zero, edge.velocity);
    }

    [Fact]
    public void Wave_HitsEachOfTenLimbsOnce_WithItsOwnDistance()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Bomb bomb = Bomb(Vector3.Zero, radius: 6f);
        var character = new GameObject("Character");
        RecordingReceiver receiver = character.AddComponent<RecordingReceiver>();
        var expected = new Dictionary<Rigidbody, float>();
        for (int i = 0; i < 10; i++)
        {
            float angle = i * MathF.Tau / 10f;
            float distance = 1f + i * 0.4f;
            // The limbs stand 36 degrees apart at growing distances. The 0.3 height lengthens each
            // offset by about 1.044, so the farthest is 4.6 * 1.044 = 4.8, still inside the radius
            // of 6.
            Rigidbody limb = Limb(character.transform, "Limb" + i, new Vector3(MathF.Cos(angle), 0.3f, MathF.Sin(angle)) * distance);
            // Taken before any step, from the real position rather than from distance, which
            // leaves out the height. The first limb gets 100 * (1 - 1.044 / 6) = 82.6.
            expected[limb] = 100f * (1f - limb.position.Length() / 6f);
        }

        game.Step();
        bomb.HandleCollisionEnter(Hit(8f));
        // 45 steps outlast the 36 of the wave, so it has reached its full size and a limb hit
        // twice would show up in the count.
        game.Step(45);

        Assert.Equal(10, receiver.Attacks.Count);
        foreach ((Rigidbody body, float damage, DamageSource.Attribute _) in receiver.Attacks) Assert.Equal(expected[body], damage, 2);
        Assert.Equal(10, receiver.Attacks.Select(a => a.body).Distinct().Count());
        Assert.All(expected.Keys, limb => Assert.True(limb.velocity.Length() > 0.1f, $"{limb.name} was not pushed"));
    }
}
