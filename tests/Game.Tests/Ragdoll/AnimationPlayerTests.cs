/*
 * Plays named clips on a puppet through AnimationPlayer and checks the resulting poses, the reuse
 * of loaded clips, the logged errors and the cross-fades. A test gets a game and a puppet from
 * RagdollScene, starts a clip, steps some frames and reads the bones. The expected poses follow
 * from clip time at 60 steps a second. In the idle clip the neck turns 1.5 degrees a step and the
 * body rises by 1 unit a second, so a pose tells how long the clip has run.
 */
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Ragdoll;

public class AnimationPlayerTests
{
    private static Transform Neck(GameObject puppet) => puppet.transform.Find("Body/Neck")!;

    [Fact]
    public void Play_PosesTheBonesFromTheNamedClip()
    {
        using GameFixture game = RagdollScene.Running();
        GameObject puppet = RagdollScene.Puppet();
        var player = puppet.GetComponent<AnimationPlayer>()!;
        player.Play(ResourceManager.AnimationsList.AnimationsIdle1);
        game.Step(30);
        // 30 steps are half a second: 30 * 1.5 = 45 degrees for the neck and a height of 0.5 for
        // the body.
        Assert.Equal(45f, Neck(puppet).localEulerAngles.Y, 1);
        Assert.Equal(0.5f, puppet.transform.Find("Body")!.localPosition.Y, 2);
        Assert.Equal(0.25f, puppet.GetComponentInChildren<Eyes>()!.OpenProgress, 2);
        Assert.True(player.IsPlaying());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void PlayingTheSameNameTwice_LoadsOnce_AndRestartsFromTheStart()
    {
        using GameFixture game = RagdollScene.Running();
        GameObject puppet = RagdollScene.Puppet();
        var player = puppet.GetComponent<AnimationPlayer>()!;
        player.Play(ResourceManager.AnimationsList.AnimationsIdle1);
        game.Step(30);

        // With the resources gone, only the clip kept from the first play can serve the second.
        Resources.Root = Path.Combine(GameFixture.FixtureAssets, "Levels");
        player.Play(ResourceManager.AnimationsList.AnimationsIdle1);
        game.Step(6);
        // 6 * 1.5 = 9 degrees shows a restart. Had the clip gone on from its 30 steps, the neck
        // would be at 54.
        Assert.Equal(9f, Neck(puppet).localEulerAngles.Y, 1);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void NameWhosePathLoadsNothing_LogsBothErrors_AndLeavesThePreviousClipPlaying()
    {
        using GameFixture game = RagdollScene.Running();
        GameObject puppet = RagdollScene.Puppet();
        var player = puppet.GetComponent<AnimationPlayer>()!;
        player.Play(ResourceManager.AnimationsList.AnimationsIdle1);
        game.Step(15);
        // This name has a clip path that loads nothing. Play logs the failed load, then that there
        // is no clip to play, and returns without touching the running one.
        player.Play(ResourceManager.AnimationsList.AnimationsAngry);
        game.Step(15);

        Assert.Equal(["Failed to load animation: AnimationsAngry", "Animation AnimationsAngry is not loaded."], game.Errors);
        // 45 degrees are the full 30 steps of the idle clip, so the failed call neither stopped
        // nor restarted it.
        Assert.Equal(45f, Neck(puppet).localEulerAngles.Y, 1);
    }

    /// <summary>
    /// Here the name has no entry in the path table at all, yet it ends in the same two errors as a
    /// path that loads nothing.
    /// </summary>
    [Fact]
    public void NameMissingFromTheTable_IsNotLoaded()
    {
        using GameFixture game = RagdollScene.Running();
        var player = RagdollScene.Puppet().GetComponent<AnimationPlayer>()!;
        player.Play(ResourceManager.AnimationsList.AnimationsKneeling);
        Assert.Equal(["Failed to load animation: AnimationsKneeling", "Animation AnimationsKneeling is not loaded."], game.Errors);
    }

    [Fact]
    public void ClipThatPlaysOnce_IsPlayingUntilItsEnd()
    {
        using GameFixture game = RagdollScene.Running();
        GameObject puppet = RagdollScene.Puppet();
        var player = puppet.GetComponent<AnimationPlayer>()!;
        player.Play(ResourceManager.AnimationsList.AnimationsWalk);
        // The clip is still running after 20 steps and over by 40. Its last pose stays on the
        // bones, with the neck at 40 degrees.
        game.Step(20);
        Assert.True(player.IsPlaying());
        game.Step(20);
        Assert.False(player.IsPlaying());
        Assert.Equal(40f, Neck(puppet).localEulerAngles.X, 2);
    }

    [Fact]
    public void Stop_FreezesThePose_StopAnimator_DisablesTheAnimator()
    {
        using GameFixture game = RagdollScene.Running();
        GameObject puppet = RagdollScene.Puppet();
        var player = puppet.GetComponent<AnimationPlayer>()!;
        player.Play(ResourceManager.AnimationsList.AnimationsIdle1);
        game.Step(15);
        player.Stop();
        // The neck stays at 15 * 1.5 = 22.5 degrees through these steps, so Stop keeps the pose
        // instead of resetting it.
        game.Step(15);
        Assert.Equal(22.5f, Neck(puppet).localEulerAngles.Y, 1);
        Assert.False(player.Animator!.hasBoundPlayables);

        // Stop unbinds the clip but leaves the animator enabled; StopAnimator is the call that
        // disables it.
        Assert.True(player.IsActiveAnimator);
        player.StopAnimator();
        Assert.False(player.IsActiveAnimator);
        Assert.False(player.Animator.enabled);
    }

    [Fact]
    public void PlayBeforeTheMainSystemExists_IsRememberedAsAfterLoad()
    {
        using GameFixture game = RagdollScene.Start();
        GameObject puppet = RagdollScene.Puppet();
        var player = puppet.GetComponent<AnimationPlayer>()!;
        player.Play(ResourceManager.AnimationsList.AnimationsIdle1);
        // The early request sets a flag and nothing more: no clip plays, no error is logged, and
        // the neck is still at 0 after 30 steps.
        Assert.True(player.IsAfterLoad);
        Assert.False(player.IsPlaying());
        game.Step(30);
        Assert.Equal(0f, Neck(puppet).localEulerAngles.Y);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void WithoutAnimator_PlayAndStopAnimatorReportIt()
    {
        using GameFixture game = RagdollScene.Running();
        var player = new GameObject("Bare").AddComponent<AnimationPlayer>();
        player.Play(ResourceManager.AnimationsList.AnimationsIdle1);
        player.StopAnimator();
        // One error comes from Play and one from StopAnimator; neither throws.
        Assert.Equal(["Animator is not assigned.", "Animator is not assigned."], game.Errors);
        Assert.False(player.IsActiveAnimator);
        Assert.False(player.IsPlaying());
    }

    /// <summary>
    /// Height relative to the puppet. It tells the clips apart: the idle clip moves it with time,
    /// the still clip holds it at 3.
    /// </summary>
    private static float BodyHeight(GameObject puppet) => puppet.transform.Find("Body")!.localPosition.Y;

    [Fact]
    public void CrossFade_BlendsFromThePlayingClipOverTheFadeTime()
    {
        using GameFixture game = RagdollScene.Running();
        GameObject puppet = RagdollScene.Puppet();
        var player = puppet.GetComponent<AnimationPlayer>()!;
        player.Play(ResourceManager.AnimationsList.AnimationsIdle1);
        game.Step(30);

        // Halfway: the swaying body (now 0.75 up) is halfway to the still clip's 3.
        player.CrossFade(ResourceManager.AnimationsList.AnimationsPraying, 0.5f);
        game.Step(15);
        Assert.Equal(1.875f, BodyHeight(puppet), 3);
        Assert.True(player.Animator!.IsInTransition(0));
        Assert.True(player.IsPlaying());

        // These 15 steps complete the 30 of the 0.5 s fade. The transition must then be closed and
        // the new clip be the current state, with no trace of the idle height.
        game.Step(15);
        Assert.Equal(3f, BodyHeight(puppet), 4);
        Assert.False(player.Animator.IsInTransition(0));
        Assert.True(player.Animator.GetCurrentAnimatorStateInfo(0).IsName("Still"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void CrossFade_ToWhatPlays_ChangesNothing_AndWithoutTimeSwitchesAtOnce()
    {
        using GameFixture game = RagdollScene.Running();
        GameObject puppet = RagdollScene.Puppet();
        var player = puppet.GetComponent<AnimationPlayer>()!;
        // Nothing is playing yet, so there is nothing to blend from: the clip starts at full
        // weight, and 15 steps give 22.5 degrees despite the fade time.
        player.CrossFade(ResourceManager.AnimationsList.AnimationsIdle1, 0.5f);
        game.Step(15);
        Assert.Equal(22.5f, Neck(puppet).localEulerAngles.Y, 1);

        // Asking for the clip already playing must not restart it. The neck goes on to 45 degrees;
        // a restart would show 22.5 again.
        player.CrossFade(ResourceManager.AnimationsList.AnimationsIdle1, 0.5f);
        game.Step(15);
        Assert.Equal(45f, Neck(puppet).localEulerAngles.Y, 1);
        Assert.False(player.Animator!.IsInTransition(0));

        // With a fade time of 0 the new pose is complete after a single step.
        player.CrossFade(ResourceManager.AnimationsList.AnimationsPraying, 0f);
        game.Step(1);
        Assert.Equal(3f, BodyHeight(puppet), 4);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void CrossFade_BackToTheClipFadingOut_TurnsTheFadeRound()
    {
        using GameFixture game = RagdollScene.Running();
        GameObject puppet = RagdollScene.Puppet();
        var player = puppet.GetComponent<AnimationPlayer>()!;
        player.CrossFade(ResourceManager.AnimationsList.AnimationsPraying, 0f);
        game.Step(1);
        player.CrossFade(ResourceManager.AnimationsList.AnimationsIdle1, 1f);
        game.Step(15);
        float away = BodyHeight(puppet);
        // After 15 of 60 steps the idle clip has a quarter of the weight and a height of 0.25, so
        // the blend is 3 * 0.75 + 0.25 * 0.25 = 2.31.
        Assert.InRange(away, 2f, 2.9f);

        // A quarter of the way out, so a quarter of the way back.
        player.CrossFade(ResourceManager.AnimationsList.AnimationsPraying, 1f);
        // 15 steps suffice because the running fade is reversed. A new one-second fade would need
        // 60 and leave the body below 3 here.
        game.Step(15);
        Assert.Equal(3f, BodyHeight(puppet), 4);
        Assert.True(player.Animator!.GetCurrentAnimatorStateInfo(0).IsName("Still"));
    }

    [Fact]
    public void Destroying_TheComponent_StopsItsGraph()
    {
        using GameFixture game = RagdollScene.Running();
        GameObject puppet = RagdollScene.Puppet();
        var player = puppet.GetComponent<AnimationPlayer>()!;
        player.Play(ResourceManager.AnimationsList.AnimationsIdle1);
        game.Step(1);
        // Fetched before the component goes, because the animator stays on the puppet and is what
        // shows whether the graph was released.
        Animator animator = player.Animator!;
        EngineObject.Destroy(player);
        game.Step(1);
        Assert.False(animator.hasBoundPlayables);
    }
}
