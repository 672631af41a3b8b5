/*
 * Steps a running game frame by frame to pin down how background characters idle, walk and talk.
 * Each test starts a fixture through NpcRig, spawns characters with a few named settings replaced,
 * then watches CurrentState, the transform and NpcRig.Lift. Lift tells which clip is showing: 0
 * while idle, 0.1 while walking, 0.2 or 0.3 while talking, and a value between during a
 * cross-fade. Durations are frame counts times F, so an added or removed Step shifts the timing
 * asserts that follow it.
 */
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Background;

public class NpcTests
{
    private const float F = GameFixture.FRAME;

    private static readonly Vector3 Forward = Vector3.UnitZ;

    [Fact]
    public void DefaultCharacter_WalksFirstAfterTenSecondsOfIdling_ForItsDistanceOverFive()
    {
        using GameFixture game = NpcRig.Running();
        // The asserts on the end point below allow 2 either side of (0, 10) in X and Z, which is
        // what these four numbers ask for.
        NPC npc = NpcRig.Spawn(game, Vector3.Zero, Forward, ("area", NpcRig.Area(0f, 10f, 2f, 2f)));

        int idle = game.StepUntil(() => npc.CurrentState == NPC.State.Walk, 700);
        // One frame of slack below for float summing and two above for the frame on which the
        // state change shows.
        Assert.InRange(idle * F, 10f - F, 10f + 2f * F);
        Vector3 from = npc.transform.position;

        int walking = game.StepUntil(() => npc.CurrentState == NPC.State.Idle, 300);
        Vector3 to = npc.transform.position;
        float expected = Vector3.Distance(from, to) / 5f;
        // The nearest point of the area is 8 away, which takes 1.6 s at 5 units a second. Anything
        // under 1.5 s means the walk was cut short or never left.
        Assert.True(expected > 1.5f, $"a walk of {expected} s");
        // The walk starts on the frame after the wish and ends on the first frame at or past its length.
        Assert.InRange(walking * F, expected, expected + 2.5f * F);
        Assert.Equal(0f, to.Y);
        Assert.InRange(to.X, -2f, 2f);
        Assert.InRange(to.Z, 8f, 12f);
        // A dot product above 0.999 allows an error of about 2.5 degrees.
        Assert.True(Vector3.Dot(npc.transform.forward, Vector3.Normalize(to - from)) > 0.999f, "it faces where it walked");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Walk_CrossFadesIntoTheWalkClip_AndBackToIdleOnArrival()
    {
        using GameFixture game = NpcRig.Running();
        // The tiny area fixes the goal at about 3 ahead, a walk of 0.6 s or 36 frames. An initial
        // wish of 1 starts it at once, with no ten-second wait.
        NPC npc = NpcRig.Spawn(game, Vector3.Zero, Forward, ("area", NpcRig.Area(0f, 3f, 0.01f, 0.01f)), ("walkDesireInitial", 1f));
        Animator animator = npc.GetComponent<Animator>()!;

        game.Step(3);
        Assert.Equal(NPC.State.Walk, npc.CurrentState);
        // Strictly between the idle 0 and the walking 0.1, so both clips are contributing to the
        // pose at this point.
        Assert.InRange(NpcRig.Lift(npc), 0.01f, 0.09f);
        Assert.True(animator.IsInTransition(0));

        game.Step(10);
        Assert.Equal(0.1f, NpcRig.Lift(npc), 4);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Step"));

        game.StepUntil(() => npc.CurrentState == NPC.State.Idle, 60);
        // The fade back to idle needs these extra frames, because the state changes before the
        // pose has settled.
        game.Step(10);
        Assert.Equal(0f, NpcRig.Lift(npc), 4);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void CharacterWithinReachAhead_StartsOneTalkForBoth_FaceToFace_AndBothWaitTheIntervalAgain()
    {
        using GameFixture game = NpcRig.Running();
        NPC a = NpcRig.Spawn(game, Vector3.Zero, Forward);
        // It faces +X, so it cannot be the one that finds its partner. The turn asserted below can
        // only come from the talk.
        NPC b = NpcRig.Spawn(game, new Vector3(0f, 0f, 4f), Vector3.UnitX);

        int waited = game.StepUntil(() => a.CurrentState == NPC.State.Talk, 700);
        Assert.InRange(waited * F, 10f - F, 10f + 2f * F);
        Assert.Equal(NPC.State.Talk, b.CurrentState);

        game.Step(10);
        Assert.True(Vector3.Dot(a.transform.forward, Forward) > 0.9999f);
        Assert.True(Vector3.Dot(b.transform.forward, -Forward) > 0.9999f, "the partner turned to face the one who found it");
        Assert.Contains(NpcRig.Lift(a), new[] { 0.2f, 0.3f });
        Assert.Contains(NpcRig.Lift(b), new[] { 0.2f, 0.3f });

        // StepUntil counts its own frames only, so the ten already stepped into the talk are added
        // back.
        int talked = 10 + game.StepUntil(() => a.CurrentState != NPC.State.Talk, 400);
        Assert.Equal(NPC.State.Idle, a.CurrentState);
        Assert.Equal(NPC.State.Idle, b.CurrentState);
        Assert.InRange(talked * F, 3f, 5f + 2f * F);

        // Each timer starts again at the end of the talk: no new talk for ten seconds, then one.
        for (int i = 0; i < 585; i++)
        {
            game.Step();
            Assert.Equal(NPC.State.Idle, a.CurrentState);
            Assert.Equal(NPC.State.Idle, b.CurrentState);
        }

        // The 585 frames above cover 9.75 s; up to 30 more reach 10.25 s, so the next talk has to
        // begin around the ten-second mark.
        game.StepUntil(() => a.CurrentState == NPC.State.Talk, 30);

        // Neither has a walk area: their wishes to walk came and went with no walk and no error.
        Assert.Equal(Vector3.Zero, a.transform.position);
        Assert.Equal(new Vector3(0f, 0f, 4f), b.transform.position);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void EachTalk_DrawsAMotion_AndMotionsWithoutAClipPlayOnesThatExist()
    {
        using GameFixture game = NpcRig.Running();
        (string, object)[] quick = [("talkInterval", 0.2f), ("minTalkDuration", 0.5f), ("maxTalkDuration", 0.5f), ("crossFadeDuration", 0f)];
        // A wait of 0.2 s and a talk of 0.5 s give a cycle near 0.7 s, or roughly 28 talks in the
        // 20 s below, well above the 10 required. With no cross-fade a reading is never a blend of
        // two clips.
        NPC a = NpcRig.Spawn(game, Vector3.Zero, Forward, quick);
        NPC b = NpcRig.Spawn(game, new Vector3(0f, 0f, 4f), -Forward, quick);

        // The table has clips for the motions 1 and 2 only; 3 and 4 play those, so each talk shows one of the two.
        var shown = new HashSet<float>();
        int talks = 0;
        NPC.State last = a.CurrentState;
        for (int i = 0; i < 60 * 20; i++)
        {
            game.Step();
            // Poses are read only from the second frame of a talk on, so the frame on which the
            // state flips cannot add an idle reading to the set.
            if (a.CurrentState == NPC.State.Talk && last == NPC.State.Talk)
            {
                // Rounding removes small float errors, which would otherwise make the exact set
                // comparison at the end fail.
                shown.Add(MathF.Round(NpcRig.Lift(a), 3));
                shown.Add(MathF.Round(NpcRig.Lift(b), 3));
            }

            if (a.CurrentState == NPC.State.Talk && last != NPC.State.Talk) talks++;
            last = a.CurrentState;
        }

        Assert.True(talks >= 10, $"{talks} talks");
        Assert.Equal(new HashSet<float> { 0.2f, 0.3f }, shown);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void CharactersFacingAway_OrFacingScenery_NeverTalk()
    {
        using GameFixture game = NpcRig.Running();
        // The two stand back to back, and this one looks at the wall 4 units away. Distance alone
        // would let them talk, so the test covers both facing and what is being faced.
        NPC a = NpcRig.Spawn(game, Vector3.Zero, -Forward);
        NPC b = NpcRig.Spawn(game, new Vector3(0f, 0f, 4f), Forward);
        var wall = new GameObject("Wall");
        wall.transform.SetParent(game.Level!.transform, false);
        wall.transform.position = new Vector3(0f, 0.5f, -4f);
        wall.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 0.2f);

        // Thirty seconds is three times the default interval, so each character gets several
        // chances to start a talk.
        for (int i = 0; i < 60 * 30; i++)
        {
            game.Step();
            Assert.NotEqual(NPC.State.Talk, a.CurrentState);
            Assert.NotEqual(NPC.State.Talk, b.CurrentState);
        }
    }

    [Fact]
    public void WalkCutShortByATalk_KeepsTheWish_SoTheCharacterWalksOnInItsFirstIdleFrame()
    {
        using GameFixture game = NpcRig.Running();
        NPC walker = NpcRig.Spawn(game, Vector3.Zero, Forward,
            ("area", NpcRig.Area(0f, 40f, 0.01f, 0.01f)), ("walkDesireInitial", 1f), ("talkInterval", 2f));
        // The stander keeps the ten-second interval but joins after about three seconds, so the
        // character that is found need not have waited out its own.
        NPC stander = NpcRig.Spawn(game, new Vector3(0f, 0f, 20f), -Forward);

        game.StepUntil(() => walker.CurrentState == NPC.State.Talk, 400);
        Assert.Equal(NPC.State.Talk, stander.CurrentState);
        Vector3 stopped = walker.transform.position;
        // After its 2 s interval the walker is only about 10 along, too far from the stander at
        // 20. The talk begins once 5 to 6 units are left between them.
        Assert.InRange(stopped.Z, 14f, 15f);

        game.StepUntil(() => walker.CurrentState != NPC.State.Talk, 400);
        Assert.Equal(NPC.State.Idle, walker.CurrentState);
        Assert.Equal(stopped, walker.transform.position);
        game.Step();
        Assert.Equal(NPC.State.Walk, walker.CurrentState);
        game.Step(10);
        // Ten frames at 5 units a second cover about 0.8, so 0.5 leaves room for the frame on
        // which the walk restarts.
        Assert.True(walker.transform.position.Z > stopped.Z + 0.5f, "it walks on to the same spot");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void StopDuringAWalk_FreezesIt_AndAfterPlayTheCharacterStandsInItsWalkState()
    {
        using GameFixture game = NpcRig.Running();
        NPC npc = NpcRig.Spawn(game, Vector3.Zero, Forward, ("area", NpcRig.Area(0f, 30f, 0.01f, 0.01f)), ("walkDesireInitial", 1f));
        // Half a second into a six-second walk: far enough to have moved more than 1, and nowhere
        // near the goal.
        game.Step(30);
        Assert.Equal(NPC.State.Walk, npc.CurrentState);

        npc.Stop();
        Vector3 frozen = npc.transform.position;
        Assert.True(frozen.Z > 1f);
        game.Step(60);
        Assert.False(npc.IsActive);
        Assert.Equal(NPC.State.Walk, npc.CurrentState);
        Assert.Equal(frozen, npc.transform.position);
        // The pose drops to the idle reading even though CurrentState still says Walk, so the
        // state alone does not tell what is on screen.
        Assert.Equal(0f, NpcRig.Lift(npc), 4);

        npc.Play();
        // Fifteen seconds outlasts both the rest of the walk and the ten-second interval, so a
        // resumed walk or a new one would show up as a changed position.
        game.Step(60 * 15);
        Assert.True(npc.IsActive);
        Assert.Equal(NPC.State.Walk, npc.CurrentState);
        Assert.Equal(frozen, npc.transform.position);
        Assert.Empty(game.Errors);
    }
}
