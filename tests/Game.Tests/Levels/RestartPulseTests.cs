using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Levels;

/// <summary>The restart button breathes after 15 s in which no link was made and no character was hit, and stops at the next link.</summary>
public class RestartPulseTests
{
    [Fact]
    public void QuietLevel_PulsesAfterFifteenSeconds_AndALinkStopsIt()
    {
        using var game = new GameFixture(GameFixture.RepoAssets, quiet: true, prepare: static () =>
        {
            Random.InitState(1);
            SettingsStore.UseMemoryOnly();
        });
        LocalLevel level = game.WaitForLevel();
        RestartPulse pulse = game.Root.transform.Find("UI/ResetButton")!.GetComponent<RestartPulse>()!;

        game.Step(14 * 60);
        Assert.False(pulse.IsPulsing);
        Assert.Equal(Vector3.One, pulse.transform.localScale);
        game.Step(90);
        Assert.True(pulse.IsPulsing);
        game.Step(20);
        Assert.True(pulse.transform.localScale.X > 1.01f);

        // The first level's character tied to the floor: a link, and the pulse stops.
        Transform chest = level.transform.Find("Red/Skeleton/Pelvis/Chest")!;
        game.DragWorld(() => chest.position, new Vector3(0f, 0.1f, -1.5f));
        game.Step();
        Assert.Equal(1, level.GetComponentInChildren<GumManager>()!.LinksMade);
        Assert.False(pulse.IsPulsing);
        Assert.Equal(Vector3.One, pulse.transform.localScale);
    }
}
