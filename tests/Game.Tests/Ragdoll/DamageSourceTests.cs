/*
 * Tests how a damage source turns a contact into an attack: its two damage formulas, the contacts
 * it passes over, the pipelines that alter its damage and the switch for its own collision events.
 * Make builds one source, one target part and a recording receiver above that part, and sets
 * private fields by name. Attack feeds the target's collider straight to the trigger handler and
 * reads back the last recorded damage, so a case can set velocities and call it with no physics
 * step in between. The self-collision case instead steps the game until the bodies meet.
 */
using GumLab.Game.Tests.Modules;
using GumLab.Game.Tests.TestKit;
using Tessaron;

namespace GumLab.Game.Tests.Ragdoll;

public class DamageSourceTests
{
    private sealed record Rig(MainSystemRig Game, DamageSource Source, Rigidbody Self, Rigidbody Target, RecordingReceiver Receiver);

    /// <summary>A damage source on a floating body, and a floating target body below a receiving character.</summary>
    private static Rig Make(DamageSource.FormulaType formula = DamageSource.FormulaType.A, float mass = 1f)
    {
        MainSystemRig game = MainSystemRig.Create();
        Rigidbody self = Bodies.Ball("Source", new Vector3(0f, 0f, 5f));
        // Gravity is off on both bodies so that the step below leaves no falling speed in the
        // velocities the formulas read.
        self.useGravity = false;
        self.mass = mass;
        DamageSource source = self.gameObject.AddComponent<DamageSource>();
        MainSystemRig.SetField(source, "formulaType", formula);
        var character = new GameObject("Character");
        RecordingReceiver receiver = character.AddComponent<RecordingReceiver>();
        Rigidbody target = Bodies.Ball("Part", Vector3.Zero);
        target.useGravity = false;
        // The part hangs below the character that carries the receiver, so an attack has to find
        // its receiver above the body it hit.
        target.transform.SetParent(character.transform, true);
        game.Step();
        return new Rig(game, source, self, target, receiver);
    }

    /// <summary>
    /// Gives null when nothing has been recorded since the rig was made. The list is not cleared
    /// between calls, so after an earlier hit a contact without an attack would return the old
    /// damage.
    /// </summary>
    private static float? Attack(Rig rig)
    {
        rig.Source.HandleTriggerEnter(rig.Target.GetComponent<Collider>()!);
        return rig.Receiver.Attacks.Count == 0 ? null : rig.Receiver.Attacks[^1].damage;
    }

    /// <summary>
    /// The rows fit 50 times (speed - 15) held between 0 and 1: 15.5 gives 25, and 16 and 30 both
    /// give 50. At 15.1 the result would be 5, which is under ten, so no attack is sent.
    /// </summary>
    [Theory]
    [InlineData(15.5f, 25f)]
    [InlineData(15.1f, null)]
    [InlineData(15f, null)]
    [InlineData(16f, 50f)]
    [InlineData(30f, 50f)]
    public void FormulaA_HalfTheBaseDamage_ScaledBySpeedAboveFifteen_CutBelowTen(float speed, float? expected)
    {
        Rig rig = Make();
        rig.Self.velocity = new Vector3(0f, 0f, -speed);
        float? damage = Attack(rig);
        if (expected is null) Assert.Null(damage);
        else Assert.Equal(expected.Value, damage!.Value, 3);
    }

    [Fact]
    public void FormulaA_TriggerContact_UsesTheVelocityDifferenceOfTheTwoBodies()
    {
        Rig rig = Make();
        rig.Self.velocity = new Vector3(0f, 0f, -10f);
        // The bodies move against each other, so 10 and 5.5 add up to 15.5 and give 25. Neither
        // speed alone would pass 15.
        rig.Target.velocity = new Vector3(0f, 0f, 5.5f);
        Assert.Equal(25f, Attack(rig)!.Value, 3);
        (Rigidbody body, _, DamageSource.Attribute attribute) = rig.Receiver.Attacks[0];
        Assert.Same(rig.Target, body);
        Assert.Equal(new DamageSource.Attribute { IsBurn = false, Type = DamageSource.DamageType.None }, attribute);
    }

    [Fact]
    public void FormulaA_SpinOfTheAngularBodyCountsToo()
    {
        Rig rig = Make();
        var spinner = Bodies.Ball("Spinner", new Vector3(5f, 0f, 0f));
        spinner.useGravity = false;
        // Source and target both stand still, so the 50 can come only from the spin of this third
        // body.
        spinner.angularVelocity = new Vector3(0f, 5f, 0f);
        MainSystemRig.SetField(rig.Source, "angularRigidbody", spinner);
        Assert.Equal(50f, Attack(rig)!.Value, 3);
    }

    [Fact]
    public void FormulaA_IgnoringVelocity_AlwaysDealsHalfTheBaseDamage()
    {
        Rig rig = Make();
        MainSystemRig.SetField(rig.Source, "isIgnoreVelocity", true);
        Assert.Equal(50f, Attack(rig)!.Value, 3);
    }

    /// <summary>
    /// The rows fit 100 / (1 + e^(5 - k)). Speed 10 gives k = 3.5 and 18.24; speed 12 gives k =
    /// 5.04, growing with the square of the speed; four times the mass doubles k to 7 and gives
    /// 88.08.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f, 18.24f)]
    [InlineData(1f, 12f, 51.0f)]
    [InlineData(4f, 10f, 88.08f)]
    public void FormulaB_LogisticOfSpeedAndMass(float mass, float speed, float expected)
    {
        Rig rig = Make(DamageSource.FormulaType.B, mass);
        rig.Self.velocity = new Vector3(0f, 0f, -speed);
        Assert.Equal(expected, Attack(rig)!.Value, 1);
    }

    /// <summary>
    /// Without the velocity the exponent keeps its full 5, and 100 / (1 + e^5) is 0.669, too little
    /// for an attack even at speed 50.
    /// </summary>
    [Fact]
    public void FormulaB_IgnoringVelocity_StaysBelowItsThresholdAndNeverAttacks()
    {
        Rig rig = Make(DamageSource.FormulaType.B);
        MainSystemRig.SetField(rig.Source, "isIgnoreVelocity", true);
        rig.Self.velocity = new Vector3(0f, 0f, -50f);
        Assert.Null(Attack(rig));
        Assert.Equal(0.669f, DamageSource.FormulaB(1f, 1f, 50f, 0f, 100f, true), 3);
    }

    [Fact]
    public void FormulaB_ImpulseAloneCounts()
    {
        Rig rig = Make(DamageSource.FormulaType.B);
        // The relative velocity is zero and the impulse is 100, which gives 100 / (1 + e^2) =
        // 11.92, just enough to be sent.
        var hit = new Collision(rig.Target.GetComponent<Collider>()!, rig.Target, Vector3.Zero, new Vector3(100f, 0f, 0f));
        rig.Source.HandleCollisionEnter(hit);
        Assert.Equal(11.92f, Assert.Single(rig.Receiver.Attacks).damage, 2);
    }

    [Fact]
    public void Contact_WithoutABodyOrWithoutAReceiver_AttacksNobody()
    {
        Rig rig = Make();
        var wall = new GameObject("Wall");
        Collider wallCollider = wall.AddComponent<BoxCollider>();
        // A speed of 30 would deal the full 50, so the empty list is due to the missing body here
        // and to the missing receiver for the loose ball below.
        rig.Source.HandleCollisionEnter(new Collision(wallCollider, null, new Vector3(0f, 0f, 30f), Vector3.Zero));
        rig.Source.HandleTriggerEnter(wallCollider);
        Rigidbody loose = Bodies.Ball("Loose", new Vector3(9f, 0f, 0f));
        rig.Source.HandleCollisionEnter(new Collision(loose.GetComponent<Collider>()!, loose, new Vector3(0f, 0f, 30f), Vector3.Zero));
        Assert.Empty(rig.Receiver.Attacks);
    }

    private sealed class Burning : IDamagePipeline
    {
        public (float damage, DamageSource.Attribute attribute) Pipe(float damage, DamageSource.Attribute attribute) =>
            (damage * 2f, attribute with { IsBurn = true, Type = DamageSource.DamageType.Fire });
    }

    [Fact]
    public void Pipelines_ChangeTheDamage_AndTheirAttributeStaysForLaterAttacks()
    {
        Rig rig = Make();
        rig.Self.velocity = new Vector3(0f, 0f, -15.5f);
        rig.Source.DamagePipelines.Add(new Burning());
        Attack(rig);
        // With the pipeline gone the damage falls from 50 back to 25, but the second attack still
        // carries the burn and fire set by the first, because the source keeps the attribute.
        rig.Source.DamagePipelines.Clear();
        Attack(rig);

        Assert.Equal(2, rig.Receiver.Attacks.Count);
        Assert.Equal(50f, rig.Receiver.Attacks[0].damage, 3);
        Assert.Equal(25f, rig.Receiver.Attacks[1].damage, 3);
        Assert.All(rig.Receiver.Attacks, a => Assert.True(a.attribute.IsBurn));
        Assert.Equal(DamageSource.DamageType.Fire, rig.Receiver.Attacks[1].attribute.Type);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void SelfCollisionEvent_ReactsToItsOwnContactsOnlyWhenSet(bool self, int attacks)
    {
        Rig rig = Make();
        MainSystemRig.SetField(rig.Source, "isSelfCollisionEvent", self);
        // A kinematic target is not pushed away, so the source meets it at its full speed of 20,
        // which is over 16 and deals 50.
        rig.Target.isKinematic = true;
        rig.Self.velocity = new Vector3(0f, 0f, -20f);
        rig.Game.Step(30);
        Assert.Equal(attacks, rig.Receiver.Attacks.Count);
        if (attacks > 0) Assert.Equal(50f, rig.Receiver.Attacks[0].damage, 3);
    }
}
