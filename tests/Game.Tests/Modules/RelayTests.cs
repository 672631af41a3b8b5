/*
 * Checks the two relays that turn engine messages into events other code can bind to.
 * ParticleEvent is tested by firing particles at a wall and reading the forwarded records,
 * TriggerEvent by dropping a ball through a zone whose relay feeds a DamageSource.
 * RecordingReceiver plays the attacked character and keeps what the DamageSource delivers.
 */
using GumLab.Game.Tests.TestKit;
using Tessaron;

namespace GumLab.Game.Tests.Modules;

public class RelayTests
{
    [Fact]
    public void ParticleEvent_ForwardsEachCollisionRecordOfAHit()
    {
        using MainSystemRig game = MainSystemRig.Create();
        var wall = new GameObject("Wall") { layer = 9 };
        wall.transform.position = new Vector3(0f, 0f, 3f);
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 10f, 1f);
        var effect = new GameObject("Sparks");
        // Kept inactive during setup, so playOnAwake is already off when the system wakes.
        effect.SetActive(false);
        ParticleSystem ps = effect.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.startSpeed = 10f;
        ps.main.startSize = 0.1f;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.shape.enabled = false;
        ps.collision.enabled = true;
        ps.collision.sendCollisionMessages = true;
        ParticleEvent relay = effect.AddComponent<ParticleEvent>();
        effect.SetActive(true);
        var heard = new List<ParticleEvent.Data>();
        relay.OnParticleCollisionEvent.AddListener(heard.Add);
        game.Step();

        // With the shape disabled the particles fly straight along +Z at speed 10. The wall's near
        // face is at 3 - 0.5 = 2.5, reached after 0.25 s, about half of the 30 steps. Its normal
        // points back at the emitter, while the recorded velocity is still the one before the
        // bounce.
        ps.Emit(3);
        game.Step(30);

        Assert.Equal(3, heard.Count);
        Assert.All(heard, d =>
        {
            Assert.Equal("Wall", d.Name);
            Assert.Equal(9, d.Layer);
            Assert.Equal(2.5f, d.Position.Z, 3);
            Assert.Equal(-1f, d.Normal.Z, 3);
            Assert.Equal(10f, d.Velocity.Z, 3);
        });
    }

    [Fact]
    public void TriggerEvent_ForwardsVisitorsToABoundDamageSource()
    {
        using MainSystemRig game = MainSystemRig.Create();
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(0f, -5f, 0f);
        BoxCollider box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(4f, 1f, 4f);
        DamageSource source = zone.AddComponent<DamageSource>();
        TriggerEvent relay = zone.AddComponent<TriggerEvent>();
        relay.OnTriggerEnterEvent.AddListener(source.HandleTriggerEnter);
        var exits = new List<Collider>();
        relay.OnTriggerExitEvent.AddListener(exits.Add);
        var character = new GameObject("Character");
        // The receiver sits on the parent and the collider on a child, so the damage source has to
        // get from the part it touched to the character above it.
        RecordingReceiver receiver = character.AddComponent<RecordingReceiver>();
        Rigidbody part = Bodies.Ball("Part", new Vector3(0f, 20f, 0f), 0.3f);
        // Passing true keeps the ball at its world position, 20 units up.
        part.transform.SetParent(character.transform, true);

        // The ball falls 25 units to the zone in about 2.26 s, or 136 steps, and has left it a few
        // steps later, so 150 steps cover both enter and exit.
        game.Step(150);

        (Rigidbody hit, float damage, DamageSource.Attribute _) = Assert.Single(receiver.Attacks);
        Assert.Same(part, hit);
        // Nothing sets the damage here, so 50 is what the source deals by default.
        Assert.Equal(50f, damage);
        Assert.Same(part.GetComponent<Collider>(), Assert.Single(exits));
    }
}

/// <summary>Records every attack it receives.</summary>
internal sealed class RecordingReceiver : Behaviour, IReceiveAttack
{
    public readonly List<(Rigidbody body, float damage, DamageSource.Attribute attribute)> Attacks = new();

    public void ReceiveAttack(Rigidbody rigidbody, float damage, DamageSource.Attribute attribute) => Attacks.Add((rigidbody, damage, attribute));
}
