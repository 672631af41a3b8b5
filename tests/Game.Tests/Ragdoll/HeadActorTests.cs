/*
 * Drives a HeadActor through look-at requests sent over the shared EventEmitter and checks the
 * priority, fade, neck and eyes that result. The request tests call Start for a running game with
 * one puppet, emit a request, step a counted number of frames, then read the head. Durations
 * become step counts at 60 frames a second, so a changed fade or look length makes these tests
 * fail. The two clamp tests call the static rotation helpers directly, without a request or a
 * frame.
 */
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Ragdoll;

public class HeadActorTests
{
    /// <summary>
    /// Seen from the origin, Right and Ahead lie 90 degrees apart at the same height, so a level
    /// gaze at either one leaves the eyes' vertical progress at zero.
    /// </summary>
    private static readonly Vector3 Right = new(10f, 1f, 0f);
    private static readonly Vector3 Ahead = new(0f, 1f, 10f);

    private static HeadActor.LookAtData Request(Vector3 at, float strength = 1f, float duration = 1f, int priority = 1, bool shocked = false, Transform? target = null) =>
        new(target, at, strength, duration, shocked, priority);

    /// <summary>
    /// The head gets one frame before any request is sent. The caller owns the returned fixture and
    /// must dispose it, hence the using block in each test.
    /// </summary>
    private static (GameFixture game, HeadActor head) Start()
    {
        GameFixture game = RagdollScene.Running();
        HeadActor head = RagdollScene.Puppet().GetComponent<HeadActor>()!;
        game.Step(1);
        return (game, head);
    }

    private static void Emit(HeadActor.LookAtData data) => EventEmitter.Singleton.Emit(data);

    private static int Frames(float seconds) => (int)MathF.Round(seconds * 60f);

    [Fact]
    public void WeakRequest_OfStrength02_IsIgnored()
    {
        (GameFixture game, HeadActor head) = Start();
        using (game)
        {
            // 0.2 is the largest strength tried that does nothing; the next test passes 0.21 and
            // gets a look, so the limit itself counts as too weak.
            Emit(Request(Right, strength: 0.2f));
            game.Step(10);
            Assert.Equal(0, head.CurrentPriority);
            Assert.Equal(0f, head.LookAtRatio);
            Assert.Equal(Vector3.Zero, head.FollowPosition);
        }
    }

    [Fact]
    public void Request_OfStrength021_FadesInOver03Seconds_WithoutSurprise()
    {
        (GameFixture game, HeadActor head) = Start();
        using (game)
        {
            Emit(Request(Right, strength: 0.21f));
            // The extra step is the frame in which the fade has not moved yet. Nine of the 18
            // frames in 0.3 s give 0.5, whereas ten would give 0.556 and miss the range.
            game.Step(1 + Frames(0.15f));
            Assert.InRange(head.LookAtRatio, 0.45f, 0.55f);
            game.Step(Frames(0.15f));
            Assert.Equal(1f, head.LookAtRatio);
            Assert.False(head.IsSurprised);
            Assert.Equal(1, head.CurrentPriority);
        }
    }

    [Fact]
    public void StrongRequest_FadesInOver01Seconds_AndSurprisesUntilTheLookEnds()
    {
        (GameFixture game, HeadActor head) = Start();
        using (game)
        {
            Emit(Request(Right, strength: 0.8f, duration: 1f));
            game.Step(1 + Frames(0.05f));
            Assert.InRange(head.LookAtRatio, 0.4f, 0.6f);
            game.Step(Frames(0.05f));
            Assert.Equal(1f, head.LookAtRatio);
            Assert.True(head.IsSurprised);
            Assert.True(head.Eyes!.IsNeedsOverrideOpenProgress);

            // Steps so far are 4 + 3, and 55 more make 62, just past the 60 frames of the look.
            // Only then does the fade-out begin, which the 19 steps below cover.
            game.Step(Frames(0.9f) + 1);
            Assert.False(head.IsSurprised);
            Assert.Equal(0, head.CurrentPriority);
            Assert.False(head.Eyes.IsNeedsOverrideOpenProgress);
            game.Step(Frames(0.3f) + 1);
            Assert.Equal(0f, head.LookAtRatio);
        }
    }

    [Fact]
    public void LowerPriority_IsIgnoredWhileALookRuns_AndFollowedAfterIt()
    {
        (GameFixture game, HeadActor head) = Start();
        using (game)
        {
            Emit(Request(Right, priority: 2, duration: 0.5f));
            game.Step(5);
            Emit(Request(Ahead, priority: 1));
            game.Step(5);
            Assert.Equal(Right, head.FollowPosition);
            Assert.Equal(2, head.CurrentPriority);

            // Forty steps have now passed since the first request, more than the 30 its 0.5 s
            // last, so the lower priority is no longer held off.
            game.Step(Frames(0.5f));
            Assert.Equal(0, head.CurrentPriority);
            Emit(Request(Ahead, priority: 1));
            // No step lies between the request and this check: an accepted request takes effect
            // during Emit itself.
            Assert.Equal(Ahead, head.FollowPosition);
            Assert.Equal(1, head.CurrentPriority);
        }
    }

    [Fact]
    public void EqualPriority_RestartsTheLook()
    {
        (GameFixture game, HeadActor head) = Start();
        using (game)
        {
            Emit(Request(Right, priority: 2, duration: 0.5f));
            game.Step(Frames(0.4f));
            Emit(Request(Ahead, priority: 2, duration: 0.5f));
            // 48 steps in all outlast the first look's 30, but only 24 belong to the second. A
            // priority still at 2 therefore proves that the duration started anew.
            game.Step(Frames(0.4f));
            Assert.Equal(2, head.CurrentPriority);
            Assert.Equal(Ahead, head.FollowPosition);
        }
    }

    [Fact]
    public void Look_TurnsTheNeckTowardsTheTarget_WithinItsLimits()
    {
        (GameFixture game, HeadActor head) = Start();
        using (game)
        {
            Emit(Request(Right));
            game.Step(20);
            // The target is 90 degrees to the right, and the neck stops at its 45 degree limit.
            Assert.Equal(45f, head.NeckTransform!.localEulerAngles.Y, 1);
            // The gaze is measured on the turned neck: the target is 45 degrees further right.
            Assert.Equal(MathF.Sqrt(0.5f), head.Eyes!.EyeballsXProgress, 3);
            Assert.Equal(0f, head.Eyes.EyeballsYProgress, 3);

            // The same priority replaces the look still running. From height 1 this point is 10
            // down and 10 ahead, 45 degrees below level, so the neck stops at 30 and the eyes
            // cover the rest by looking down.
            Emit(Request(new Vector3(0f, -9f, 10f)));
            game.Step(20);
            Assert.Equal(30f, head.NeckTransform.localEulerAngles.X, 1);
            Assert.True(head.Eyes.EyeballsYProgress < 0f);
        }
    }

    [Fact]
    public void RagdollBody_NeverTurnsTheNeck_ButTheEyesStillFollow()
    {
        (GameFixture game, HeadActor head) = Start();
        using (game)
        {
            head.IsRagdollBody = true;
            Emit(Request(Right));
            game.Step(20);
            Assert.Equal(Quaternion.Identity, head.NeckTransform!.localRotation);
            // With the neck held still, the eyes face the full 90 degrees, whose sine is 1; in the
            // test above the turned neck left 45 degrees and about 0.707.
            Assert.Equal(1f, head.Eyes!.EyeballsXProgress, 3);
        }
    }

    [Fact]
    public void Target_IsFollowedAsItMoves_AndKeptAfterTheLookEnds()
    {
        (GameFixture game, HeadActor head) = Start();
        using (game)
        {
            var target = new GameObject("Target");
            target.transform.position = Right;
            // The zero position is there to be overruled: when a target is given, its transform
            // decides where the head looks.
            Emit(Request(Vector3.Zero, duration: 0.25f, target: target.transform));
            game.Step(2);
            Assert.Equal(Right, head.FollowPosition);
            target.transform.position = Ahead;
            game.Step(Frames(0.5f));
            Assert.Equal(0, head.CurrentPriority);
            Assert.Equal(Ahead, head.FollowPosition);
        }
    }

    [Fact]
    public void ShockedRequest_JumpsTheEyesForItsDuration()
    {
        (GameFixture game, HeadActor head) = Start();
        using (game)
        {
            Emit(Request(Right, strength: 0.5f, duration: 1f, shocked: true));
            game.Step(1 + Frames(0.5f));
            Assert.True(head.IsShocked);
            // Halfway through the one-second request the jump reads about 0.5, and it must be back
            // at exactly 0 once the shock ends.
            Assert.InRange(head.Eyes!.JumpingProgress, 0.45f, 0.55f);
            game.Step(Frames(0.5f) + 1);
            Assert.False(head.IsShocked);
            Assert.Equal(0f, head.Eyes.JumpingProgress);
        }
    }

    /// <summary>
    /// Force and torque each act alone, as rows three and four show. Up to 0.1 nothing happens, and
    /// 0.55 lies halfway from 0.1 to 1, which gives jumping 0.5 and pupils 1 - 0.5. In the last row
    /// the same 0.55 on a dead body gives full jumping, closed pupils and tears instead.
    /// </summary>
    public static TheoryData<float, float, bool, bool, bool, float, float, float, float> EyeStates => new()
    {
        // force, torque, alive, broken | override, open, pupils, teary, jumping (override as 1/0 in the open column)
        { 0f, 0f, true, false, false, 0f, 1f, 0f, 0f },
        { 0.1f, 0.1f, true, false, false, 0f, 1f, 0f, 0f },
        { 0.55f, 0f, true, false, true, 1f, 0.5f, 0f, 0.5f },
        { 0f, 1f, true, false, true, 1f, 0f, 0f, 1f },
        { 0f, 0f, true, true, false, 0f, 1f, 1f, 0f },
        { 0.55f, 0f, false, false, true, 1f, 0f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(EyeStates))]
    public void BodyState_MapsOntoTheEyes(float force, float torque, bool alive, bool broken, bool isOverride, float open, float pupils, float teary, float jumping)
    {
        (GameFixture game, HeadActor head) = Start();
        using (game)
        {
            head.CurrentForceRatio = force;
            head.CurrentTorqueRatio = torque;
            head.IsAliveBody = alive;
            head.IsBrokenBody = broken;
            game.Step(1);
            Eyes eyes = head.Eyes!;
            Assert.Equal(isOverride, eyes.IsNeedsOverrideOpenProgress);
            Assert.Equal(open, eyes.OpenOverridenProgress, 3);
            Assert.Equal(pupils, eyes.PupilsProgress, 3);
            Assert.Equal(teary, eyes.TearyProgress, 3);
            Assert.Equal(jumping, eyes.JumpingProgress, 3);
        }
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 45f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, -45f, 0f)]
    [InlineData(-50f, 0f, 0f, -30f, 0f, 0f)]
    [InlineData(0f, 0f, 350f, 0f, 0f, -10f)]
    [InlineData(10f, 20f, 5f, 10f, 20f, 5f)]
    public void ClampRotation_HoldsEachAxisInItsRange(float x, float y, float z, float ex, float ey, float ez)
    {
        // Angles must be read as signed before clamping: 350 counts as -10 and stays, where a
        // plain comparison with 10 would turn it the other way. Comparing by angle between
        // rotations avoids depending on one particular Euler form.
        Quaternion clamped = HeadActor.ClampRotation(Quaternion.Euler(x, y, z), null, new Vector3(-30, -45, -10), new Vector3(30, 45, 10));
        Assert.True(Quaternion.Angle(Quaternion.Euler(ex, ey, ez), clamped) < 0.01f);
    }

    [Fact]
    public void ZeroLimits_ClampToTheParentsOrientation()
    {
        using var rig = new SceneRig();
        var parent = new GameObject("Parent");
        parent.transform.rotation = Quaternion.Euler(0f, 30f, 0f);
        // Limits apply relative to the parent, while input and result are world rotations. A world
        // yaw of 100 under a parent at 30 is 70 locally, is clamped to 0, and comes back as the
        // parent's own 30.
        Quaternion clamped = HeadActor.ClampRotation(Quaternion.Euler(20f, 100f, 0f), parent.transform, Vector3.Zero, Vector3.Zero);
        Assert.True(Quaternion.Angle(parent.transform.rotation, clamped) < 0.01f);
        Assert.True(Quaternion.Angle(Quaternion.Identity, HeadActor.WorldToLocal(clamped, parent.transform)) < 0.01f);
    }

    [Fact]
    public void FirstLookAtTheCamera_StartsMostlyTurnedToIt()
    {
        using GameFixture game = RagdollScene.Running();
        HeadActor head = EngineObject.Instantiate(Resources.Load<GameObject>("Ragdoll/CameraPuppet")!).GetComponent<HeadActor>()!;
        game.Step(1);
        Assert.Equal(game.Main.MainCamera!.transform.position, head.FollowPosition);
        // No request was emitted, so the priority stays 0, yet one frame is enough to reach 0.9
        // without a gradual fade.
        Assert.Equal(0.9f, head.LookAtRatio, 4);
        Assert.Equal(0, head.CurrentPriority);
    }

    [Fact]
    public void Destroying_TheHead_LeavesTheBus()
    {
        (GameFixture game, HeadActor head) = Start();
        using (game)
        {
            // Comparing with a count taken beforehand keeps the test independent of other
            // listeners on the bus.
            int before = EventEmitter.Singleton.Count<HeadActor.LookAtData>();
            EngineObject.Destroy(head.gameObject);
            game.Step(1);
            Assert.Equal(before - 1, EventEmitter.Singleton.Count<HeadActor.LookAtData>());
        }
    }
}
