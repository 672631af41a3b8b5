using GumLab.Game.Tests.TestKit;
using Tessaron;

namespace GumLab.Game.Tests.Gum;

/// <summary>
/// What a gesture answers: the glow on the pressed body and on the body a release would link to, the cue of a
/// release that ties nothing, and the tool's work when no finger is down.
/// </summary>
public class GumAnswerTests
{
    private static readonly int FresnelAlphaId = Shader.PropertyToID("_FresnelAlpha");
    private static readonly int EmissionId = Shader.PropertyToID("_Emission");

    private static readonly Vector3 BoxFace = new(-2.75f, 0f, -0.5f);
    private static readonly Vector3 ChestFace = new(2.75f, 0f, -0.5f);
    private static readonly Vector3 KnobFace = new(2.75f, -2.5f, -2f);
    private static readonly Vector3 Empty = new(0f, 3f, 0f);

    /// <summary>
    /// A box on the left; on the right a character (a listener over a chest with a head and legs as bodies of their
    /// own) and, in front of its legs, a lever's knob: a press there lands on the knob although the legs are under
    /// the finger. Every body has a renderer of its own.
    /// </summary>
    private sealed class Scene
    {
        public Scene()
        {
            Rig = GumRig.Create();
            Box = Visible(Rig.AddBox("Box", new Vector3(-2.75f, 0f, 0f)));
            var character = new GameObject("Character");
            character.AddComponent<RecordingLinkListener>();
            Chest = Visible(Rig.AddBox("Chest", new Vector3(2.75f, 0f, 0f), parent: character.transform));
            Head = Visible(Rig.AddBox("Head", new Vector3(2.75f, 1.5f, 0f), parent: Chest.transform));
            Legs = Visible(Rig.AddBox("Legs", new Vector3(2.75f, -2.5f, 0f), parent: Chest.transform));
            Knob = Visible(Rig.AddBox("Knob", new Vector3(2.75f, -2.5f, -1.5f)));
            Rig.Game.Step();
            Rig.Sound.Requests.Clear();
        }

        public GumRig Rig { get; }
        public Rigidbody Box { get; }
        public Rigidbody Chest { get; }
        public Rigidbody Head { get; }
        public Rigidbody Legs { get; }
        public Rigidbody Knob { get; }

        public Rigidbody[] Bodies => [Box, Chest, Head, Legs, Knob];

        public Rigidbody? Named(string? name) => name is null ? null : Bodies.Single(b => b.name == name);

        /// <summary>Every spring joint in the scene, wherever it sits.</summary>
        public SpringJoint[] Joints => Bodies.SelectMany(b => b.GetComponents<SpringJoint>()).ToArray();

        private static Rigidbody Visible(Rigidbody body)
        {
            // A mesh of the body's own, and a second one on a child object: both move with the body.
            body.gameObject.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = body.name + "Paint" };
            var trim = new GameObject(body.name + "Trim");
            trim.transform.SetParent(body.transform, false);
            trim.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = body.name + "Trim" };
            return body;
        }
    }

    /// <summary><paramref name="body"/>'s own renderers (not those of bodies below it).</summary>
    private static List<Renderer> RenderersOf(Rigidbody body) =>
        body.GetComponentsInChildren<MeshRenderer>().Where(r => ReferenceEquals(r.GetComponentInParent<Rigidbody>(), body)).Cast<Renderer>().ToList();

    /// <summary>Every renderer of the body draws a copy of each own material with the rim on and the emission raised.</summary>
    private static bool Glows(Rigidbody body) =>
        RenderersOf(body) is { Count: 2 } renderers && renderers.All(r => r.DrawMaterials.Count == r.OwnMaterials.Count &&
            Enumerable.Range(0, r.OwnMaterials.Count).All(k =>
                r.DrawMaterials[k] is { } drawn && r.OwnMaterials[k] is { } own && !ReferenceEquals(drawn, own) &&
                drawn.GetFloat(FresnelAlphaId) == 1f && drawn.GetVector(EmissionId).X >= own.GetVector(EmissionId).X + 0.05f));

    /// <summary>Every renderer of the body draws its own materials, which hold no rim.</summary>
    private static bool Plain(Rigidbody body) =>
        RenderersOf(body).All(r => ReferenceEquals(r.DrawMaterials, r.OwnMaterials) && r.OwnMaterials.All(m => m is not null && !m.TryGetFloat(FresnelAlphaId, out _)));

    // case, press, release, the pressed body, the body the release links to (none: no link)
    public static TheoryData<string, Vector3, Vector3, string, string?> Drags => new()
    {
        { "onto a character part", BoxFace, ChestFace, "Box", "Chest" },
        { "onto a knob in front of a character", BoxFace, KnobFace, "Box", "Knob" },
        { "from a knob in front of a character", KnobFace, BoxFace, "Knob", "Box" },
        { "into empty space", BoxFace, Empty, "Box", null },
        { "back onto the pressed body", BoxFace, BoxFace + new Vector3(0.2f, 0.2f, 0f), "Box", null },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void WhileDragging_TheGlowShowsThePressedBodyAndWhatTheReleaseLinksTo(string name, Vector3 press, Vector3 release, string pressed, string? target)
    {
        var scene = new Scene();
        GumRig rig = scene.Rig;
        Rigidbody pressedBody = scene.Named(pressed)!;
        Rigidbody? targetBody = scene.Named(target);

        rig.Press(press);
        rig.MoveTo((press + release) * 0.5f);
        rig.MoveTo(release);

        Assert.Same(pressedBody, rig.Gum.Highlight.Lit(0));
        Assert.Same(targetBody, rig.Gum.Highlight.Lit(1));
        // The glow is the release's own reading of this frame's casts.
        GumManager.ReleaseAnswer answer = rig.Gum.ReadRelease();
        Assert.Equal(targetBody is not null, answer.Kind == GumManager.ReleaseKind.Link);
        if (targetBody is not null) Assert.Same(targetBody, answer.BodyB);
        foreach (Rigidbody body in scene.Bodies)
        {
            bool lit = ReferenceEquals(body, pressedBody) || ReferenceEquals(body, targetBody);
            Assert.True(lit ? Glows(body) : Plain(body), $"{name}: {body.name} should {(lit ? "" : "not ")}glow");
        }

        rig.Release(release);

        if (targetBody is null)
        {
            Assert.Empty(scene.Joints);
        }
        else
        {
            SpringJoint joint = Assert.Single(scene.Joints);
            Assert.Same(pressedBody, joint.GetComponent<Rigidbody>());
            Assert.Same(targetBody, joint.connectedBody);
        }

        Assert.Null(rig.Gum.Highlight.Lit(0));
        Assert.Null(rig.Gum.Highlight.Lit(1));
        Assert.All(scene.Bodies, b => Assert.True(Plain(b), $"{name}: {b.name} still glows after the release"));
    }

    [Fact]
    public void TheGlow_LeavesTheOwnMaterialsAlone_AndShowsWhatTheGameWritesToThemWhileItLasts()
    {
        var scene = new Scene();
        GumRig rig = scene.Rig;
        MeshRenderer renderer = scene.Box.GetComponent<MeshRenderer>()!;
        // The game's own writes go to the renderer's own copy.
        Material own = renderer.material!;
        own.SetVector(EmissionId, new Vector4(0.2f, 0f, 0.1f, 1f));

        rig.Press(BoxFace);
        Material drawn = renderer.DrawMaterials[0]!;
        Assert.NotSame(own, drawn);
        Assert.True(drawn.GetVector(EmissionId).X > 0.25f);
        Assert.Equal(new Vector4(0.2f, 0f, 0.1f, 1f), own.GetVector(EmissionId));
        Assert.False(own.TryGetFloat(FresnelAlphaId, out _));

        own.color = new Color(0f, 0f, 1f, 1f);
        rig.MoveTo(BoxFace + new Vector3(0.1f, 0f, 0f));
        Assert.Equal(new Color(0f, 0f, 1f, 1f), renderer.DrawMaterials[0]!.color);
        rig.Release(Empty);

        Assert.Same(own, renderer.DrawMaterials[0]);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), own.color);
        Assert.Equal(new Vector4(0.2f, 0f, 0.1f, 1f), own.GetVector(EmissionId));
        Assert.False(own.TryGetFloat(FresnelAlphaId, out _));
    }

    // case, press, release, whether the release answers with the cue, particles in the puff afterwards
    public static TheoryData<string, Vector3, Vector3, bool, int> Releases => new()
    {
        { "a link made", BoxFace, ChestFace, false, 0 },
        { "released in empty space", BoxFace, Empty, true, 10 },
        { "released on the pressed body", BoxFace, BoxFace + new Vector3(0.2f, 0.2f, 0f), true, 10 },
        { "pressed on nothing", Empty, ChestFace, true, 10 },
        { "tapped on nothing", Empty, Empty, true, 10 },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void AReleaseThatTiesNothing_AnswersWithAPuffAndASoftSound_AndALinkDoesNot(string name, Vector3 press, Vector3 release, bool cue, int particles)
    {
        var scene = new Scene();
        GumRig rig = scene.Rig;
        int misses = rig.Gum.Misses;
        Random.State random = Random.state;

        rig.Drag(press, release);

        Assert.Equal(cue, rig.Sound.Names.Contains("Lab/gum-miss"));
        Assert.Equal(misses + (cue ? 1 : 0), rig.Gum.Misses);
        Assert.Equal(particles, rig.RemoveEffect.particleCount);
        if (!cue)
        {
            Assert.Single(scene.Joints);
            return;
        }

        SoundRequestRecorder.Request sound = rig.Sound.Requests.Single(r => r.Name == "Lab/gum-miss");
        Assert.Equal(-12f, sound.Volume);
        Assert.Equal(1f, sound.Pitch);
        Assert.True(sound.StopSame);
        Assert.False(sound.Loop);
        // The puff stands where the finger let go: on what it hit, else as deep as the drag began, else on the tool's plane.
        Vector3 expected = name switch
        {
            "released in empty space" => release with { Z = BoxFace.Z },
            "pressed on nothing" => ChestFace,
            "tapped on nothing" => release with { Z = 0f },
            _ => release,
        };
        Assert.True(Vector3.Distance(expected, rig.RemoveEffect.transform.position) < 0.2f, $"{name}: the puff is at {rig.RemoveEffect.transform.position}, not {expected}");
        // Only the pressed body's start sound draws a pitch from the game's random numbers; the cue draws none.
        if (name is "pressed on nothing" or "tapped on nothing") Assert.True(random == Random.state, $"{name}: the cue drew random numbers");
    }

    [Fact]
    public void CuttingALink_IsAnAnswerOfItsOwn_WithoutTheMissCue()
    {
        var scene = new Scene();
        GumRig rig = scene.Rig;
        rig.Drag(BoxFace, ChestFace);
        rig.Sound.Requests.Clear();
        Vector3 middle = (BoxFace + ChestFace) * 0.5f;

        rig.Press(middle);
        rig.Release(middle);

        Assert.Equal(["Lab/remove"], rig.Sound.Names);
        Assert.Equal(0, rig.Gum.Misses);
        Assert.Empty(scene.Joints);
    }

    [Fact]
    public void TheTool_CastsOnlyForATouchThatCanUseTheCast()
    {
        var scene = new Scene();
        GumRig rig = scene.Rig;
        rig.Drag(BoxFace, ChestFace);
        int casts = rig.Gum.SphereCasts;
        int Made()
        {
            int now = rig.Gum.SphereCasts;
            int made = now - casts;
            casts = now;
            return made;
        }

        // No finger down, a link alive and moving: nothing cast.
        scene.Chest.transform.position += new Vector3(0f, 0.3f, 0f);
        rig.Game.Step(30);
        Assert.Equal(0, Made());

        // A drag from a body, clear of the link: both casts at the press, the body cast while it goes on and at the end.
        Vector3 high = BoxFace + new Vector3(0f, 0.42f, 0f);
        rig.Press(high);
        Assert.Equal(2, Made());
        rig.MoveTo(Vector3.Zero);
        rig.MoveTo(high + new Vector3(0.1f, 0f, 0f));
        Assert.Equal(2, Made());
        rig.Release(Empty);
        Assert.Equal(1, Made());
        rig.Game.Step(10);
        Assert.Equal(0, Made());

        // A drag that began on the link alone (nothing behind it): nothing to show while it goes on, both casts at its end.
        Vector3 onLink = (rig.Gum.transform.position + new Vector3(0f, 0.15f, -0.5f));
        rig.Press(onLink);
        Assert.Equal(2, Made());
        rig.MoveTo(onLink + new Vector3(0.1f, 0f, 0f));
        rig.MoveTo(onLink);
        Assert.Equal(0, Made());
        rig.Release(onLink);
        Assert.Equal(2, Made());
        Assert.Empty(scene.Joints);
    }

    [Fact]
    public void ALink_IsReshapedOnlyInFramesWhereItsEndsMoved()
    {
        var scene = new Scene();
        GumRig rig = scene.Rig;
        rig.Drag(BoxFace, ChestFace);
        GameObject link = Assert.Single(rig.LinkObjects);
        Transform[] moved = [link.transform, link.transform.GetChild(0), link.transform.GetChild(1)];
        foreach (Transform t in moved) t.hasChanged = false;

        rig.Game.Step(10);
        Assert.All(moved, t => Assert.False(t.hasChanged));

        scene.Chest.transform.position += new Vector3(0f, 0.5f, 0f);
        rig.Game.Step();
        Assert.All(moved, t => Assert.True(t.hasChanged));
        LineRenderer line = link.GetComponent<LineRenderer>()!;
        SpringJoint joint = Assert.Single(scene.Joints);
        Assert.Equal(scene.Chest.transform.TransformPoint(joint.connectedAnchor), line.GetPosition(1));
        Assert.Equal(Vector3.Distance(line.GetPosition(0), line.GetPosition(1)), link.GetComponent<CapsuleCollider>()!.height, 4);
    }
}
