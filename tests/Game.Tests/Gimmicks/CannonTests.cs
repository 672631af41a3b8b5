/*
 * Checks the cannon's two separate reactions: a hard hit requests the firing sound, and a landing
 * shell sets off a blast where it struck. HandleParticleCollision is the entry to the blast; one
 * test reaches it through a real particle and a ParticleEvent relay, the others call it directly.
 * Damage is read from a RecordingReceiver on the parent of the limbs.
 */
using GumLab.Game.Tests.Modules;
using GumLab.Game.Tests.TestKit;
using Tessaron;
using static GumLab.Game.Tests.Gimmicks.GimmickParts;

namespace GumLab.Game.Tests.Gimmicks;

public class CannonTests
{
    private static Cannon Make(float radius = 10f)
    {
        var go = new GameObject("Cannon");
        // Far from the targets, so a blast measured from the cannon instead of the impact point
        // would miss them.
        go.transform.position = new Vector3(0f, 0f, -20f);
        Cannon cannon = go.AddComponent<Cannon>();
        MainSystemRig.SetField(cannon, "ps", Effect("Blast"));
        MainSystemRig.SetField(cannon, "radius", radius);
        return cannon;
    }

    [Theory]
    [InlineData(4.9f, 0)]
    [InlineData(5f, 1)]
    public void HardHit_PlaysTheFiringSoundOnly(float speed, int sounds)
    {
        using MainSystemRig game = MainSystemRig.Create();
        Cannon cannon = Make();
        game.Step();
        cannon.HandleCollisionEnter(Hit(speed));
        Assert.Equal(sounds, game.Sound.Count(SoundNames.CannonShot));
        Assert.Equal(sounds, game.Sound.Requests.Count);
        // The effect belongs to the impact, so firing must not emit it.
        Assert.Equal(0, MainSystemRig.GetField<ParticleSystem>(cannon, "ps")!.particleCount);
    }

    [Fact]
    public void ShellLanding_BlastsAtTheImpactPoint_HurtingByDistance()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Cannon cannon = Make(radius: 4f);
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 0f, 5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 10f, 1f);
        var character = new GameObject("Character");
        RecordingReceiver receiver = character.AddComponent<RecordingReceiver>();
        // The wall is 1 thick and centred at 5, so its near face is at 4.5. The limb is 1 to the
        // side and 1 in front of the impact, at distance 1.414, which gives damage of about 64.6.
        Rigidbody limb = Limb(character.transform, "Limb", new Vector3(1f, 0f, 4.5f - 1f));
        // 7.5 from the impact and outside the radius of 4, so it must be neither hurt nor pushed.
        Rigidbody far = Limb(character.transform, "Far", new Vector3(0f, 0f, -3f));

        ParticleSystem shell = Effect("Shell");
        shell.main.startSpeed = 15f;
        shell.main.startSize = 0.1f;
        shell.collision.enabled = true;
        // Without collision messages the relay would hear nothing and the cannon would never learn
        // of the impact.
        shell.collision.sendCollisionMessages = true;
        ParticleEvent relay = shell.gameObject.AddComponent<ParticleEvent>();
        relay.OnParticleCollisionEvent.AddListener(cannon.HandleParticleCollision);
        shell.transform.position = new Vector3(0f, 0f, 0f);
        game.Step();

        shell.Emit(1);
        // At speed 15 the shell covers 4.5 in 0.3 s, so 30 steps leave time for the blast as well.
        game.Step(30);

        ParticleSystem blast = MainSystemRig.GetField<ParticleSystem>(cannon, "ps")!;
        Assert.Equal(4.5f, blast.transform.position.Z, 2);
        Assert.Equal(1, blast.particleCount);
        (Rigidbody body, float damage, _) = Assert.Single(receiver.Attacks);
        Assert.Same(limb, body);
        Assert.Equal(100f * (1f - MathF.Sqrt(2f) / 4f), damage, 0);
        Assert.Equal(1, game.Sound.Count(SoundNames.Explosion));
        Assert.Equal(Vector3.Zero, far.velocity);
    }

    [Fact]
    public void Blast_AmongMoreThanThirtyTwoColliders_ReachesOnlyThirtyTwo()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Cannon cannon = Make(radius: 5f);
        var character = new GameObject("Character");
        RecordingReceiver receiver = character.AddComponent<RecordingReceiver>();
        // Eight columns by five rows, 0.6 apart. The farthest limb is about 2.4 from the centre,
        // well within 5, so the cap and not the radius limits the hits.
        for (int i = 0; i < 40; i++) Limb(character.transform, "Limb" + i, new Vector3(i % 8 - 3.5f, 0f, i / 8 - 2f) * 0.6f);
        game.Step();

        cannon.HandleParticleCollision(new ParticleEvent.Data { Position = Vector3.Zero });

        Assert.Equal(Cannon.MAX_COLLIDERS, receiver.Attacks.Count);
        // Counting distinct bodies rules out reaching the cap by hitting one limb twice.
        Assert.Equal(Cannon.MAX_COLLIDERS, receiver.Attacks.Select(a => a.body).Distinct().Count());
    }

    [Fact]
    public void WithoutItsEffect_TheCannonBlastsNothing()
    {
        using MainSystemRig game = MainSystemRig.Create();
        // Built without Make, so no effect is assigned. The limb sits at the blast centre, where
        // it would otherwise take the most damage.
        var cannon = new GameObject("Cannon").AddComponent<Cannon>();
        var character = new GameObject("Character");
        RecordingReceiver receiver = character.AddComponent<RecordingReceiver>();
        Limb(character.transform, "Limb", Vector3.Zero);
        game.Step();
        cannon.HandleParticleCollision(new ParticleEvent.Data { Position = Vector3.Zero });
        Assert.Empty(receiver.Attacks);
        Assert.Empty(game.Sound.Requests);
    }
}
