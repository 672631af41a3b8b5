/*
 * Checks that a finished tween can be restarted with new values and a new duration while keeping
 * its listeners.
 */
using Tessaron;

namespace GumLab.Game.Tests.Framework;

public class TweenRestartTests
{
    [Fact]
    public void Restart_RunsTheTweenAgainFromItsNewStart_WithTheSameListeners()
    {
        var tween = new InstantTweenFloat(0f, 1f, 1f, null);
        int completions = 0;
        tween.OnCompleted += () => completions++;
        tween.Update(10f);
        tween.Update(11f);
        Assert.True(tween.IsDone);

        tween.Restart(4f, 2f, 2f);
        Assert.False(tween.IsDone);
        Assert.Equal(4f, tween.Value);
        // The clock starts afresh at this update, so 21 is half way through 2 s: 4 falls to 3.
        tween.Update(20f);
        tween.Update(21f);
        Assert.Equal(3f, tween.Value);
        tween.Update(22f);
        Assert.Equal(2f, tween.Value);
        Assert.Equal(2, completions);
    }
}
