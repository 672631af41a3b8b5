/*
 * Checks how SystemServiceWrapper ties the service layer to the game. The first test clears one
 * reference before start-up and expects an error and no level; the second runs the shipped assets
 * and calls the wrapper directly, reading the results from a RecordingFirebase.
 */
using System.Reflection;
using GumLab.Game.Tests.Support;
using Tessaron;
using Velto.HyperCasual;

namespace GumLab.Game.Tests.Services;

public class ServiceWrapperTests
{
    [Theory]
    [InlineData("systemService", "[Services] SystemServiceが見つかりません。")]
    [InlineData("cpiTestKit", "[Services] CpiTestKitが見つかりません。")]
    [InlineData("abTestManager", "[Services] AbTestManagerが見つかりません。")]
    public void MissingReference_StopsStartUpWithItsError_AndNoLevelLoads(string field, string message)
    {
        using GameFixture game = ServiceScene.Start(null, beforeStart: root =>
        {
            // beforeStart runs before the scene starts, so the wrapper meets the missing reference
            // during its own start-up.
            SystemServiceWrapper wrapper = root.GetComponentInChildren<SystemServiceWrapper>()!;
            // The fields are private, so they are reached by name. Renaming one breaks this line
            // and its InlineData entry.
            typeof(SystemServiceWrapper).GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(wrapper, null);
        });
        // Leaves a second's worth of frames for a level to load, so that the null below means
        // start-up stopped.
        game.Step(60);

        Assert.Contains(game.Errors, e => e.EndsWith(message, StringComparison.Ordinal));
        Assert.Null(game.Main.CurrentLevel);
        Assert.False(game.Service().Started);
    }

    [Fact]
    public void Wrapper_IsTheGamesSoundAndInterstitialPlayer_AndLevelEndsReachTheServiceAlike()
    {
        using GameFixture game = new(GameFixture.RepoAssets, quiet: true, prepare: static () => StoredGroups.Store());
        game.Step();
        SystemServiceWrapper wrapper = game.Root.GetComponentInChildren<SystemServiceWrapper>()!;
        Assert.Same(wrapper, game.Root.GetComponentInChildren<ISoundPlayer>());
        Assert.Same(wrapper, game.Root.GetComponentInChildren<IInterstitialPlayer>());
        Assert.NotNull(Velto.SoundManager.Instance);

        var recorder = new RecordingFirebase();
        wrapper.SystemService!.Analytics!.SetFirebase(recorder);
        wrapper.HandleGameEnd(true);
        wrapper.HandleGameEnd(false);
        // Both results send the same LevelEnd event.
        Assert.Equal(2, recorder.Events.Count(e => e.Type == Analytics.EventType.LevelEnd));

        // The interstitial occasion ends at once while the interval has not passed.
        AwaitableEnumerator attempt = wrapper.CoTryShowInterstitial(30f);
        game.Step();
        // One frame has to be enough: a caller waiting on this must not be held up when no
        // advertisement is due.
        Assert.True(attempt.IsCompleted);
        Assert.False(wrapper.SystemService.LastInterstitialShown);
    }
}
