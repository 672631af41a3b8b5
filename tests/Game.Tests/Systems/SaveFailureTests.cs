/*
 * Checks that the game plays on when its settings cannot be written or hold an unusable level
 * index. The first test puts a directory where the settings file belongs, goes through two failed
 * saves, then clears the way for the third. The theory stores an index outside the valid range
 * before the game starts.
 */
using GumLab.Hosting;
using GumLab.Game.Tests.Support;
using Tessaron;

namespace GumLab.Game.Tests.Systems;

public class SaveFailureTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "gumlab-save-failure-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    [Fact]
    public void LevelEnd_ProgressCannotBeSaved_NextLevelLoads_PlayerIsToldOnce_AndALaterSaveWritesTheProgress()
    {
        string blocked = Path.Combine(data, GameHost.SETTINGS_FILE);
        // A directory under the file's name makes writing the file fail, and creating it also
        // creates the data folder above it.
        Directory.CreateDirectory(blocked);
        // No advertisement fill: the third level end would otherwise wait for a click on the interstitial.
        using var host = GameHost.Start(new GameHostOptions { AssetsDirectory = GameFixture.RepoAssets, DataDirectory = data, LogToStandardError = false, NoAds = true });
        using EngineRun.EnteredScope entered = host.Enter();
        SaveProblemNotice notice = host.Root!.GetComponentInChildren<SaveProblemNotice>()!;
        AbstractLevel first = host.WaitForLevel(120);

        host.Main!.CallGameEnd();
        AbstractLevel second = host.WaitForLevelAfter(first, 600);

        Assert.Equal(1, host.Main.CurrentLevelIndex);
        Assert.True(notice.Shown);
        Assert.True(notice.panel!.activeSelf);
        Assert.Contains(data, notice.label!.text);
        Assert.Single(host.Logs, l => l.Type == LogType.Warning && l.Message.StartsWith("Settings: progress cannot be saved", StringComparison.Ordinal));

        // Seven seconds at 60 frames each outlast the notice, so the checks after the next level
        // end show that a second failed save does not bring it back.
        host.Step(60 * 7);
        Assert.False(notice.panel.activeSelf);
        host.Main.CallGameEnd();
        AbstractLevel third = host.WaitForLevelAfter(second, 600);
        Assert.False(notice.panel.activeSelf);

        // This delete is not recursive, so it also requires that the failed saves left nothing
        // inside.
        Directory.Delete(blocked);
        host.Main.CallGameEnd();
        host.WaitForLevelAfter(third, 600);
        Assert.Contains("\"LevelIndex\"", File.ReadAllText(blocked));
        // Reopening the file makes the index come from disk, not memory: 3, which includes the two
        // levels whose saves failed.
        SettingsStore.Open(blocked);
        Assert.Equal(3, SettingsStore.GetInt(MainSystem.LEVEL_INDEX_KEY));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void StoredLevelIndexOutOfRange_IsLogged_AndTheGameStartsFromTheFirstLevel(int stored)
    {
        using var game = new GameFixture(GameFixture.RepoAssets, quiet: true, prepare: () => SettingsStore.SetInt(MainSystem.LEVEL_INDEX_KEY, stored));
        LocalLevel level = game.WaitForLevel(120);
        Assert.Equal(0, game.Main.CurrentLevelIndex);
        Assert.NotNull(level);
        Assert.Contains(game.Errors, e => e.Contains("out of range"));
    }
}
