/*
 * Follows the completion animation from a finished level to the start of the next one, in a single
 * run of the repository's assets. The test finishes the level by hitting its characters, then
 * steps until the director reaches chosen times and checks the banner, medals and confetti at
 * each. Every wait advances the same run, so the checks only hold in this order.
 */
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Systems;

/// <summary>The shipped completion moment: banner, medals and confetti, then a beat, then the next level.</summary>
public class CompletionMomentTests
{
    [Fact]
    public void LevelCompleted_BannerPopsInWithConfetti_AndTheNextLevelComesAfterTheAnimationAndABeat()
    {
        // Two levels are listed because the last wait needs a different level to follow the first.
        using var game = new GameFixture(GameFixture.RepoAssets, quiet: true, levels: ["Lab/Levels/Platforms", "Lab/Levels/Hanger"], prepare: SettingsStore.UseMemoryOnly);
        LocalLevel level = game.WaitForLevel();
        Transform complete = game.Root.transform.Find("UI/Complete")!;
        Transform banner = complete.Find("Banner")!;
        // The argument true includes inactive objects, needed because the completion object is
        // still switched off here. The order counts: index 5 is the burst, the first five are
        // checked apart from it.
        ParticleSystem[] confetti = complete.Find("Confetti")!.GetComponentsInChildren<ParticleSystem>(true);
        Assert.Equal(6, confetti.Length);
        Assert.False(complete.gameObject.activeSelf);

        // Each ragdoll is hit on the head, so that none is left to keep the level from finishing.
        foreach (FragileRagdoll character in level.GetComponentsInChildren<FragileRagdoll>())
            character.ReceiveAttack(character.transform.Find("Skeleton/Pelvis/Chest/Neck/Head")!.GetComponent<Rigidbody>()!, 100f, default);
        game.StepUntil(() => level.IsFinished, 60);
        game.Step(1);
        Assert.True(complete.gameObject.activeSelf);
        Assert.True(banner.localScale.X < 0.5f, "the banner starts small");

        PlayableDirector director = complete.GetComponent<PlayableDirector>()!;
        game.StepUntil(() => director.time >= 0.2, 60);
        Assert.True(confetti[5].particleCount > 0, "the burst opens behind the banner");
        game.StepUntil(() => director.time >= 1.2, 120);
        Assert.InRange(banner.localScale.X, 0.95f, 1.1f);
        Assert.Equal(1f, banner.GetComponent<CanvasGroup>()!.alpha, 2);
        Transform medals = complete.Find("Medals")!;
        Assert.Equal(3, medals.childCount);
        for (int i = 0; i < medals.childCount; i++) Assert.True(medals.GetChild(i).localScale.X > 0.9f, $"{medals.GetChild(i).name} shows");
        Assert.All(confetti.Take(5), static c => Assert.True(c.particleCount > 0, $"{c.name} flies"));

        game.StepUntil(() => director.state != PlayState.Playing, 120);
        // Taken on the first frame the director is seen stopped, so the gap measured below is
        // exact to about a frame.
        float ended = Time.time;
        Assert.Equal(0f, banner.GetComponent<CanvasGroup>()!.alpha, 2);
        Assert.All(confetti.Take(5), static c => Assert.True(c.particleCount > 0, $"{c.name} is still falling"));
        // The pattern also passes over frames without a current level, so a null between the two
        // levels does not end the wait.
        game.StepUntil(() => game.Level is { } next && next != level, 120);

        // The beat: half a second of game time between the end of the animation and the next level.
        Assert.InRange(Time.time - ended, 0.5f, 0.6f);
        Assert.False(complete.gameObject.activeSelf);
        // Five of these emitters still had particles when the animation ended, so this shows that
        // they were cleared and did not just run out earlier.
        Assert.All(confetti, static c => Assert.Equal(0, c.particleCount));
        Assert.Empty(game.Errors);
    }
}
