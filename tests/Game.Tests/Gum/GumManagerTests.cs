/*
 * Drives the gum tool from outside, with presses, moves and releases on a GumRig, and checks the
 * links, sounds and effects that result. Tests usually build two boxes with TwoBoxes, drag between
 * points on their faces, then read the SpringJoint on the pressed body, the link object that draws
 * it and the recorded sound requests in order. Sound requests pile up over a test, so a test that
 * looks at one later gesture clears the list first. The cases run from making a link through its
 * stiffening, following its bodies, cutting and reuse to the destruction of the manager, with
 * gestures that tie nothing in between.
 */
using GumLab.Game.Tests.TestKit;
using Tessaron;

namespace GumLab.Game.Tests.Gum;

public class GumManagerTests
{
    /// <summary>
    /// Both points lie on the front faces of boxes centred at x = -2.75 and 2.75, half a unit
    /// towards negative z. They are 5.5 apart, which is halfway through the default bonus range of
    /// 1 to 10, so moving them changes the expected stiffness.
    /// </summary>
    private static readonly Vector3 LeftFace = new(-2.75f, 0f, -0.5f);
    private static readonly Vector3 RightFace = new(2.75f, 0f, -0.5f);

    /// <summary>
    /// Kinematic boxes are the default because the joint then cannot pull them together: a link
    /// keeps its length of 5.5 and the face points stay valid for later gestures. The configure
    /// callback reaches the GumManager through GumRig.Create, for tests that change its settings.
    /// </summary>
    private static (GumRig rig, Rigidbody a, Rigidbody b) TwoBoxes(Action<GumManager>? configure = null, bool kinematic = true)
    {
        GumRig rig = GumRig.Create(configure);
        Rigidbody a = rig.AddBox("BoxA", new Vector3(-2.75f, 0f, 0f), kinematic);
        Rigidbody b = rig.AddBox("BoxB", new Vector3(2.75f, 0f, 0f), kinematic);
        rig.Game.Step();
        return (rig, a, b);
    }

    /// <summary>The solver's sweep places contact points to within a few millimetres.</summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares volume exactly but pitch only as a range, since the pitch varies from request to
    /// request. StopSame is required too, so a repeated sound replaces the one of the same name.
    /// </summary>
    private static void AssertSound(SoundRequestRecorder.Request request, string name, float volume)
    {
        Assert.Equal(name, request.Name);
        Assert.Equal(volume, request.Volume);
        Assert.False(request.Loop);
        Assert.True(request.StopSame);
        Assert.InRange(request.Pitch, 0.75f, 1.25f);
        Assert.Equal(0f, request.Delay);
        Assert.False(request.NativeAudio);
        Assert.False(request.IfLouder);
    }

    [Fact]
    public void PressOnBoxA_ReleaseOnBoxB_MakesOneLinkAndPlaysTheGumSounds()
    {
        (GumRig rig, Rigidbody a, Rigidbody b) = TwoBoxes();

        rig.Press(LeftFace);
        // Assert.Single also proves that the press alone plays nothing but the start sound; the
        // other two wait for the release.
        AssertSound(Assert.Single(rig.Sound.Requests), "Lab/gum-start", -12f);
        rig.MoveTo(Vector3.Zero);
        rig.MoveTo(RightFace);
        rig.Release(RightFace);

        Assert.Equal(["Lab/gum-start", "Lab/gum-end", "Lab/gum-shrink"], rig.Sound.Names);
        AssertSound(rig.Sound.Requests[1], "Lab/gum-end", -12f);
        AssertSound(rig.Sound.Requests[2], "Lab/gum-shrink", -6f);

        // The joint belongs to the pressed body and points at the released one, so the direction
        // of the drag decides which box owns it.
        SpringJoint joint = Assert.Single(a.GetComponents<SpringJoint>());
        Assert.Empty(b.GetComponents<SpringJoint>());
        Assert.Same(b, joint.connectedBody);
        Assert.False(joint.autoConfigureConnectedAnchor);
        Assert.True(joint.enableCollision);
        Assert.Equal(0.1f, joint.damper);
        Assert.Equal(0f, joint.minDistance);
        Assert.Equal(0f, joint.maxDistance);
        Assert.True(float.IsPositiveInfinity(joint.breakForce));
        // Anchors are local to each body: the hit at (-2.75, 0, -0.5) minus the box centre (-2.75,
        // 0, 0) gives (0, 0, -0.5), and the other side works out the same.
        AssertNear(new Vector3(0f, 0f, -0.5f), joint.anchor);
        AssertNear(new Vector3(0f, 0f, -0.5f), joint.connectedAnchor);
        // 5.5 long with the default bonus (1 to 10 over 100): 100 + 50.
        Assert.Equal(150f, joint.spring, 0);
        Assert.Single(a.GetComponents<SpringManager>());

        GameObject link = Assert.Single(rig.LinkObjects);
        Assert.True(link.activeSelf);
        Assert.Equal(LayerMask.NameToLayer("Line"), link.layer);
        LineRenderer line = link.GetComponent<LineRenderer>()!;
        AssertNear(LeftFace, line.GetPosition(0));
        AssertNear(RightFace, line.GetPosition(1));
        // The tolerance is much tighter here than against the face points: the line is placed from
        // the joint's own anchors, so the sweep's inaccuracy is in both values and cancels out.
        AssertNear(a.transform.TransformPoint(joint.anchor), line.GetPosition(0), 1e-5f);
        AssertNear(b.transform.TransformPoint(joint.connectedAnchor), line.GetPosition(1), 1e-5f);
        Assert.Equal(GumRig.LineWidth, line.startWidth);
        Assert.Equal(GumRig.LineWidth, line.endWidth);
        Assert.Equal(4, line.numCapVertices);
        Assert.Equal(4, line.numCornerVertices);
        Assert.Equal(LineTextureMode.Tile, line.textureMode);
        Assert.Equal(ShadowCastingMode.Off, line.shadowCastingMode);
        Assert.False(line.receiveShadows);
        Assert.Equal("Gum", line.sharedMaterial!.name);
        CapsuleCollider capsule = link.GetComponent<CapsuleCollider>()!;
        // Direction 2 is the capsule's local z axis, so the collider runs along the link's forward
        // direction and its height can equal the line's length.
        Assert.Equal(2, capsule.direction);
        Assert.Equal(GumRig.LineWidth * GumRig.ColliderScale, capsule.radius, 5);
        Assert.Equal(Vector3.Distance(line.GetPosition(0), line.GetPosition(1)), capsule.height, 4);
        AssertNear((line.GetPosition(0) + line.GetPosition(1)) * 0.5f, capsule.transform.position, 1e-5f);
        GameObject[] markers = [link.transform.GetChild(0).gameObject, link.transform.GetChild(1).gameObject];
        Assert.All(markers, m => Assert.True(m.activeSelf));
        AssertNear(line.GetPosition(0), markers[0].transform.position, 1e-5f);
        AssertNear(line.GetPosition(1), markers[1].transform.position, 1e-5f);
    }

    /// <summary>
    /// Uses dynamic boxes on a floor, because the anchors must really move towards each other while
    /// the spring stiffens.
    /// </summary>
    [Fact]
    public void Link_StartsAtSpringPlusBonus_AndStiffensBy200PerSecondToJustAbove3000_WhileTheAnchorsApproach()
    {
        GumRig rig = GumRig.Create();
        rig.AddFloor(-0.5f);
        Rigidbody a = rig.AddBox("BoxA", new Vector3(-2f, 0f, 0f), kinematic: false);
        Rigidbody b = rig.AddBox("BoxB", new Vector3(2f, 0f, 0f), kinematic: false);
        // Half a second of frames lets the boxes come to rest before the drag, so the press and
        // release points still match their faces.
        rig.Game.Step(30);
        rig.Drag(new Vector3(-2f, 0f, -0.5f), new Vector3(2f, 0f, -0.5f));
        SpringJoint joint = Assert.Single(a.GetComponents<SpringJoint>());

        // 4 long: bonus (4 − 1) / 9 of 100; the stiffener starts in the next frame.
        float start = 100f + 100f * 3f / 9f;
        Assert.Equal(start, joint.spring, 0);
        // Carries on from the measured stiffness instead of the computed one: the check above
        // rounds to whole numbers, while the next one compares to one decimal.
        start = joint.spring;
        float distanceAtStart = Vector3.Distance(a.transform.TransformPoint(joint.anchor), b.transform.TransformPoint(joint.connectedAnchor));

        rig.Game.Step(60);
        // Sixty frames make one second at the rig's time step, hence a gain of 200.
        Assert.Equal(start + 200f, joint.spring, 1);
        float distanceLater = Vector3.Distance(a.transform.TransformPoint(joint.anchor), b.transform.TransformPoint(joint.connectedAnchor));
        Assert.True(distanceLater < distanceAtStart * 0.5f, $"anchors went from {distanceAtStart} to {distanceLater}");

        // The frame limit ends the loop if the stiffness stops short of 3000; the range checks
        // below then fail instead of the test hanging.
        int frames = 0;
        while (joint.spring <= 3000f && frames++ < 2000) rig.Game.Step();
        // The last step may overshoot by at most one frame's gain, 200 times Dt, or about 3.3.
        Assert.InRange(joint.spring, 3000f, 3000f + 200f * MainSystemRig.Dt);
        // After the first second the spring is near 333, so about 2667 remain; at 200 per second
        // that takes some 13.3 seconds or 800 frames, inside the range of 780 to 900.
        Assert.InRange(frames, 13 * 60, 15 * 60);
        float reached = joint.spring;
        rig.Game.Step(120);
        Assert.Equal(reached, joint.spring);
    }

    /// <summary>
    /// The bonus is the length's share of the range from min to max, times 100, on top of a base of
    /// 100. For a length of 5.5 the range 1 to 10 gives 4.5 / 9, so 150. An empty range (4 to 4)
    /// gives no bonus, a length below the minimum (6) gives none either, and one beyond the maximum
    /// (3) is capped at 200.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f, 150f)]
    [InlineData(4f, 4f, 100f)]
    [InlineData(6f, 10f, 100f)]
    [InlineData(1f, 3f, 200f)]
    public void StartStiffness_FollowsTheBonusOverTheLinkLength(float bonusMin, float bonusMax, float expected)
    {
        (GumRig rig, Rigidbody a, _) = TwoBoxes(gum =>
        {
            // The fields are named by strings, so renaming them in GumManager breaks this test at
            // run time and not at compile time.
            MainSystemRig.SetField(gum, "bonusMinDistance", bonusMin);
            MainSystemRig.SetField(gum, "bonusMaxDistance", bonusMax);
        });
        rig.Drag(LeftFace, RightFace);

        // The link is 5.5 long (to within the sweep's millimetres).
        SpringJoint joint = Assert.Single(a.GetComponents<SpringJoint>());
        Assert.Equal(expected, joint.spring, 0);
    }

    /// <summary>
    /// The middle of the link lies between the boxes, so the gesture meets the line and no body.
    /// That is why the press is silent and the cut comes only with the release.
    /// </summary>
    [Fact]
    public void PressAndReleaseOnALink_RemovesItWithADustBurstAndTheRemoveSound()
    {
        (GumRig rig, Rigidbody a, _) = TwoBoxes();
        rig.Drag(LeftFace, RightFace);
        GameObject link = Assert.Single(rig.LinkObjects);
        CapsuleCollider capsule = link.GetComponent<CapsuleCollider>()!;
        // Drops the three sounds of the linking drag, so that the single request expected below
        // can only come from the removal.
        rig.Sound.Requests.Clear();
        Vector3 middle = new(0f, 0f, -0.5f);

        rig.Press(middle);
        Assert.Empty(rig.Sound.Requests);
        rig.Release(middle);

        AssertSound(Assert.Single(rig.Sound.Requests), "Lab/remove", -6f);
        Assert.Equal(32, rig.RemoveEffect.particleCount);
        // The burst is stretched along the whole link: its radius is half the capsule's height,
        // about 2.75 here, and it takes over the capsule's position and rotation.
        Assert.Equal(capsule.height * 0.5f, rig.RemoveEffect.shape.radius, 4);
        Assert.Equal(capsule.transform.position, rig.RemoveEffect.transform.position);
        Assert.Equal(capsule.transform.rotation, rig.RemoveEffect.transform.rotation);
        Assert.False(link.activeSelf);
        Assert.All(new[] { link.transform.GetChild(0), link.transform.GetChild(1) }, t => Assert.False(t.gameObject.activeSelf));
        Assert.Empty(a.GetComponents<SpringJoint>());
        // The stiffener stays on the body and does nothing.
        Assert.Single(a.GetComponents<SpringManager>());
        // Runs the leftover stiffener for some frames without its joint, which must neither fail
        // nor bring a joint back.
        rig.Game.Step(10);
        Assert.Empty(a.GetComponents<SpringJoint>());
    }

    [Fact]
    public void SixtyFifthLink_IsRefusedButPlaysTheEndSounds_AndAfterARemovalLinkingWorksAgain()
    {
        (GumRig rig, Rigidbody a, _) = TwoBoxes();
        // All links start and end at the same points: a drag over an existing line's ends would cut it, so the line
        // cast is switched off while linking.
        var lines = new LayerMask(LayerMask.GetMask("Line"));
        // Must come before the loop; otherwise the second drag would begin and end on the first
        // link.
        MainSystemRig.SetField(rig.Gum, "lineLayerMask", LayerMask.Nothing);
        for (int i = 0; i < GumManager.MAX_LINKS; i++) rig.Drag(LeftFace, RightFace);
        Assert.Equal(64, a.GetComponents<SpringJoint>().Length);
        Assert.Equal(64, rig.ActiveLinkObjects.Count);
        rig.Sound.Requests.Clear();

        rig.Drag(LeftFace, RightFace);

        Assert.Equal(64, a.GetComponents<SpringJoint>().Length);
        // LinkObjects counts released links as well as active ones, so 64 here shows that the
        // refused drag did not even create an object.
        Assert.Equal(64, rig.LinkObjects.Count);
        // The refusal comes after the end sounds, which depend on the release hitting another body
        // and not on a link being made; the miss cue then follows.
        Assert.Equal(["Lab/gum-start", "Lab/gum-end", "Lab/gum-shrink", "Lab/gum-miss"], rig.Sound.Names);

        // The line cast has to work again for the cut. All 64 links overlap at this point, yet one
        // gesture removes just one of them, leaving 63.
        MainSystemRig.SetField(rig.Gum, "lineLayerMask", lines);
        rig.Press(new Vector3(0f, 0f, -0.5f));
        rig.Release(new Vector3(0f, 0f, -0.5f));
        rig.Game.Step();
        Assert.Equal(63, a.GetComponents<SpringJoint>().Length);

        // Switched off again, or the next drag would touch the remaining links at its ends instead
        // of making a new one.
        MainSystemRig.SetField(rig.Gum, "lineLayerMask", LayerMask.Nothing);
        rig.Drag(LeftFace, RightFace);

        Assert.Equal(64, a.GetComponents<SpringJoint>().Length);
        Assert.Equal(64, rig.ActiveLinkObjects.Count);
        // The released record was reused: still only 64 link objects were ever made.
        Assert.Equal(64, rig.LinkObjects.Count);
    }

    /// <summary>
    /// The press point at y = 3 is above both boxes. Without a pressed body there is no start
    /// sound, and hitting a box at the release does not make up for it.
    /// </summary>
    [Fact]
    public void PressOnEmptySpace_ReleaseOnABody_MakesNothingAndOnlyTheMissCueAnswers()
    {
        (GumRig rig, Rigidbody a, Rigidbody b) = TwoBoxes();
        rig.Drag(new Vector3(0f, 3f, -0.5f), RightFace);
        Assert.Equal(["Lab/gum-miss"], rig.Sound.Names);
        Assert.Empty(rig.LinkObjects);
        Assert.Empty(a.GetComponents<SpringJoint>());
        Assert.Empty(b.GetComponents<SpringJoint>());
    }

    /// <summary>
    /// The offset of 0.2 stays on the same face, so the release does hit a body and the end sounds
    /// play, but a body is not linked to itself.
    /// </summary>
    [Fact]
    public void PressAndReleaseOnTheSameBody_MakesNoLinkButPlaysTheEndSoundsAndTheMissCue()
    {
        (GumRig rig, Rigidbody a, _) = TwoBoxes();
        rig.Drag(LeftFace, LeftFace + new Vector3(0.2f, 0.2f, 0f));
        Assert.Equal(["Lab/gum-start", "Lab/gum-end", "Lab/gum-shrink", "Lab/gum-miss"], rig.Sound.Names);
        Assert.Empty(a.GetComponents<SpringJoint>());
        Assert.Empty(rig.LinkObjects);
    }

    /// <summary>
    /// The wall stands where the left box usually does but has a collider and no Rigidbody. The
    /// press therefore hits something that cannot hold a joint, and the gesture goes on as if it
    /// had begun on nothing.
    /// </summary>
    [Fact]
    public void PressOnAStaticCollider_KeepsNothing()
    {
        GumRig rig = GumRig.Create();
        GameObject wall = new("Wall");
        wall.AddComponent<BoxCollider>();
        wall.transform.position = new Vector3(-2.75f, 0f, 0f);
        Rigidbody b = rig.AddBox("BoxB", new Vector3(2.75f, 0f, 0f));
        rig.Game.Step();
        rig.Drag(LeftFace, RightFace);
        Assert.Equal(["Lab/gum-miss"], rig.Sound.Names);
        Assert.Empty(b.GetComponents<SpringJoint>());
    }

    [Fact]
    public void DragOffIntoEmptySpace_HidesTheMasterLine_AndReleasingThereOnlyAnswersWithTheMissCue()
    {
        (GumRig rig, Rigidbody a, Rigidbody b) = TwoBoxes();
        rig.Press(LeftFace);
        // A point 0.2 above the face centre is still on the right box, so the master line should
        // be drawn to exactly that spot.
        rig.MoveTo(RightFace + new Vector3(0f, 0.2f, 0f));
        Assert.True(rig.MasterLine.enabled);
        AssertNear(LeftFace, rig.MasterLine.GetPosition(0));
        AssertNear(RightFace + new Vector3(0f, 0.2f, 0f), rig.MasterLine.GetPosition(1));
        GameObject startMarker = rig.Container.transform.GetChild(0).gameObject;
        Assert.True(startMarker.activeSelf);
        AssertNear(rig.MasterLine.GetPosition(0), startMarker.transform.position, 1e-5f);

        rig.MoveTo(new Vector3(0f, 3f, 0f));
        Assert.False(rig.MasterLine.enabled);
        Assert.False(startMarker.activeSelf);
        rig.Release(new Vector3(0f, 3f, 0f));

        // There are no end sounds, unlike a release on the pressed body: they need a body under
        // the release point.
        Assert.Equal(["Lab/gum-start", "Lab/gum-miss"], rig.Sound.Names);
        Assert.Empty(a.GetComponents<SpringJoint>());
        Assert.Empty(b.GetComponents<SpringJoint>());
        Assert.False(rig.MasterLine.enabled);
    }

    /// <summary>
    /// A cut needs the press and the release on the same link. The two links run in parallel, 3
    /// units apart, so this drag starts on one and ends on the other.
    /// </summary>
    [Fact]
    public void PressOnOneLine_ReleaseOnAnother_RemovesNothing()
    {
        GumRig rig = GumRig.Create();
        rig.AddBox("A1", new Vector3(-2.5f, 1.5f, 0f));
        rig.AddBox("B1", new Vector3(2.5f, 1.5f, 0f));
        rig.AddBox("A2", new Vector3(-2.5f, -1.5f, 0f));
        rig.AddBox("B2", new Vector3(2.5f, -1.5f, 0f));
        rig.Game.Step();
        rig.Drag(new Vector3(-2.5f, 1.5f, -0.5f), new Vector3(2.5f, 1.5f, -0.5f));
        rig.Drag(new Vector3(-2.5f, -1.5f, -0.5f), new Vector3(2.5f, -1.5f, -0.5f));
        rig.Sound.Requests.Clear();

        rig.Drag(new Vector3(0f, 1.5f, -0.5f), new Vector3(0f, -1.5f, -0.5f));

        Assert.Equal(2, rig.ActiveLinkObjects.Count);
        Assert.Equal(["Lab/gum-miss"], rig.Sound.Names);
    }

    /// <summary>
    /// The listener sits on the common parent of both bodies, so it is found from each end and
    /// called once per end, with that end's body first. The pressed body's call comes first.
    /// </summary>
    [Fact]
    public void LinkingTwoBodiesOfOneListener_TellsItTwice_InBothOrders()
    {
        GumRig rig = GumRig.Create();
        var character = new GameObject("Character");
        RecordingLinkListener listener = character.AddComponent<RecordingLinkListener>();
        Rigidbody arm = rig.AddBox("Arm", new Vector3(-2.75f, 0f, 0f), parent: character.transform);
        Rigidbody leg = rig.AddBox("Leg", new Vector3(2.75f, 0f, 0f), parent: character.transform);
        rig.Game.Step();

        rig.Drag(LeftFace, RightFace);

        Assert.Equal([(arm, leg), (leg, arm)], listener.Calls);
    }

    /// <summary>
    /// The listener is on the released body, which shows that the order of arguments follows the
    /// listener's side and not the direction of the drag.
    /// </summary>
    [Fact]
    public void ListenerOnOneBodyOnly_IsToldWithItsOwnBodyFirst()
    {
        (GumRig rig, Rigidbody a, Rigidbody b) = TwoBoxes();
        RecordingLinkListener listener = b.gameObject.AddComponent<RecordingLinkListener>();
        rig.Drag(LeftFace, RightFace);
        Assert.Equal([(b, a)], listener.Calls);
    }

    [Fact]
    public void LinkObjects_AreNumberedInCreationOrder_AcrossManagers()
    {
        (GumRig first, _, _) = TwoBoxes();
        // Heights of 0.3 and -0.3 are both on the faces but far enough apart that the second drag
        // does not touch the first link.
        first.Drag(LeftFace with { Y = 0.3f }, RightFace with { Y = 0.3f });
        first.Drag(LeftFace with { Y = -0.3f }, RightFace with { Y = -0.3f });
        List<int> numbers = first.LinkObjects.Select(GumRig.LinkNumber).ToList();
        Assert.Equal(numbers[0] + 1, numbers[1]);

        // A second tool of the same game (the next level's, say) goes on counting.
        EngineObject.Destroy(first.Gum.gameObject);
        // The new tool runs in the same game after the first is destroyed, so the number sequence
        // must outlive a single GumManager.
        GumRig second = first.AnotherTool();
        second.Drag(LeftFace, RightFace);

        Assert.Equal(numbers[1] + 1, GumRig.LinkNumber(Assert.Single(second.LinkObjects)));
    }

    [Fact]
    public void LinkFollowsItsBodies_LineColliderAndMarkers()
    {
        (GumRig rig, Rigidbody a, _) = TwoBoxes();
        rig.Drag(LeftFace, RightFace);
        // Moves the transform directly; the box is kinematic and stays there, and the step that
        // follows lets the tool reshape the link.
        a.transform.position += new Vector3(0f, 1f, 0f);
        rig.Game.Step();

        GameObject link = Assert.Single(rig.LinkObjects);
        LineRenderer line = link.GetComponent<LineRenderer>()!;
        SpringJoint joint = Assert.Single(a.GetComponents<SpringJoint>());
        Vector3 p0 = a.transform.TransformPoint(joint.anchor);
        AssertNear(LeftFace + new Vector3(0f, 1f, 0f), p0);
        // Exact equality holds because the line's end is the same transformed anchor; the other
        // end is compared loosely as it is checked against the ideal face point.
        Assert.Equal(p0, line.GetPosition(0));
        AssertNear(RightFace, line.GetPosition(1));
        CapsuleCollider capsule = link.GetComponent<CapsuleCollider>()!;
        Vector3 p1 = line.GetPosition(1);
        Assert.Equal(Vector3.Distance(p0, p1), capsule.height, 4);
        AssertNear((p0 + p1) * 0.5f, capsule.transform.position, 1e-5f);
        // The link now slopes, so the capsule has to turn as well as move and grow; its forward
        // axis must run from the first end to the second.
        Assert.True(Vector3.Distance(Vector3.Normalize(p1 - p0), capsule.transform.forward) < 1e-4f);
        AssertNear(p0, link.transform.GetChild(0).position, 1e-5f);

        // The line cast finds the moved capsule.
        rig.Sound.Requests.Clear();
        Vector3 middle = (p0 + p1) * 0.5f;
        rig.Press(middle);
        rig.Release(middle);
        Assert.Equal(["Lab/remove"], rig.Sound.Names);
    }

    [Fact]
    public void DestroyedManager_DestroysEveryLinkObjectItMade()
    {
        (GumRig rig, Rigidbody a, _) = TwoBoxes();
        rig.Drag(LeftFace with { Y = 0.3f }, RightFace with { Y = 0.3f });
        rig.Drag(LeftFace with { Y = -0.3f }, RightFace with { Y = -0.3f });
        // Cuts the upper link first, so that one link is active and one is released when the
        // manager goes: both kinds must be destroyed.
        rig.Press(new Vector3(0f, 0.3f, -0.5f));
        rig.Release(new Vector3(0f, 0.3f, -0.5f));
        Assert.Single(rig.ActiveLinkObjects);
        // The objects are collected while the manager still exists, so they can be examined after
        // its destruction.
        List<GameObject> made = rig.LinkObjects;
        GameObject startMarker = rig.Container.transform.GetChild(0).gameObject;

        EngineObject.Destroy(rig.Gum.gameObject);
        rig.Game.Step();

        Assert.Equal(2, made.Count);
        Assert.All(made, o => Assert.True(o.IsDestroyed));
        Assert.True(startMarker.IsDestroyed);
        Assert.Empty(a.GetComponents<SpringJoint>());
    }

    [Fact]
    public void WithoutAMainSystem_TheToolStillLinks_Silently()
    {
        (GumRig rig, Rigidbody a, _) = TwoBoxes();
        EngineObject.Destroy(rig.Game.Main.gameObject);
        rig.Game.Step();
        // Confirms the precondition, since with a MainSystem still present the silence checked
        // below would prove nothing.
        Assert.Null(MainSystem.Singleton);
        rig.Drag(LeftFace, RightFace);
        Assert.Single(a.GetComponents<SpringJoint>());
        Assert.Empty(rig.Sound.Requests);
    }
}
