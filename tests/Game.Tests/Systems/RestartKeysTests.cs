using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Systems;

/// <summary>Space and Enter press the last button clicked; in the shipped game, that is the round restart button.</summary>
public class RestartKeysTests
{
    /// <summary>Centre of the restart button on the 1080 × 1920 screen (top right, 40 and 50 px in, 150 px wide).</summary>
    private static readonly Vector2 RestartButton = new(1080 - 40 - 75, 1920 - 50 - 75);

    private static void Tap(GameFixture game, KeyCode key)
    {
        Input.SetKey(key, true, true, false);
        game.Step();
        Input.SetKey(key, false, false, true);
        game.Step();
        Input.SetKey(key, false, false, false);
    }

    [Theory]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.Return)]
    public void SubmitKey_RestartsTheLevel_OnceTheRestartButtonWasClicked(KeyCode key)
    {
        using var game = new GameFixture(GameFixture.RepoAssets, quiet: true, prepare: SettingsStore.UseMemoryOnly);
        LocalLevel first = game.WaitForLevel();
        game.Step(5);
        Tap(game, key);
        game.Step(5);
        Assert.Same(first, game.Level);

        game.Host.Press(RestartButton);
        game.Host.Release(RestartButton);
        LocalLevel restarted = game.WaitForLevelReplacing(first);
        // Playing on does not take the button's selection away.
        game.Host.Drag(new Vector2(540, 600), new Vector2(700, 500));
        game.Step(5);
        Assert.Same(restarted, game.Level);

        Tap(game, key);
        LocalLevel again = game.WaitForLevelReplacing(restarted);
        Assert.Equal(first.name, again.name);
        Assert.Equal(0, game.Main.CurrentLevelIndex);
        Assert.Empty(game.Errors);
    }
}
