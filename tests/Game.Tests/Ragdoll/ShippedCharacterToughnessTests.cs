using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Ragdoll;

/// <summary>
/// The shipped character in the shipped room, under both cases of the joint-strength test: the gum tears it apart
/// between two anchors, one link does not, a fall from a height kills and a short drop does not, and every hazard
/// kills at a touch. Everything happens beside the sandbox level's room, far from it, in a stage of its own.
/// </summary>
public class ShippedCharacterToughnessTests
{
    private const float X = 60f;
    private static readonly string[] Lethal = ["Head", "Pelvis"];

    private static GameFixture Start(string jointStrength)
    {
        var game = new GameFixture(GameFixture.RepoAssets, quiet: true, levels: ["Lab/Levels/Sandbox"],
            prepare: () => StoredGroups.Store("LevelTable_V7_C", "", "DeathColor_On", "Calm_On", "LevelUi_On", "JointStrength_" + jointStrength));
        game.WaitForLevel();
        Assert.True(MainSystem.TryGetTestUnit(out JointStrengthTest? unit));
        Assert.Equal(jointStrength, unit.AssignedCase);
        Place("Lab/Prefabs/Stage", new Vector3(X, 0f, 0f));
        return game;
    }

    private static GameObject Place(string prefab, Vector3 at, Vector3 euler = default)
    {
        GameObject made = EngineObject.Instantiate(Resources.Load<GameObject>(prefab)!);
        made.transform.SetPositionAndRotation(at, Quaternion.Euler(euler.X, euler.Y, euler.Z));
        return made;
    }

    private sealed class Doll
    {
        public Doll(Vector3 at)
        {
            Root = Place("Lab/Prefabs/Character", at, new Vector3(0f, 180f, 0f));
            Body = Root.GetComponent<FragileRagdoll>()!;
            foreach (PartData part in Body.Parts)
            {
                if (part.Joint is null) continue;
                string name = part.Rigidbody.name;
                part.Rigidbody.GetComponent<JointBreakEvent>()!.OnJointBreakEvent.AddListener((_, _) => Broken.Add(name));
            }
        }

        public GameObject Root { get; }

        public FragileRagdoll Body { get; }

        public List<string> Broken { get; } = new();

        public Rigidbody Part(string path) => Root.transform.Find("Skeleton/" + path)!.GetComponent<Rigidbody>()!;

        public Rigidbody Head => Part("Pelvis/Chest/Neck/Head");

        public Rigidbody Pelvis => Part("Pelvis");

        public int JointsLeft => Body.Parts.Count(static p => p.Joint.Exists());
    }

    private static Rigidbody Anchor(Vector3 at)
    {
        var anchor = new GameObject("Anchor") { layer = LayerMask.NameToLayer("Ground") };
        anchor.transform.position = at;
        Rigidbody body = anchor.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        return body;
    }

    /// <summary>A gum link as the tool makes it: a spring from the body's point to the anchor that stiffens by 200 a second.</summary>
    private static void Link(Doll doll, Rigidbody from, Rigidbody anchor)
    {
        SpringJoint spring = from.gameObject.AddComponent<SpringJoint>();
        spring.connectedBody = anchor;
        spring.autoConfigureConnectedAnchor = false;
        spring.enableCollision = true;
        spring.anchor = Vector3.Zero;
        spring.connectedAnchor = Vector3.Zero;
        spring.spring = 200f;
        spring.damper = 0.1f;
        from.gameObject.AddComponent<SpringManager>().Init(spring);
        doll.Body.ReceiveAttack(from, 1f, default);
    }

    [Theory]
    [InlineData("On")]
    [InlineData("Off")]
    public void TwoLinksBetweenAnchorsSixMetresApart_TearTheCharacterAtALethalJoint(string jointStrength)
    {
        using GameFixture game = Start(jointStrength);
        var doll = new Doll(new Vector3(X, 0f, 0f));
        game.Step(5);
        Link(doll, doll.Head, Anchor(new Vector3(X + 2.9f, 5.5f, 0f)));
        game.Step(30);
        Link(doll, doll.Pelvis, Anchor(new Vector3(X - 2.9f, 2f, 0f)));

        game.StepUntil(() => !doll.Body.IsAlive, 60 * 15);

        Assert.Contains(doll.Broken[0], Lethal);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void TwoLinks_UnderOn_TearTheNeckSoonerThanUnderOff()
    {
        int Frames(string jointStrength)
        {
            using GameFixture game = Start(jointStrength);
            var doll = new Doll(new Vector3(X, 0f, 0f));
            game.Step(5);
            Link(doll, doll.Head, Anchor(new Vector3(X + 2.9f, 5.5f, 0f)));
            Link(doll, doll.Pelvis, Anchor(new Vector3(X - 2.9f, 2f, 0f)));
            int frames = game.StepUntil(() => !doll.Body.IsAlive, 60 * 15);
            if (jointStrength == "On") Assert.Equal("Head", doll.Broken[0]);
            return frames;
        }

        int on = Frames("On");
        int off = Frames("Off");

        Assert.True(on + 30 < off, $"the neck gave after {on} frames under On, {off} under Off");
    }

    public static TheoryData<string, float, float, float> Stretches()
    {
        var cases = new TheoryData<string, float, float, float>();
        foreach (string jointStrength in new[] { "On", "Off" })
        {
            // case, height of the head's anchor on one wall, of the right foot's on the other, which wall holds the head
            cases.Add(jointStrength, 3f, 0.3f, 1f);
            cases.Add(jointStrength, 3f, 2f, -1f);
            cases.Add(jointStrength, 5.5f, 0.3f, -1f);
            cases.Add(jointStrength, 5.5f, 2f, 1f);
        }

        return cases;
    }

    /// <summary>Stretched from head to foot between the two walls, the character dies by its neck or its waist.</summary>
    [Theory]
    [MemberData(nameof(Stretches))]
    public void StretchedBetweenTheWalls_HeadToFoot_DiesByItsNeckOrWaist(string jointStrength, float headHeight, float footHeight, float headSide)
    {
        using GameFixture game = Start(jointStrength);
        var doll = new Doll(new Vector3(X, 0f, 0f));
        game.Step(5);
        Link(doll, doll.Head, Anchor(new Vector3(X + 2.9f * headSide, headHeight, 0f)));
        game.Step(30);
        Link(doll, doll.Part("Pelvis/UpperLeg.R/LowerLeg.R"), Anchor(new Vector3(X - 2.9f * headSide, footHeight, 0f)));

        game.StepUntil(() => !doll.Body.IsAlive, 60 * 15);

        Assert.Contains(doll.Broken[0], Lethal);
    }

    public static TheoryData<float, float> Landings => new()
    {
        // height the character drops from (m), speed it is thrown at towards a wall from 1.5 m (m/s)
        { 2f, 0f },
        { 4f, 0f },
        { 8f, 0f },
        { 1.5f, 10f },
        { 1.5f, 15f },
        { 1.5f, 20f },
    };

    /// <summary>
    /// Dropped or thrown, the character lands, tumbles and lies still: every part is under 0.1 m/s within 3 s of the last
    /// impact (a part's change of speed by more than 1 m/s in a frame besides gravity's), and every part sleeps by 20 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Landings))]
    public void DroppedOrThrown_EveryPartComesToRestSoonAfterTheLastImpact(float height, float throwSpeed)
    {
        using GameFixture game = Start("On");
        var doll = new Doll(new Vector3(throwSpeed > 0f ? X - 1f : X, height, 0f));
        game.Step(2);
        doll.Body.ToRagdoll(false);
        game.Step(1);
        Rigidbody[] parts = doll.Body.Parts.Select(static p => p.Rigidbody).ToArray();
        if (throwSpeed > 0f)
        {
            foreach (Rigidbody part in parts) part.velocity = Vector3.Normalize(new Vector3(1f, 0.25f, -0.2f)) * throwSpeed;
        }

        Vector3[] last = parts.Select(static p => p.velocity).ToArray();
        var fastest = new float[60 * 20];
        int lastImpact = 0;
        for (int frame = 0; frame < fastest.Length; frame++)
        {
            game.Step(1);
            for (int i = 0; i < parts.Length; i++)
            {
                Vector3 v = parts[i].velocity;
                if ((v - last[i] - Physics.gravity / 60f).Length() > 1f) lastImpact = frame;
                last[i] = v;
                fastest[frame] = MathF.Max(fastest[frame], v.Length());
            }
        }

        int rest = Math.Min(lastImpact + 180, fastest.Length - 1);
        float after = fastest.Skip(rest).Max();
        Assert.True(after < 0.1f, $"last impact at {lastImpact / 60f:F2} s; a part still moves at {after:F3} m/s 3 s later");
        Assert.All(parts, static p => Assert.True(p.IsSleeping(), $"{p.name} is awake at 20 s"));
    }

    /// <summary>Hung up by one link, the character swings and hangs: the tension alone breaks no joint.</summary>
    [Theory]
    [InlineData("On", "Pelvis/Chest/Neck/Head")]
    [InlineData("Off", "Pelvis/Chest/Neck/Head")]
    [InlineData("On", "Pelvis/Chest/UpperArm.R/LowerArm.R")]
    [InlineData("Off", "Pelvis/UpperLeg.L/LowerLeg.L")]
    public void OneLinkHangingTheCharacterUp_BreaksNothing(string jointStrength, string part)
    {
        using GameFixture game = Start(jointStrength);
        var doll = new Doll(new Vector3(X - 1f, 0f, 0f));
        game.Step(5);

        Link(doll, doll.Part(part), Anchor(new Vector3(X + 1f, 5.5f, 0f)));
        game.Step(60 * 10);

        Assert.Empty(doll.Broken);
        Assert.True(doll.Body.IsAlive);
    }

    /// <summary>A ledge of the given top height in the test stage, 1 m deep, the character standing in its middle.</summary>
    private static Doll OnLedge(float top, float x = X)
    {
        GameObject ledge = Place("Lab/Prefabs/Block", new Vector3(x, top - 0.15f, 0f));
        ledge.GetComponent<BoxCollider>()!.size = new Vector3(0.8f, 0.3f, 1f);
        return new Doll(new Vector3(x, top, 0f));
    }

    /// <summary>Makes the character a ragdoll and pushes every part (it topples off its ledge).</summary>
    private static void Push(GameFixture game, Doll doll, Vector3 velocity)
    {
        game.Step(2);
        doll.Body.ToRagdoll(false);
        game.Step(1);
        foreach (PartData part in doll.Body.Parts) part.Rigidbody.velocity = velocity;
    }

    public static TheoryData<float, float, float, bool> Falls => new()
    {
        // top of the ledge the character topples from, push along x and z (m/s), dies
        { 0f, 0f, -2.5f, false },
        { 0.7f, 0f, -2.5f, false },
        { 0.7f, 1f, -1.5f, false },
        { 0.7f, -0.5f, -2f, false },
        { 4.5f, 0f, -2.5f, true },
        { 4.5f, 1f, -1.5f, true },
        { 4.5f, -1f, -1.5f, true },
        { 6f, 0f, -2.5f, true },
        { 6f, 0.5f, -3f, true },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void ToppledOffALedge_KillsFromAHeightOnly(float top, float pushX, float pushZ, bool dies)
    {
        using GameFixture game = Start("On");
        Doll doll = OnLedge(top);
        Push(game, doll, new Vector3(pushX, 0f, pushZ));

        game.Step(150);

        Assert.Equal(!dies, doll.Body.IsAlive);
        if (dies) Assert.Contains(doll.Broken, static b => b is "Head" or "Pelvis");
    }

    [Fact]
    public void ToppledOffAHighLedgeOntoAPlatform_Dies()
    {
        using GameFixture game = Start("Off");
        Place("Lab/Prefabs/Platform", new Vector3(X, 1f, -0.9f));
        Doll doll = OnLedge(6f);
        Push(game, doll, new Vector3(0f, 0f, -1.5f));

        game.Step(150);

        Assert.False(doll.Body.IsAlive);
    }

    public static TheoryData<string, float> Hazards => new()
    {
        // prefab, height of its top
        { "Lab/Prefabs/Spikes", 0.45f },
        { "Lab/Prefabs/Blade", 1.8f },
        { "Lab/Prefabs/SpikeBall", 1.3f },
    };

    [Theory]
    [MemberData(nameof(Hazards))]
    public void Hazard_CharacterDroppedOnIt_IsTornApartAtEveryJoint(string prefab, float top)
    {
        using GameFixture game = Start("Off");
        Place(prefab, new Vector3(X, prefab.EndsWith("Blade") ? 1.2f : prefab.EndsWith("SpikeBall") ? 0.62f : 0f, 0f));
        var doll = new Doll(new Vector3(X, top + 0.3f, 0f));
        game.Step(2);
        doll.Body.ToRagdoll(false);

        game.StepUntil(() => !doll.Body.IsAlive, 90);
        game.Step(2);

        Assert.Equal(0, doll.JointsLeft);
    }

    [Fact]
    public void Blade_ThatDoesNotSpin_HurtsNobody()
    {
        using GameFixture game = Start("Off");
        GameObject blade = Place("Lab/Prefabs/Blade", new Vector3(X, 1.2f, 0f));
        EngineObject.Destroy(blade.GetComponentInChildren<RotationAutomator>()!);
        var doll = new Doll(new Vector3(X, 2.1f, 0f));
        game.Step(2);
        doll.Body.ToRagdoll(false);

        game.Step(90);

        Assert.True(doll.Body.IsAlive);
        Assert.Empty(doll.Broken);
    }
}
