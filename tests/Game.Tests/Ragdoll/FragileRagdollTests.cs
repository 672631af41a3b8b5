/*
 * Tests what attacks do to a doll: which joints break, how hit points absorb damage, and which
 * effects and death follow. DollRig builds the doll, sends the attacks and lists the jointed parts
 * whose joint is gone. A break is not complete when Attack returns, so a case steps the game with
 * Settle or StepUntil before it looks. Breaks also slow down time for a while, which is why the
 * waits are generous. The cases dispose the doll's game, since the event bus and the time scale
 * are shared by the whole process.
 */
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Ragdoll;

public class FragileRagdollTests
{
    [Fact]
    public void Creation_SetsUpKinematicParts_WithSoundAndInfiniteLimits_AndLogsTheAnimation()
    {
        DollRig doll = DollRig.Create();
        using (doll.Game)
        {
            Assert.Equal(5, doll.Ragdoll.Parts.Count);
            foreach (PartData part in doll.Ragdoll.Parts)
            {
                Assert.True(part.Rigidbody.isKinematic);
                Assert.False(part.Rigidbody.useGravity);
                Assert.Equal(FragileRagdoll.GROUP_ID, part.Rigidbody.GetComponent<ObjectMaterial>()!.GroupId);
                Assert.NotNull(part.Rigidbody.GetComponent<ObjectSoundSource>());
                // The break listener and the joint go together: a part without a joint, such as
                // the body, must have no listener either.
                Assert.Equal(part.Joint is not null, part.Rigidbody.GetComponent<JointBreakEvent>() is not null);
                // An infinite limit keeps physics from tearing a joint at creation. The hanger
                // level test sees the finite limit that applies later, MaxBreakForce times the
                // part's durability.
                if (part.Joint is { } joint) Assert.True(float.IsPositiveInfinity(joint.breakForce));
            }

            Assert.Null(doll.Part("Body").GetComponent<Joint>());
            Assert.Contains(doll.Game.Logs, l => l.message == "[FragileRagdoll] AnimationsPraying");
            Assert.Equal(11500f, doll.Ragdoll.MaxBreakForce, 2);
        }
    }

    /// <summary>
    /// Below 50 nothing breaks, from 50 the joint of the hit part breaks, and at 100 so do all
    /// joints of the piece. Broken lists parts in the order of JointedParts, so the expected names
    /// must keep that order.
    /// </summary>
    [Theory]
    [InlineData(49.9f, new string[0])]
    [InlineData(50f, new[] { "Arm" })]
    [InlineData(100f, new[] { "Chest", "Head", "Arm", "Hand" })]
    public void Damage_WithoutHitPoints_BreaksNothing_TheHitJoint_OrTheWholePiece(float damage, string[] broken)
    {
        DollRig doll = DollRig.Create();
        using (doll.Game)
        {
            doll.Attack("Arm", damage);
            doll.Settle();
            Assert.Equal(broken, doll.Broken());
        }
    }

    [Fact]
    public void HeavyHit_AfterABranchCameOff_BreaksOnlyThePieceStillJoinedToTheHitPart()
    {
        DollRig doll = DollRig.Create();
        using (doll.Game)
        {
            doll.Attack("Arm", 50f);
            doll.Settle();
            doll.Attack("Body", 100f);
            doll.Settle();
            // The first hit cut the arm off the chest with the hand still on it. The hit on the
            // body then reaches only the chest and the head, so the hand's joint survives.
            Assert.Equal(["Chest", "Head", "Arm"], doll.Broken());
        }
    }

    [Fact]
    public void HitPoints_LoseHalfTheDamageRoundedDown_AndBreakTheJointAtZero()
    {
        DollRig doll = DollRig.Create("Ragdoll/HpDoll");
        using (doll.Game)
        {
            HPModule hp = doll.Part("Hand").GetComponent<HPModule>()!;
            Assert.Equal(10, hp.MaxHP);
            Assert.Null(doll.Part("Body").GetComponent<HPModule>());

            // Half of 1 is 0.5, which rounds down to 0, so even five such hits take nothing.
            for (int i = 0; i < 5; i++) doll.Attack("Hand", 1f);
            Assert.Equal(10, hp.CurrentHP);

            // A hit of 7 takes 3 (3.5 rounded down), so the points go 10, 7, 4, 1. The fourth hit
            // would lead to -2, but the count stops at 0 and the joint breaks.
            for (int i = 0; i < 3; i++)
            {
                doll.Attack("Hand", 7f);
                doll.Settle(10);
            }

            Assert.Equal(1, hp.CurrentHP);
            Assert.Empty(doll.Broken());
            doll.Attack("Hand", 7f);
            doll.Settle();
            Assert.Equal(0, hp.CurrentHP);
            Assert.Equal(["Hand"], doll.Broken());

            // Heavy hits on a part with hit points go through them too: 100 takes 50 and breaks only that joint.
            doll.Attack("Arm", 100f);
            doll.Settle();
            Assert.Equal(["Arm", "Hand"], doll.Broken());
        }
    }

    [Fact]
    public void ImportantBreak_KillsExactlyOnce_WithTheDeadColour_AHeadReaction_AndTheLongHitStop()
    {
        DollRig doll = DollRig.WithDefaultUnits();
        using (doll.Game)
        {
            int completions = 0;
            doll.Ragdoll.OnComplete += () => completions++;
            // Read before the attack, because death darkens the materials. It serves below as the
            // starting colour of the body mesh too, which has the same red.
            Color red = doll.MaterialOf("HeadMesh").GetColor("_BaseColor");
            doll.Attack("Head", 50f);
            doll.Game.StepUntil(() => !doll.Ragdoll.IsAlive, 30);

            Assert.Equal(1, completions);
            Assert.Equal(0.1f, Time.timeScale, 4);
            int slow = doll.Game.StepUntil(() => Time.timeScale == 1f, 60);
            // StepUntil returns the number of frames it took, so the slow motion lasts about 0.3
            // seconds at 60 frames per second.
            Assert.InRange(slow, 16, 20);

            // Red (no blue) darkens by the saturation and value factors; blue keeps its colour; emission goes black.
            Color.RGBToHSV(red, out float h, out float s, out float v);
            // Pure red (1, 0, 0), for example, would turn into (0.75, 0.1875, 0.1875): the value
            // falls to 0.75 and the lower saturation lifts the other two channels.
            Color expected = Color.HSVToRGB(h, s * 0.75f, v * 0.75f);
            Color dead = doll.MaterialOf("BodyMesh").GetColor("_BaseColor");
            Assert.Equal(expected.r, dead.r, 4);
            Assert.Equal(expected.g, dead.g, 4);
            Assert.Equal(expected.b, dead.b, 4);
            Assert.Equal(1f, dead.a);
            Material blue = doll.MaterialOf("ChestMesh");
            Assert.Equal(new Color(0x20 / 255f, 0x40 / 255f, 1f, 1f), blue.GetColor("_BaseColor"));
            Assert.Equal(new Color(0f, 0f, 0f, 1f), blue.GetColor("_Emission"));

            HeadActor.LookAtData look = Assert.Single(doll.Looks);
            // The request names the head as its target, so the position stays zero. Its priority
            // of 2 ranks above the priority 1 look seen when a link is tied in the hanger level.
            Assert.Equal((doll.Part("Head"), Vector3.Zero, 1f, 1f, true, 2), (look.Target, look.Position, look.Strength, look.Duration, look.IsShocked, look.Priority));
            Assert.Equal(1, doll.Game.Sounds!.Played.Count(p => p.name == "Lab/break"));

            // A later important break still flashes and sounds, but there is no second death.
            doll.Attack("Chest", 50f);
            doll.Settle(200);
            Assert.Contains("Chest", doll.Broken());
            Assert.Equal(1, completions);
            Assert.Equal(2, doll.Game.Sounds.Played.Count(p => p.name == "Lab/break"));
            Assert.Single(doll.Looks);
        }
    }

    [Fact]
    public void BreakEffect_FlashesAtTheJoint_PlaysTheBreakSound_AndShakesTheCamera()
    {
        DollRig doll = DollRig.Create();
        using (doll.Game)
        {
            doll.Attack("Hand", 50f);
            // Stops at the first frame with a broken joint, because the time scale returns to 1
            // soon after a break.
            doll.Game.StepUntil(() => doll.Broken().Length > 0, 10);
            ParticleSystem flash = doll.Root.Find("Flash")!.GetComponent<ParticleSystem>()!;
            Assert.Equal(1, flash.particleCount);
            (string name, float volume, float pitch, int frame) sound = Assert.Single(doll.Game.Sounds!.Played, p => p.name == "Lab/break");
            Assert.Equal(-12f, sound.volume);
            Assert.InRange(sound.pitch, 0.75f, 1.25f);
            Assert.True(doll.Game.Main.MainCameraShaker!.Timer > 0f);
            Assert.Equal(0.1f, Time.timeScale, 4);
            // A break of the hand brings the slow motion and the effects but does not kill, unlike
            // one of the head.
            Assert.True(doll.Ragdoll.IsAlive);
        }
    }
}
