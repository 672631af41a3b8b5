using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Levels;

/// <summary>The first levels of the list show the hint hand: it draws the level's drag until the player first touches.</summary>
public class HintHandLevelTests
{
    public static TheoryData<int> FirstLevels => new() { 1, 2, 3 };

    /// <summary>Where the fingertip points on the screen, in pixels.</summary>
    private static Vector2 Fingertip(TutorialHand hint)
    {
        Canvas canvas = hint.GetComponentInParent<Canvas>()!;
        return hint.Hand!.anchoredPosition * canvas.scaleFactor;
    }

    private static Vector2 OnScreen(GameFixture game, Vector3 world)
    {
        Vector3 p = game.Main.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Theory]
    [MemberData(nameof(FirstLevels))]
    public void FirstLevel_HandDrawsTheDragFromTheFirstBodyToTheSecond_AndTheFirstTouchHidesIt(int number)
    {
        using var game = new GameFixture(GameFixture.RepoAssets, quiet: true, prepare: () =>
        {
            SettingsStore.UseMemoryOnly();
            SettingsStore.SetInt(MainSystem.LEVEL_INDEX_KEY, number - 1);
        });
        LocalLevel level = game.WaitForLevel();
        TutorialHand hint = level.GetComponentInChildren<TutorialHand>()!;
        Assert.NotNull(hint);
        TutorialUI tutorial = hint.GetComponent<TutorialUI>()!;
        CanvasGroup group = hint.GetComponent<CanvasGroup>()!;

        // Over one pass of the clip the fingertip starts on the first body and reaches the second.
        float nearestStart = float.MaxValue;
        float nearestEnd = float.MaxValue;
        float highestProgress = 0f;
        for (int i = 0; i < 160; i++)
        {
            game.Step();
            Vector2 tip = Fingertip(hint);
            nearestStart = MathF.Min(nearestStart, Vector2.Distance(tip, OnScreen(game, hint.StartPoint!.Value)));
            nearestEnd = MathF.Min(nearestEnd, Vector2.Distance(tip, OnScreen(game, hint.EndPoint!.Value)));
            highestProgress = MathF.Max(highestProgress, hint.Progress);
        }

        Assert.True(nearestStart < 2f, $"the hand came within {nearestStart} px of the first body");
        Assert.True(nearestEnd < 2f, $"the hand came within {nearestEnd} px of the second body");
        Assert.Equal(1f, highestProgress, 3);
        Assert.Equal(1f, group.alpha);

        // The first body is the character the level is about; the touch anywhere hides the hint and stops its clip.
        Assert.Contains(level.GetComponentsInChildren<FragileRagdoll>(), c => Vector3.Distance(c.transform.Find("Skeleton/Pelvis")!.position, hint.StartPoint!.Value) < 1.2f);
        game.Host.Press(new Vector2(10f, 10f));
        game.Host.Release(new Vector2(10f, 10f));
        game.Step(2);

        Assert.Equal(0f, group.alpha);
        Assert.False(hint.GetComponent<Animator>()!.enabled);
        Assert.True(tutorial.isShowing);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void LaterLevels_ShowNoHint()
    {
        using var game = new GameFixture(GameFixture.RepoAssets, quiet: true, prepare: () =>
        {
            SettingsStore.UseMemoryOnly();
            SettingsStore.SetInt(MainSystem.LEVEL_INDEX_KEY, 3);
        });
        LocalLevel level = game.WaitForLevel();

        Assert.Null(level.GetComponentInChildren<TutorialUI>());
    }
}
