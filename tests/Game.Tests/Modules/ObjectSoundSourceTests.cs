/*
 * Checks how ObjectSoundSource turns collisions into sound requests and published sound events.
 * Some tests let physics do the work: a body falls, its CollisionEvent relay passes the contact to
 * HandleCollisionEnter, and a ContactProbe measures the hit. Others build a Collision by hand and
 * call the handler directly, which gives exact speeds. The rig is created first; its sound
 * recorder collects the requests, while a list bound to the shared EventEmitter collects the
 * events, so that list must be bound before the impact under test.
 */
using GumLab.Game.Tests.TestKit;
using Tessaron;

namespace GumLab.Game.Tests.Modules;

public class ObjectSoundSourceTests
{
    /// <summary>
    /// Value the recorder hands back when a test has the sound engine decline a request. It is one
    /// above int.MinValue, not int.MinValue itself.
    /// </summary>
    private const int NothingStarted = -2147483647;

    /// <summary>
    /// Adds a sound source to the body and binds it to the collision relay. A null type leaves the
    /// source without a material, and then groupId is ignored. The default group of -1 silences
    /// nothing, as the group test below shows with two bodies that share it.
    /// </summary>
    private static ObjectSoundSource SoundingBody(Rigidbody body, ObjectMaterial.Type? type, int groupId = -1)
    {
        GameObject go = body.gameObject;
        ObjectSoundSource source = go.AddComponent<ObjectSoundSource>();
        if (type is { } t)
        {
            ObjectMaterial material = go.AddComponent<ObjectMaterial>();
            material.MaterialType = t;
            material.GroupId = groupId;
            source.ObjectMaterial = material;
        }

        // Physics contacts reach the source through this binding alone; without it the drop tests
        // would see contacts but no requests.
        go.AddComponent<CollisionEvent>().OnCollisionEnterEvent.AddListener(source.HandleCollisionEnter);
        return source;
    }

    /// <summary>
    /// Returns a live list that grows with later emits. An impact made before this call is missed,
    /// so tests call it ahead of the hit.
    /// </summary>
    private static List<ObjectSoundSource.SoundEventData> ListenForSounds()
    {
        var heard = new List<ObjectSoundSource.SoundEventData>();
        EventEmitter.Singleton.On<ObjectSoundSource.SoundEventData>(o => heard.Add((ObjectSoundSource.SoundEventData)o));
        return heard;
    }

    [Theory]
    [InlineData(ObjectMaterial.Type.Common, 1f, "Lab/collision-common", 1f)]
    [InlineData(ObjectMaterial.Type.Metal, 2f, "Lab/collision-metal", 1f)]
    [InlineData(ObjectMaterial.Type.Clay, 3f, "Lab/collision-clay", 0.75f)]
    [InlineData(ObjectMaterial.Type.Soft, 2f, "Lab/collision-soft", 1f)]
    public void BallDroppedOnTheFloor_PlaysItsMaterialSoundOnce_AtTheSpeedScaledVolume_AndPublishesOneSoundEvent(
        ObjectMaterial.Type type, float height, string sound, float scale)
    {
        using MainSystemRig game = MainSystemRig.Create();
        Bodies.Floor();
        // The extra 0.5 lifts the ball's centre so that its underside falls the given height,
        // which the expected speed below relies on.
        Rigidbody ball = Bodies.Ball("Ball", new Vector3(0f, 0.5f + height, 0f));
        SoundingBody(ball, type);
        ContactProbe probe = ball.gameObject.AddComponent<ContactProbe>();
        List<ObjectSoundSource.SoundEventData> heard = ListenForSounds();

        // Runs for the fall time, counted at 60 steps a second, plus one more second. For a height
        // of 2 the fall takes sqrt(4 / 9.81) = 0.64 s, or 38 steps, so 98 steps run. A second
        // contact within the extra time would fail the Single below.
        game.Step(60 + (int)(MathF.Sqrt(2f * height / 9.81f) * 60f));

        ContactProbe.Contact contact = Assert.Single(probe.Enters);
        // Free fall gives v = sqrt(2gh), about 6.26 for a height of 2. The 5% margin absorbs the
        // error of moving in discrete steps.
        float expectedSpeed = MathF.Sqrt(2f * 9.81f * height);
        Assert.InRange(contact.Speed, expectedSpeed * 0.95f, expectedSpeed * 1.05f);
        SoundRequestRecorder.Request request = Assert.Single(game.Sound.Requests);
        Assert.Equal(sound, request.Name);
        Assert.True(request.IfLouder);
        Assert.InRange(request.Pitch, 0.75f, 1.25f);
        Assert.False(request.NativeAudio);
        // Uses the measured speed rather than the ideal one, so the volume can be compared to four
        // decimals. At 6.26 the strength is about 0.157 and the volume 0.157 * 12 - 18 = -16.1.
        // Volumes here are negative, so Clay's factor of 0.75 makes its sound louder, not quieter.
        float strength = contact.Speed / 40f;
        Assert.Equal((strength * 12f - 18f) * scale, request.Volume, 4);
        ObjectSoundSource.SoundEventData data = Assert.Single(heard);
        Assert.Same(ball.transform, data.Target);
        Assert.Equal(contact.Point, data.Position);
        Assert.Equal(strength, data.Strength, 5);
        Assert.Equal(0, data.Priority);
    }

    /// <summary>
    /// Equal group ids silence the pair, with -1 as the exception: it counts as no group, so two
    /// bodies at -1 still sound. A body without a material belongs to no group either, hence the
    /// null row.
    /// </summary>
    [Theory]
    [InlineData(1234, 1234, false)]
    [InlineData(1234, 7, true)]
    [InlineData(-1, -1, true)]
    [InlineData(1234, null, true)]
    public void TwoBodiesOfTheSameGroup_MakeNoSoundAgainstEachOther(int groupA, int? groupB, bool sounds)
    {
        using MainSystemRig game = MainSystemRig.Create();
        Rigidbody lower = Bodies.Ball("Lower", Vector3.Zero);
        // The lower ball is kinematic and stays in place, so the upper one is sure to come down on
        // it.
        lower.isKinematic = true;
        Rigidbody upper = Bodies.Ball("Upper", new Vector3(0.05f, 2.5f, 0f));
        SoundingBody(lower, ObjectMaterial.Type.Common, groupA);
        if (groupB is { } g) SoundingBody(upper, ObjectMaterial.Type.Common, g);
        else SoundingBody(upper, null);
        ContactProbe probe = upper.gameObject.AddComponent<ContactProbe>();

        game.Step(60);

        // Proves that the bodies met; otherwise the silent row would pass with no contact at all.
        Assert.NotEmpty(probe.Enters);
        Assert.Equal(sounds, game.Sound.Requests.Count > 0);
    }

    /// <summary>
    /// Builds a source for hand-made hits. Gravity is off and the wall stands 10 units away, so no
    /// real contact adds a request to those the test causes.
    /// </summary>
    private static (MainSystemRig game, ObjectSoundSource source, Collider other) HandMade(ObjectMaterial.Type? type)
    {
        MainSystemRig game = MainSystemRig.Create();
        Rigidbody body = Bodies.Ball("Body", Vector3.Zero);
        body.useGravity = false;
        ObjectSoundSource source = SoundingBody(body, type);
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 10f, 0f);
        Collider other = wall.AddComponent<BoxCollider>();
        return (game, source, other);
    }

    /// <summary>
    /// Makes a hit whose relative velocity points straight down with the given speed as its length.
    /// The contact point (1, 2, 3) is the position the published event must carry.
    /// </summary>
    private static Collision Hit(Collider other, float speed) =>
        new(other, null, new Vector3(0f, -speed, 0f), Vector3.Zero, new ContactPoint(new Vector3(1f, 2f, 3f), Vector3.UnitY, null, other, 0f));

    /// <summary>
    /// Volume is (min(speed / 40, 1) * 12 - 18), times 0.75 for Clay. Speed 1.5 gives 0.0375 * 12 -
    /// 18 = -17.55, and 20 gives -12. From 40 upwards the strength stays at 1, so 400 also gives
    /// -6, or -4.5 for Clay. An undefined type and a missing material both fall back to the common
    /// sound.
    /// </summary>
    [Theory]
    [InlineData(ObjectMaterial.Type.Common, 1.5f, "Lab/collision-common", -17.55f)]
    [InlineData(ObjectMaterial.Type.Common, 40f, "Lab/collision-common", -6f)]
    [InlineData(ObjectMaterial.Type.Common, 400f, "Lab/collision-common", -6f)]
    [InlineData(ObjectMaterial.Type.Clay, 40f, "Lab/collision-clay", -4.5f)]
    [InlineData(ObjectMaterial.Type.Clay, 400f, "Lab/collision-clay", -4.5f)]
    [InlineData(ObjectMaterial.Type.Metal, 20f, "Lab/collision-metal", -12f)]
    [InlineData(ObjectMaterial.Type.Toy, 20f, "Lab/collision-toy", -12f)]
    [InlineData(ObjectMaterial.Type.Soft, 20f, "Lab/collision-soft", -12f)]
    [InlineData(ObjectMaterial.Type.Lightning, 20f, "Lab/lightning", -12f)]
    [InlineData((ObjectMaterial.Type)99, 20f, "Lab/collision-common", -12f)]
    [InlineData(null, 20f, "Lab/collision-common", -12f)]
    public void Impact_PlaysTheTablesSoundAndVolume(ObjectMaterial.Type? type, float speed, string sound, float volume)
    {
        (MainSystemRig game, ObjectSoundSource source, Collider other) = HandMade(type);
        List<ObjectSoundSource.SoundEventData> heard = ListenForSounds();

        source.HandleCollisionEnter(Hit(other, speed));

        SoundRequestRecorder.Request request = Assert.Single(game.Sound.Requests);
        Assert.Equal(sound, request.Name);
        Assert.Equal(volume, request.Volume, 4);
        ObjectSoundSource.SoundEventData data = Assert.Single(heard);
        Assert.Equal(MathF.Min(speed / 40f, 1f), data.Strength, 5);
        Assert.Equal(new Vector3(1f, 2f, 3f), data.Position);
    }

    /// <summary>
    /// Together with the 1.5 row above, this pins the threshold: 1.49 yields neither request nor
    /// event, while exactly 1.5 already sounds.
    /// </summary>
    [Fact]
    public void ImpactBelowOnePointFive_IsSilent()
    {
        (MainSystemRig game, ObjectSoundSource source, Collider other) = HandMade(ObjectMaterial.Type.Common);
        List<ObjectSoundSource.SoundEventData> heard = ListenForSounds();
        source.HandleCollisionEnter(Hit(other, 1.49f));
        Assert.Empty(game.Sound.Requests);
        Assert.Empty(heard);
    }

    [Fact]
    public void SecondImpactOfTheSameSoundInOneFrame_PublishesNoSecondEvent()
    {
        (MainSystemRig game, ObjectSoundSource source, Collider other) = HandMade(ObjectMaterial.Type.Metal);
        List<ObjectSoundSource.SoundEventData> heard = ListenForSounds();

        source.HandleCollisionEnter(Hit(other, 10f));
        // The second hit is twice as fast, yet it is dropped, since the same sound was already
        // played in this frame.
        source.HandleCollisionEnter(Hit(other, 20f));

        Assert.Single(game.Sound.Requests);
        Assert.Single(heard);
        // Moving on one frame lifts the block, so the next hit publishes again.
        game.Step();
        source.HandleCollisionEnter(Hit(other, 20f));
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void ImpactTheSoundEngineDeclined_StillPublishesItsEvent()
    {
        (MainSystemRig game, ObjectSoundSource source, Collider other) = HandMade(ObjectMaterial.Type.Common);
        // The event must not depend on the play result: listeners hear of the impact even when no
        // sound started.
        game.Sound.Result = NothingStarted;
        List<ObjectSoundSource.SoundEventData> heard = ListenForSounds();
        source.HandleCollisionEnter(Hit(other, 10f));
        Assert.Single(heard);
    }

    [Fact]
    public void WithoutAMainSystem_NothingPlaysAndNothingIsPublished()
    {
        (MainSystemRig game, ObjectSoundSource source, Collider other) = HandMade(ObjectMaterial.Type.Common);
        EngineObject.Destroy(game.Main.gameObject);
        // The step gives the destruction a frame to take effect before the hit arrives.
        game.Step();
        List<ObjectSoundSource.SoundEventData> heard = ListenForSounds();
        source.HandleCollisionEnter(Hit(other, 10f));
        Assert.Empty(heard);
    }

    [Fact]
    public void CrateFromTheShippedPrefab_SoundsThroughItsBoundRelay()
    {
        using MainSystemRig game = MainSystemRig.Create();
        Bodies.Floor();
        // No listener is added here, so a sound can come only through the binding stored in the
        // prefab. The toy sound likewise follows from the prefab's own material.
        GameObject crate = EngineObject.Instantiate(Resources.Load<GameObject>("Lab/Prefabs/Crate")!, new Vector3(0f, 3f, 0f), Quaternion.Identity);
        game.Step(90);
        Assert.NotNull(crate.GetComponent<CollisionEvent>());
        Assert.Contains("Lab/collision-toy", game.Sound.Names);
    }
}
