/*
 * Checks that one touch both dismisses the hint and starts the gum drag. The hint is assembled by
 * hand inside the Hanger level: a TouchStartEvent calls TutorialUI, which hides the canvas group
 * and stops the animator. The test then presses on the character's head, drags and releases.
 */
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Levels;

public class TutorialHintTests
{
    [Fact]
    public void FirstTouch_HidesTheHintAndStopsItsHand_AndStillStartsTheDrag()
    {
        using var game = new GameFixture(GameFixture.RepoAssets, levels: ["Lab/Levels/Hanger"], quiet: true);
        LocalLevel level = game.WaitForLevel();
        var hint = new GameObject("Hint");
        hint.transform.SetParent(level.transform, false);
        CanvasGroup group = hint.AddComponent<CanvasGroup>();
        Animator hand = hint.AddComponent<Animator>();
        TutorialUI tutorial = hint.AddComponent<TutorialUI>();
        tutorial.canvasGroup = group;
        tutorial.animator = hand;
        TouchStartEvent touches = hint.AddComponent<TouchStartEvent>();
        int raised = 0;
        // Counts the event next to the real handler, so the test can tell one touch from repeated
        // calls.
        touches.OnTouchStartEvent.AddListener(() => raised++);
        touches.OnTouchStartEvent.AddListener(tutorial.HandleTouchStart);
        // With no touch, 30 steps must leave the hint visible.
        game.Step(30);
        Assert.Equal(1f, group.alpha);

        Transform head = level.transform.Find("Green/Skeleton/Pelvis/Chest/Neck/Head")!;
        Vector3 at = game.Main.MainCamera!.WorldToScreenPoint(head.position);
        game.Host.Press(new Vector2(at.X, at.Y));
        game.Host.Move(new Vector2(at.X + 60f, at.Y + 60f));

        Assert.Equal(1, raised);
        Assert.Equal(0f, group.alpha);
        Assert.False(hand.enabled);
        Assert.True(tutorial.isShowing);
        LineRenderer dragLine = level.GetComponentInChildren<GumManager>()!.transform.Find("MasterLine")!.GetComponent<LineRenderer>()!;
        Assert.True(dragLine.enabled);

        game.Host.Release(new Vector2(at.X + 60f, at.Y + 60f));
        game.Step(5);
        // Neither the move nor the release counts as another touch start.
        Assert.Equal(1, raised);
    }
}
