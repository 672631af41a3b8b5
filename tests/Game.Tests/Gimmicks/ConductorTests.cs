/*
 * Checks how electric power passes between conductor balls: arcs start and stop, links are cut,
 * and reach is limited. ArcTemplate and Ball build the parts by hand, and each test places balls
 * so that only chosen ones lie within a reach trigger. It then advances the engine with game.Step
 * and reads suppliers, arcs and glow. MainSystemRig must be created first in each test, because
 * the objects are made and stepped inside it. Results appear only after steps, so the number of
 * steps between assertions is part of what is tested.
 */
using GumLab.Game.Tests.TestKit;
using Tessaron;

namespace GumLab.Game.Tests.Gimmicks;

public class ConductorTests
{
    private static readonly int PowerId = Shader.PropertyToID(Conductor.POWER_ON_PROPERTY_NAME);

    /// <summary>An arc template: a line and a trigger capsule along local Z, kept inactive.</summary>
    private static Lightning ArcTemplate()
    {
        var go = new GameObject("Arc");
        // Deactivated before the components are added, so the template itself does not act as a
        // live arc while its fields are still being filled in.
        go.SetActive(false);
        Lightning arc = go.AddComponent<Lightning>();
        LineRenderer line = go.AddComponent<LineRenderer>();
        CapsuleCollider capsule = go.AddComponent<CapsuleCollider>();
        capsule.isTrigger = true;
        capsule.direction = 2;
        MainSystemRig.SetField(arc, "lineRenderer", line);
        MainSystemRig.SetField(arc, "capsuleCollider", capsule);
        MainSystemRig.SetField(arc, "amplitude", 0.1f);
        return arc;
    }

    /// <summary>A floating conductor ball with a reach trigger of <paramref name="reach"/> and a glowing material, wired as the prefab is.</summary>
    private static Conductor Ball(string name, Vector3 position, float reach, Lightning template, GameObject container, bool generator = false)
    {
        Rigidbody body = Bodies.Ball(name, position, 0.3f);
        // Kinematic, so gravity and contacts cannot move the ball and the distances chosen by a
        // test stay exact.
        body.isKinematic = true;
        MeshRenderer renderer = body.gameObject.AddComponent<MeshRenderer>();
        // Each ball gets a material of its own, starting at zero, so a glow read from one ball
        // cannot come from another.
        var material = new Material();
        material.SetFloat(PowerId, 0f);
        renderer.sharedMaterial = material;
        Conductor conductor = body.gameObject.AddComponent<Conductor>();
        MainSystemRig.SetField(conductor, "meshRenderer", renderer);
        MainSystemRig.SetField(conductor, "lightningPrefab", template);
        MainSystemRig.SetField(conductor, "lightningContainer", container);
        MainSystemRig.SetField(conductor, "isSelfPowerGeneration", generator);
        // The reach sits on a child object, so its trigger is separate from the ball's solid
        // collider. TriggerEvent forwards enter and exit to the conductor on the parent.
        var reachObject = new GameObject("Reach");
        reachObject.transform.SetParent(body.transform, false);
        SphereCollider sphere = reachObject.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = reach;
        TriggerEvent relay = reachObject.AddComponent<TriggerEvent>();
        // The conductor is the first listener on both events. LeavingTheReach relies on this order
        // when it adds its own listener later.
        relay.OnTriggerEnterEvent.AddListener(conductor.HandleTriggerEnter);
        relay.OnTriggerExitEvent.AddListener(conductor.HandleTriggerExit);
        return conductor;
    }

    /// <summary>
    /// Reads the power value from the material the renderer draws with, not from the shared
    /// material assigned in Ball.
    /// </summary>
    private static float Glow(Conductor c) => c.GetComponent<MeshRenderer>()!.DrawMaterials[0]!.GetFloat(PowerId);

    /// <summary>
    /// Follows power along A, B, C one frame at a time. The exact step counts hold only for the
    /// reversed creation order below; creating A first could let several links settle within one
    /// frame.
    /// </summary>
    [Fact]
    public void Chain_PowersUpOneLinkPerUpdate_AndWithdrawsDownTheChainTheSameWay()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Lightning template = ArcTemplate();
        var container = new GameObject("Arcs");
        // Made in reverse, so they update C, B, A in each frame and every link needs an update of its own.
        Conductor c = Ball("C", new Vector3(4f, 0f, 0f), 2f, template, container);
        Conductor b = Ball("B", new Vector3(2f, 0f, 0f), 2f, template, container);
        // A's reach of 2 touches B, whose centre is 2 away, but not C, whose surface begins at 4 -
        // 0.3 = 3.7. C can therefore be powered only through B.
        Conductor a = Ball("A", Vector3.Zero, 2f, template, container, generator: true);

        // C and B update before A supplies anything, so after this frame B has a supplier but has
        // not yet passed power on.
        game.Step();
        Assert.Same(a, Assert.Single(b.Suppliers));
        Assert.False(c.IsPowerOn);
        Assert.Equal(1f, Glow(a));
        // B now sees its supply and links to C, but C had already updated in this frame, so its
        // glow is still 0 until the next one.
        game.Step();
        Assert.Same(b, Assert.Single(c.Suppliers));
        Assert.Equal(0f, Glow(c));
        game.Step();
        Assert.Equal(1f, Glow(c));
        Assert.Null(a.GetLightning(c));
        // One sound for each arc made, A to B and B to C; keeping an arc alive over further frames
        // adds none.
        Assert.Equal(2, game.Sound.Count(SoundNames.Lightning));

        // Withdrawal runs at the same pace: A drops its arc in the first frame, B goes dark and
        // drops its own in the second, and C goes dark in the third.
        a.StopPowerGeneration();
        game.Step();
        Assert.Null(a.GetLightning(b));
        Assert.False(b.IsSupplied);
        Assert.NotNull(b.GetLightning(c));
        // B still glows although its supply is gone, because it updated before A cut the link.
        Assert.Equal((0f, 1f, 1f), (Glow(a), Glow(b), Glow(c)));
        game.Step();
        Assert.Null(b.GetLightning(c));
        Assert.Equal((0f, 0f, 1f), (Glow(a), Glow(b), Glow(c)));
        game.Step();
        Assert.Equal(0f, Glow(c));
    }

    /// <summary>
    /// B and C are 2 apart with a reach of 3, so each notices the other as well as the generator. A
    /// mutual link would let the pair keep each other powered without the generator.
    /// </summary>
    [Fact]
    public void TwoConductorsInEachOthersReach_NeverFeedEachOther()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Lightning template = ArcTemplate();
        var container = new GameObject("Arcs");
        Conductor generator = Ball("Generator", Vector3.Zero, 3f, template, container, generator: true);
        Conductor b = Ball("B", new Vector3(1.5f, 1f, 0f), 3f, template, container);
        Conductor c = Ball("C", new Vector3(1.5f, -1f, 0f), 3f, template, container);
        game.Step(5);

        Assert.NotNull(generator.GetLightning(b));
        Assert.NotNull(generator.GetLightning(c));
        bool bc = b.GetLightning(c) is not null;
        bool cb = c.GetLightning(b) is not null;
        // One of the two may feed the other, and which one is left open; only both directions at
        // once is forbidden.
        Assert.False(bc && cb);
        Assert.Null(b.GetLightning(generator));
        Assert.Null(c.GetLightning(generator));
    }

    [Fact]
    public void LeavingTheReach_CutsTheArcInTheExit_AndTheArcGoesBackToThePool()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Lightning template = ArcTemplate();
        var container = new GameObject("Arcs");
        Conductor generator = Ball("Generator", Vector3.Zero, 2f, template, container, generator: true);
        // B's own reach of 1 ends short of the generator, whose surface begins at 1.5 - 0.3 = 1.2,
        // so the link depends on the generator's reach alone.
        Conductor b = Ball("B", new Vector3(1.5f, 0f, 0f), 1f, template, container);
        game.Step(3);
        Lightning arc = generator.GetLightning(b)!;
        Assert.True(arc.gameObject.activeSelf);

        var heard = new List<Collider>();
        generator.transform.Find("Reach")!.GetComponent<TriggerEvent>()!.OnTriggerExitEvent.AddListener(_ =>
        {
            // The relay calls the conductor first: by now the link is gone.
            heard.Add(b.GetComponent<Collider>()!);
            Assert.False(b.IsSupplied);
        });
        // At 6, B is well outside the generator's reach of 2, so the next physics work raises the
        // exit event.
        b.transform.position = new Vector3(6f, 0f, 0f);
        game.Step(2);

        // Without this the assertion inside the listener could be skipped unnoticed, if the exit
        // event were not raised.
        Assert.NotEmpty(heard);
        Assert.Null(generator.GetLightning(b));
        Assert.Empty(generator.StayConductors);
        Assert.False(arc.gameObject.activeSelf);
        Assert.Null(arc.StartPoint);

        // Back in reach: the same arc object serves again.
        b.transform.position = new Vector3(1.5f, 0f, 0f);
        game.Step(3);
        Assert.Same(arc, generator.GetLightning(b));
        // A single child shows that the second link reused the pooled arc and no other was
        // instantiated.
        Assert.Equal(1, container.transform.childCount);
    }

    [Fact]
    public void Reach_NoticesAtMostSixtyFourNeighbours()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Lightning template = ArcTemplate();
        var container = new GameObject("Arcs");
        Conductor hub = Ball("Hub", Vector3.Zero, 0.5f, template, container);
        var others = new List<Conductor>();
        // The neighbours stand 2 apart and 50 above the hub, with a reach of only 0.1, so no
        // trigger fires by itself. The hub learns of them only through the direct calls below, and
        // 70 calls exceed the limit.
        for (int i = 0; i < 70; i++) others.Add(Ball("N" + i, new Vector3(i * 2f, 50f, 0f), 0.1f, template, container));
        game.Step();
        foreach (Conductor other in others) hub.HandleTriggerEnter(other.GetComponent<Collider>());
        Assert.Equal(Conductor.MAX_LINKS, hub.StayConductors.Count);
    }

    [Fact]
    public void DestroyedSupplier_NoLongerPowersItsDependants()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Lightning template = ArcTemplate();
        var container = new GameObject("Arcs");
        Conductor generator = Ball("Generator", Vector3.Zero, 2f, template, container, generator: true);
        Conductor b = Ball("B", new Vector3(1.5f, 0f, 0f), 1f, template, container);
        game.Step(3);
        // Confirms that B was powered first, otherwise the check after the destruction would prove
        // nothing.
        Assert.True(b.IsPowerOn);

        // The supplier disappears without StopPowerGeneration being called, so B must notice the
        // loss itself and also put out its glow.
        EngineObject.Destroy(generator.gameObject);
        game.Step(2);

        Assert.False(b.IsPowerOn);
        Assert.Equal(0f, Glow(b));
    }
}
