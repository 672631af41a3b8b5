/*
 * Follows a character through its changes of state: from animated to ragdoll, from whole to
 * broken, and on to death or destruction. Most tests create a DollRig, hit a part with Attack, let
 * the physics run with Step or Settle, and then read bodies, materials and look requests. A force
 * of 1 wakes the character without breaking it, while 50 breaks the joint that is hit. Colours are
 * read before the hit, since the tests judge a change against that first value.
 */
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Ragdoll;

public class RagdollStateTests
{
    private static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");

    [Fact]
    public void FirstAttack_MakesARagdoll_OnceOnly()
    {
        DollRig doll = DollRig.Create();
        using (doll.Game)
        {
            int ragdolls = 0;
            doll.Ragdoll.OnRagdoll.AddListener(() => ragdolls++);
            HeadActor head = doll.Root.GetComponent<HeadActor>()!;
            doll.Attack("Arm", 1f);
            Assert.False(doll.Root.GetComponent<Animator>()!.enabled);
            Assert.True(head.IsRagdollBody);
            Assert.All(doll.Ragdoll.Parts, p => Assert.False(p.Rigidbody.isKinematic));
            Assert.All(doll.Ragdoll.Parts, p => Assert.True(p.Rigidbody.useGravity));
            doll.Game.Step(3);
            // Both a direct call and a second attack try to turn the doll into a ragdoll again;
            // the event must still have fired once.
            doll.Ragdoll.ToRagdoll(true);
            doll.Attack("Hand", 1f);
            doll.Game.Step(3);
            Assert.Equal(1, ragdolls);
            Assert.Empty(doll.Broken());
        }
    }

    [Fact]
    public void ImmediateRagdoll_KicksItsJointedPartsALittle()
    {
        DollRig kicked = DollRig.Create("Ragdoll/ImmediateDoll");
        using (kicked.Game)
        {
            // This prefab is a ragdoll as soon as it is created, with no attack needed.
            Assert.False(kicked.Root.GetComponent<Animator>()!.enabled);
            kicked.Game.Step(4);
            // Falling straight down moves nothing sideways; the kicks do, a little.
            float sideways = kicked.Ragdoll.Parts.Max(p => new Vector2(p.Rigidbody.velocity.X, p.Rigidbody.velocity.Z).Length());
            // The lower bound proves that there was a kick, the upper one that it stayed small.
            Assert.InRange(sideways, 0.01f, 0.5f);
        }

        DollRig still = DollRig.Create();
        using (still.Game)
        {
            // The comparison case: a ragdoll made without kicks falls straight down, so its
            // sideways speed stays under 0.001.
            still.Ragdoll.ToRagdoll(false);
            still.Game.Step(4);
            Assert.All(still.Ragdoll.Parts, p => Assert.True(new Vector2(p.Rigidbody.velocity.X, p.Rigidbody.velocity.Z).Length() < 1e-3f));
        }
    }

    /// <summary>
    /// The null row leaves the dead colour unit out altogether, which differs from assigning "Off":
    /// the part then isn't calmed either, although the calm unit is "On".
    /// </summary>
    public static TheoryData<string?, string?, bool, bool> ColourAndCalm => new()
    {
        // dead colour case, calm case | part coloured, part calmed
        { "On", "On", true, true },
        { "On", "Off", true, false },
        { "Off", "On", false, true },
        { null, "On", false, false },
    };

    [Theory]
    [MemberData(nameof(ColourAndCalm))]
    public void BreakingOff_ColoursAndCalmsThePartByTheUnits(string? deathColor, string? calm, bool coloured, bool calmed)
    {
        // The joint strength unit is in every row because joints keep infinite limits without it,
        // and the hand would not come off.
        var units = new List<IAbTestUnit> { new JointStrengthTest() };
        if (deathColor is not null)
        {
            var unit = new DeathColorTest();
            unit.Assign(deathColor);
            units.Add(unit);
        }

        var calmUnit = new CalmTest();
        calmUnit.Assign(calm!);
        units.Add(calmUnit);

        DollRig doll = DollRig.Create("Ragdoll/Doll", units.ToArray());
        using (doll.Game)
        {
            Color red = doll.MaterialOf("HandMesh").GetColor(BaseColorId);
            doll.Attack("Hand", 50f);
            doll.Settle();
            Assert.Equal(["Hand"], doll.Broken());
            Assert.True(doll.Ragdoll.IsAlive);
            Assert.Equal(coloured, doll.MaterialOf("HandMesh").GetColor(BaseColorId) != red);
            Assert.Equal(coloured, doll.Part("Hand").GetComponent<JointRelationships>()!.HasChangedDeadColor);
            // The arm stays on the body, so its colour must not change along with the hand's.
            Assert.Equal(red, doll.MaterialOf("ArmMesh").GetColor(BaseColorId));
            Rigidbody hand = doll.Body("Hand");
            // Calming raises the mass from 1 to 1.5, the drag from 0 to 1 and the angular drag
            // from 0.05 to 1. An uncalmed part keeps the first value of each pair.
            Assert.Equal(calmed ? 1.5f : 1f, hand.mass, 4);
            Assert.Equal(calmed ? 1f : 0f, hand.drag);
            Assert.Equal(calmed ? 1f : 0.05f, hand.angularDrag, 4);
            Assert.True(doll.Root.GetComponent<HeadActor>()!.IsBrokenBody);
        }
    }

    [Fact]
    public void BreakingOff_ColoursThisDollsCopies_NotAnotherDollOfTheSamePrefab()
    {
        DollRig doll = DollRig.WithDefaultUnits();
        using (doll.Game)
        {
            GameObject other = EngineObject.Instantiate(Resources.Load<GameObject>("Ragdoll/Doll")!);
            doll.Game.Step(1);
            // Keeps hold of the other doll's material from before the hit. The end of the test
            // checks both this object and whatever the renderer draws by then, so swapping in a
            // coloured material would show as well.
            Material otherHand = other.GetComponentsInChildren<Renderer>().First(r => r.name == "HandMesh").DrawMaterials[0]!;
            Color red = doll.MaterialOf("HandMesh").GetColor(BaseColorId);
            Assert.NotSame(otherHand, doll.MaterialOf("HandMesh"));

            doll.Attack("Hand", 50f);
            doll.Settle();
            Assert.NotEqual(red, doll.MaterialOf("HandMesh").GetColor(BaseColorId));
            Assert.Equal(red, otherHand.GetColor(BaseColorId));
            Assert.Equal(red, other.GetComponentsInChildren<Renderer>().First(r => r.name == "HandMesh").DrawMaterials[0]!.GetColor(BaseColorId));
        }
    }

    [Fact]
    public void BreakingOffABranch_ColoursItsChildren_ButNeverTwice()
    {
        DollRig doll = DollRig.WithDefaultUnits();
        using (doll.Game)
        {
            Color red = doll.MaterialOf("HandMesh").GetColor(BaseColorId);
            doll.Attack("Hand", 50f);
            doll.Settle();
            // The hand comes off first and takes its dead colour. Breaking the arm afterwards must
            // colour the arm and leave the hand exactly as it was.
            Color once = doll.MaterialOf("HandMesh").GetColor(BaseColorId);
            doll.Attack("Arm", 50f);
            doll.Settle();
            Assert.NotEqual(red, doll.MaterialOf("ArmMesh").GetColor(BaseColorId));
            Assert.Equal(once, doll.MaterialOf("HandMesh").GetColor(BaseColorId));
        }
    }

    [Fact]
    public void SoundEvent_BecomesALookRequestPerCharacter()
    {
        DollRig doll = DollRig.Create();
        using (doll.Game)
        {
            EngineObject.Instantiate(Resources.Load<GameObject>("Ragdoll/Doll")!);
            var target = new GameObject("Crate").transform;
            // No frame is stepped between the event and the checks, so the characters have to
            // answer within the Emit call. Two dolls give two requests.
            EventEmitter.Singleton.Emit(new ObjectSoundSource.SoundEventData { Target = target, Position = new Vector3(1, 2, 3), Strength = 0.6f, Priority = 0 });
            Assert.Equal(2, doll.Looks.Count);
            Assert.All(doll.Looks, look =>
            {
                Assert.Same(target, look.Target);
                Assert.Equal(new Vector3(1, 2, 3), look.Position);
                Assert.Equal(0.6f, look.Strength);
                Assert.Equal(0, look.Priority);
                Assert.False(look.IsShocked);
                Assert.InRange(look.Duration, 0.5f, 0.8f);
            });
        }
    }

    [Fact]
    public void Destroyed_LeavesTheBus()
    {
        DollRig doll = DollRig.Create();
        using (doll.Game)
        {
            int before = EventEmitter.Singleton.Count<ObjectSoundSource.SoundEventData>();
            EngineObject.Destroy(doll.Root.gameObject);
            doll.Game.Step(1);
            // Exactly one subscription goes, the doll's own. A listener left behind would go on
            // receiving events for a destroyed character.
            Assert.Equal(before - 1, EventEmitter.Singleton.Count<ObjectSoundSource.SoundEventData>());
            Assert.Empty(doll.Ragdoll.JointMapper.JoinDatas);
        }
    }

    [Fact]
    public void CreatedBeforeTheMainSystem_PlaysItsAnimationOnceItStarts()
    {
        using GameFixture game = RagdollScene.Start();
        // Start doesn't step the game, so the doll exists before the main system has started and
        // its player has to wait. The single step below starts the game and with it the animation.
        GameObject doll = EngineObject.Instantiate(Resources.Load<GameObject>("Ragdoll/Doll")!);
        var player = doll.GetComponent<AnimationPlayer>()!;
        Assert.True(player.IsAfterLoad);
        Assert.False(doll.GetComponent<Animator>()!.hasBoundPlayables);
        game.Step(1);
        // Compares the whole message, so a change to the logged text must be made here too.
        Assert.Contains(game.Logs, l => l.message == "ロードするぞ");
        Assert.True(doll.GetComponent<Animator>()!.hasBoundPlayables);
    }

    [Fact]
    public void DeathWithTheCameraLook_SnapsTheHeadToTheCamera_ForAMoment()
    {
        DollRig doll = DollRig.Create("Ragdoll/CameraDoll");
        using (doll.Game)
        {
            doll.Attack("Head", 50f);
            doll.Game.StepUntil(() => !doll.Ragdoll.IsAlive, 30);
            Rigidbody head = doll.Body("Head");
            // The head is held kinematic while it faces the camera, which keeps physics from
            // turning it away.
            Assert.True(head.isKinematic);
            Vector3 toCamera = Vector3.Normalize(doll.Game.Main.MainCamera!.transform.position - head.position);
            // A dot product above 0.99 allows about 8 degrees between the face and the direction
            // to the camera.
            Assert.True(Vector3.Dot(head.transform.forward, toCamera) > 0.99f);
            // The hold is temporary: physics must get the head back within 120 steps.
            doll.Game.StepUntil(() => !head.isKinematic, 120);
        }
    }
}
