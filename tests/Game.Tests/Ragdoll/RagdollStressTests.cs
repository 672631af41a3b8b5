/*
 * Checks how load on the joints shows on a character: break limits, glowing seams, smoke, burning
 * and lightning. Hanging supplies a steady load by fixing the body in place and letting the other
 * parts hang from it, and Strength picks the case of the unit that sets the limits. The tests step
 * a known number of frames and compare material values with the load measured at the joints. The
 * weak doll's base limit is 17.25, so the expected numbers follow from it.
 */
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Ragdoll;

public class RagdollStressTests
{
    private static readonly int BurnId = Shader.PropertyToID("_BurnProgress");

    /// <summary>The weak doll as a ragdoll hanging from its body, which is held still.</summary>
    private static DollRig Hanging(params IAbTestUnit[] units)
    {
        DollRig doll = DollRig.Create("Ragdoll/WeakDoll", units);
        doll.Ragdoll.ToRagdoll(false);
        // Comes after ToRagdoll, because becoming a ragdoll makes the parts non-kinematic and
        // would undo the hold.
        doll.Body("Body").isKinematic = true;
        // The limits arrive with the physics a little after the ragdoll, so callers get the doll
        // once they are in place.
        doll.Game.Step(2);
        return doll;
    }

    private static JointStrengthTest Strength(string assigned)
    {
        var unit = new JointStrengthTest();
        unit.Assign(assigned);
        return unit;
    }

    [Fact]
    public void WithoutTheJointStrengthUnit_LimitsStayInfinite_AndNothingGlows()
    {
        DollRig doll = Hanging();
        using (doll.Game)
        {
            doll.Game.Step(30);
            foreach (string part in DollRig.JointedParts) Assert.True(float.IsPositiveInfinity(doll.Part(part).GetComponent<Joint>()!.breakForce));
            Assert.Empty(doll.Broken());
            Assert.Empty(doll.Ragdoll.SmokeEffects);
            Assert.Equal(0f, doll.MaterialOf("HandJoint").GetFloat(BurnId));
            // Load is still measured without limits; it just has nothing to be compared with.
            Assert.True(doll.Ragdoll.CurrentMaxForce > 30f);
        }
    }

    [Theory]
    [InlineData("Off", 1f, 1f)]
    [InlineData("On", 3f, 1f)]
    public void JointStrengthUnit_SetsTheLimits_ScaledByDurabilityOnlyInItsOnCase(string assigned, float chest, float hand)
    {
        DollRig doll = DollRig.Create("Ragdoll/WeakDoll", Strength(assigned));
        using (doll.Game)
        {
            doll.Ragdoll.ToRagdoll(false);
            doll.Game.Step(2);
            // With "On" the chest gets 17.25 * 3 = 51.75, with "Off" plain 17.25. The hand has a
            // factor of 1, so it is the same in both cases.
            Assert.Equal(17.25f * chest, doll.Part("Chest").GetComponent<Joint>()!.breakForce, 3);
            Assert.Equal(17.25f * chest, doll.Part("Chest").GetComponent<Joint>()!.breakTorque, 3);
            Assert.Equal(17.25f * hand, doll.Part("Hand").GetComponent<Joint>()!.breakForce, 3);
        }
    }

    [Fact]
    public void Stress_GlowsOnTheSeams_AndSmokesOnceAfterTenFramesAtHalfTheLimit()
    {
        DollRig doll = Hanging(Strength("On"));
        using (doll.Game)
        {
            // Hanging loads: the hand's joint holds the hand (half of its limit and more); the chest's holds four
            // parts against a limit three times as high (also more than half); the arm and head stay below half.
            doll.Game.Step(8);
            Assert.Empty(doll.Ragdoll.SmokeEffects);
            // Two steps in Hanging and eight above make ten frames in which no smoke may appear
            // yet. These ten more take the overloaded joints past the delay.
            doll.Game.Step(10);
            Assert.Equal(["Chest", "Hand"], doll.Ragdoll.SmokeEffects.Select(s => s.transform.parent!.name).Order().ToArray());
            doll.Game.Step(30);
            // The load lasts, but a joint that already smokes must not start a second effect.
            Assert.Equal(2, doll.Ragdoll.SmokeEffects.Count);
            Assert.Empty(doll.Broken());

            Joint hand = doll.Part("Hand").GetComponent<Joint>()!;
            // Stress is the larger of force and torque, each as a share of the limit.
            float stress = MathF.Max(hand.currentForce.Length() / 17.25f, hand.currentTorque.Length() / 17.25f);
            Assert.InRange(stress, 0.5f, 1f);
            Assert.Equal(stress * 0.03f, doll.MaterialOf("HandJoint").GetFloat(BurnId), 4);
            // The glow is stress * 0.03, so 0.015 stands for half the limit, and a higher value
            // proves that the chest is past it.
            Assert.True(doll.MaterialOf("ChestJoint").GetFloat(BurnId) > 0.015f);
            HeadActor head = doll.Root.GetComponent<HeadActor>()!;
            // The ratio divides by the base limit, not by the scaled one. A chest carrying more
            // than 17.25 would therefore give more than 1, hence the clamp.
            Assert.Equal(Mathf.Clamp01(doll.Ragdoll.CurrentMaxForce / 17.25f), head.CurrentForceRatio, 4);
            Assert.True(head.CurrentForceRatio > 0.1f);
        }
    }

    [Fact]
    public void AtDeath_TheGlowFadesAt017PerSecond_AndTheSmokeStopsLooping()
    {
        DollRig doll = Hanging(Strength("On"));
        using (doll.Game)
        {
            doll.Game.Step(20);
            Material seam = doll.MaterialOf("HandJoint");
            doll.Attack("Head", 50f);
            doll.Game.StepUntil(() => !doll.Ragdoll.IsAlive, 30);
            // A break slows time for a moment. The fade is measured after that, when six steps
            // make 0.1 s of game time and take 0.1 * 0.17 = 0.017 off the glow.
            doll.Game.StepUntil(() => Time.timeScale == 1f, 60);
            float before = seam.GetFloat(BurnId);
            Assert.True(before > 0f);
            doll.Game.Step(6);
            Assert.Equal(MathF.Max(0f, before - 0.1f * 0.17f), seam.GetFloat(BurnId), 4);
            Assert.All(doll.Ragdoll.SmokeEffects, s => Assert.False(s.main.loop));
            doll.Game.Step(60);
            Assert.Equal(0f, seam.GetFloat(BurnId));
        }
    }

    [Fact]
    public void Burning_SetsTheBurnOnTheConnectedPiece_KillsThroughAnImportantPart_AndStaysAfterDeath()
    {
        DollRig doll = Hanging(Strength("On"));
        using (doll.Game)
        {
            int completions = 0;
            doll.Ragdoll.OnComplete += () => completions++;
            doll.Attack("Hand", 1f, burn: true, DamageSource.DamageType.Fire);
            // The hand is hit with a force of just 1 and no frame is stepped, so death comes from
            // the burn reaching an important part through the joints, not from a break.
            Assert.False(doll.Ragdoll.IsAlive);
            Assert.Equal(1, completions);
            foreach (string mesh in new[] { "BodyMesh", "ChestMesh", "HeadMesh", "ArmMesh", "HandMesh", "HandJoint", "ChestJoint" })
                Assert.Equal(0.15f, doll.MaterialOf(mesh).GetFloat(BurnId));
            doll.Game.Step(120);
            // At 0.17 per second the fade after death would take 0.34 off in these 120 steps and
            // leave nothing, so an unchanged 0.15 shows that burnt parts are left out of it.
            Assert.Equal(0.15f, doll.MaterialOf("HandJoint").GetFloat(BurnId));
            Assert.DoesNotContain(doll.Root.GetComponentsInChildren<ParticleSystem>(), p => p.name.StartsWith("Spark", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void ElectricBurn_PlaysTheLightningOnceOverEverySkinButHands()
    {
        DollRig doll = DollRig.Create();
        using (doll.Game)
        {
            // Electric damage without the burn flag must not start the lightning.
            doll.Attack("Hand", 1f, burn: false, DamageSource.DamageType.Electric);
            Assert.Empty(Sparks(doll));
            doll.Attack("Hand", 1f, burn: true, DamageSource.DamageType.Electric);
            ParticleSystem[] sparks = Sparks(doll);
            // HandMesh is missing from the list although the hand is the part that was hit.
            Assert.Equal(["ArmMesh", "BodyMesh", "ChestMesh", "HeadMesh"], sparks.Select(s => s.transform.parent!.name).Order().ToArray());
            Assert.All(sparks, s => Assert.Equal(ParticleSystemShapeType.SkinnedMeshRenderer, s.shape.shapeType));
            Assert.All(sparks, s => Assert.Same(s.transform.parent!.GetComponent<SkinnedMeshRenderer>(), s.shape.skinnedMeshRenderer));
            doll.Attack("Hand", 1f, burn: true, DamageSource.DamageType.Electric);
            // A second electric burn adds no further effects to the four already there.
            Assert.Equal(4, Sparks(doll).Length);
        }
    }

    /// <summary>
    /// Finds the lightning by the "Spark" prefix of its objects' names, which keeps smoke and other
    /// particle systems out of the counts.
    /// </summary>
    private static ParticleSystem[] Sparks(DollRig doll) =>
        doll.Root.GetComponentsInChildren<ParticleSystem>().Where(p => p.name.StartsWith("Spark", StringComparison.Ordinal)).ToArray();
}
