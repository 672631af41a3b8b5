/*
 * Checks how the service layer starts, by running the service scene over a temporary data folder
 * and then reading what the run left in memory, on disk, in the logs and in the analytics records.
 * Most tests go the same way: create the folder, optionally plant save data through `prepare`,
 * start the game, step until analytics is ready, then assert. The folder is declared before the
 * game, so it is disposed after it and the files can still be read during the test. Planted
 * records cover the repair paths, and later tests cover reset and user data.
 */
using GumLab.Game.Tests.Support;
using Tessaron;
using Velto.HyperCasual;

namespace GumLab.Game.Tests.Services;

/// <summary>Start-up of the service layer in the test service scene, over a data folder in the temp directory.</summary>
public class SystemServiceStartTests
{
    /// <summary>
    /// The position in the list is the group's identity, so order matters as much as content. Entry
    /// 0 must be one exact value, entry 1 must be empty, and entries 2 to 5 may come out either way
    /// because the random state decides them.
    /// </summary>
    private static void AssertLiveGroups(IReadOnlyList<string> values)
    {
        Assert.Equal(6, values.Count);
        Assert.Equal("LevelTable_V7_C", values[0]);
        Assert.Equal(string.Empty, values[1]);
        Assert.Matches("^DeathColor_(Off|On)$", values[2]);
        Assert.Matches("^Calm_(Off|On)$", values[3]);
        Assert.Matches("^LevelUi_(Off|On)$", values[4]);
        Assert.Matches("^JointStrength_(Off|On)$", values[5]);
    }

    [Fact]
    public void FirstStart_QueuesFirstOpenWithInstallTime_AndTheGroupDrawWritesTheRecord()
    {
        using var data = new TempDataFolder();
        using GameFixture game = ServiceScene.Start(data, seed: 7);
        // Starting the fixture alone writes no record, so the save found below must come from the
        // single step that follows.
        Assert.Null(data.StoredSaveData());
        game.Step();

        // On disk after the first frame: the A/B draw saved the new record.
        SystemService.SaveData stored = data.StoredSaveData()!;
        Assert.True(stored.testGroupAssigned);
        AssertLiveGroups(stored.testGroupValues!);
        Assert.False(string.IsNullOrEmpty(stored.firstOpenTime));
        // Equality on the whole message means nothing follows the prefix: no stored text was there
        // to log.
        Assert.Contains(game.Logs, l => l.message == "SaveData: ");

        // The wait returns as soon as the wrapper reports ready, so one more frame runs before the
        // file is read.
        game.WaitForAnalytics();
        game.Step();
        List<Record> records = data.ReadEvents();
        Record first = Assert.Single(records, r => r.Event == SystemService.FIRST_OPEN_EVENT);
        Assert.Equal("long", first.ParamType("install_time"));
        long install = first.Param("install_time").GetInt64();
        // Zero would also pass the divisibility check below, so the range rules it out, along with
        // the largest long.
        Assert.InRange(install, 1, long.MaxValue - 1);
        Assert.Equal(0, install % 1_000_000);

        // Every unit got its stored case, and the groups went out as user properties.
        var units = game.Root.GetComponentInChildren<AbTestManager>()!.Units.Select(static u => u.Unit!).ToList();
        // The unit's enum value is its index into the stored list, so JointStrength is compared
        // with entry 5, for example "JointStrength_On". A unit with value 1 would fail, since a
        // name plus "_" never equals the empty entry.
        foreach (IAbTestUnit unit in units) Assert.Equal(stored.testGroupValues![(int)unit.Name], unit.Name + "_" + unit.AssignedCase);
        // Single fails on a missing or repeated property. The empty group at index 1 must be sent
        // too, as an empty string, because a record without a value reads as null.
        Assert.Equal(stored.testGroupValues, Enumerable.Range(0, 6).Select(i => records.Single(r => r.UserProperty == "test_group_" + i).Value));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void SecondStart_DrawsNothing_AndReadsTheSameGroups()
    {
        using var data = new TempDataFolder();
        List<string> firstValues;
        // The inner scope closes the first game before the second one opens the same folder.
        using (GameFixture game = ServiceScene.Start(data, seed: 7))
        {
            game.WaitForAnalytics();
            firstValues = game.Service().Data!.testGroupValues!;
        }

        // Another random state would draw other groups; the stored ones stand.
        using (GameFixture game = ServiceScene.Start(data, seed: 12345))
        {
            game.WaitForAnalytics();
            game.Step();
            Assert.Equal(firstValues, game.Service().Data!.testGroupValues);
            Assert.True(MainSystem.TryGetTestUnit(out JointStrengthTest? joint));
            Assert.Equal(firstValues[5], "JointStrength_" + joint.AssignedCase);
        }

        Assert.Equal(firstValues, data.StoredSaveData()!.testGroupValues);
        // The event file spans both runs, so a single match proves that the second start added
        // none.
        Assert.Single(data.ReadEvents(), r => r.Event == SystemService.FIRST_OPEN_EVENT);
    }

    [Fact]
    public void StoredRecordWithZeroSampleCountAndDensity_IsRepaired_AndIsNoFirstStart()
    {
        using var data = new TempDataFolder();
        // The first-open time stays at its default here, so the missing first-open event asserted
        // below does not rest on a stored time.
        var broken = new SystemService.SaveData { msaa = 0, urpDpi = 0f, testGroupAssigned = true, testGroupValues = [.. StoredGroups.Defaults], totalPlayTime = 99 };
        using GameFixture game = ServiceScene.Start(data, prepare: () => SettingsStore.SetString(SystemService.SAVE_DATA_KEY, broken.ToJson()));
        game.WaitForAnalytics();
        game.Step();

        SystemService service = game.Service();
        Assert.Equal(1, service.MsaaSamples);
        // Repaired to the default density, which start-up then applies: no finer than the screen's own.
        Assert.Equal(MathF.Min(service.Resolution.defaultUrpDpi, service.PhysicalScreen.dpi), service.ScreenDpi);
        // Compared with a lower bound because the frames stepped since the start may add play time
        // to the stored 99.
        Assert.True(service.Data!.totalPlayTime >= 99);
        Assert.DoesNotContain(data.ReadEvents(), r => r.Event == SystemService.FIRST_OPEN_EVENT);
    }

    [Fact]
    public void StoredRecordWithOneFieldOfTheWrongKind_KeepsPlayTimeGroupsAndFirstOpen_KeepsTheOriginalAside_AndLogsOnce()
    {
        using var data = new TempDataFolder();
        // Only vibrationEnabled is malformed, a number where the field is a bool. The remaining
        // fields are valid and must survive it.
        const string stored = "{\"totalPlayTime\":5000,\"vibrationEnabled\":1,\"testGroupAssigned\":true,\"testGroupValues\":[\"LevelTable_V7_C\",\"\",\"DeathColor_Off\",\"Calm_Off\",\"LevelUi_On\",\"JointStrength_On\"],\"firstOpenTime\":\"01/01/2024 10:00:00\"}";
        using GameFixture game = ServiceScene.Start(data, prepare: () => SettingsStore.SetString(SystemService.SAVE_DATA_KEY, stored));
        game.WaitForAnalytics();
        game.Step();

        SystemService.SaveData kept = game.Service().Data!;
        Assert.True(kept.totalPlayTime >= 5000);
        Assert.True(kept.testGroupAssigned);
        Assert.Equal("LevelTable_V7_C", kept.testGroupValues![0]);
        Assert.Equal("01/01/2024 10:00:00", kept.firstOpenTime);
        Assert.True(kept.vibrationEnabled);
        Assert.Equal(stored, File.ReadAllText(data.Settings + ".savedata.corrupt"));
        Assert.Single(game.Logs, l => l.type == LogType.Warning && l.message.Contains("vibrationEnabled", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Logs, l => l.type is LogType.Exception or LogType.Error);
        Assert.DoesNotContain(data.ReadEvents(), r => r.Event == SystemService.FIRST_OPEN_EVENT);
    }

    [Fact]
    public void StoredTextThatDoesNotParse_IsLoggedKeptAsideAndReplacedByAFreshRecord()
    {
        using var data = new TempDataFolder();
        // Cut off inside the array, so the text fails as a whole. The play time of 5000 is legible
        // but not recovered, which the check for less than 5000 confirms.
        const string garbage = "{\"totalPlayTime\": 5000, \"testGroupValues\": [";
        using GameFixture game = ServiceScene.Start(data, prepare: () => SettingsStore.SetString(SystemService.SAVE_DATA_KEY, garbage));
        game.WaitForAnalytics();
        game.Step();

        Assert.Contains(game.Logs, l => l.type == LogType.Exception);
        string aside = data.Settings + ".savedata.corrupt";
        Assert.Equal(garbage, File.ReadAllText(aside));
        SystemService.SaveData stored = data.StoredSaveData()!;
        Assert.True(stored.testGroupAssigned);
        Assert.True(stored.totalPlayTime < 5000);
        // Unlike a record that could be repaired, a replaced one counts as a first start.
        Assert.Single(data.ReadEvents(), r => r.Event == SystemService.FIRST_OPEN_EVENT);
    }

    [Fact]
    public void ResetSaveData_DrawsAndSavesOnce_ThenRefusesEverySaveOfTheRun()
    {
        using var data = new TempDataFolder();
        using GameFixture game = ServiceScene.Start(data, seed: 3);
        game.WaitForLevel();
        SystemService service = game.Service();
        service.SetEnableVibration(true);

        service.ResetSaveData();
        SystemService.SaveData afterReset = data.StoredSaveData()!;
        Assert.True(afterReset.testGroupAssigned);
        // A first start stores a time here; the record written by a reset has none.
        Assert.True(string.IsNullOrEmpty(afterReset.firstOpenTime));
        Assert.Contains(game.Logs, l => l.type == LogType.Warning && l.message == "SaveData has been reseted. REBOOT APPLICATION.");

        // Taken after the reset's own save, so any later write would show as a difference. The
        // setter below still changes the value in memory, to false, while the file keeps true.
        string before = File.ReadAllText(data.Settings);
        service.SetEnableVibration(false);
        Assert.False(service.VibrationEnabled);
        Assert.Equal(before, File.ReadAllText(data.Settings));
        Assert.True(data.StoredSaveData()!.vibrationEnabled);
        Assert.Contains(game.Logs, l => l.type == LogType.Error && l.message == "SaveData has been reseted. REBOOT APPLICATION. Save() is ignored.");
    }

    [Fact]
    public void ResetSaveData_BeforeStart_IsRefused()
    {
        using var game = new GameFixture(scene: null, quiet: true);
        // No frame is stepped between adding the component and the reset, so the service has not
        // started and holds no data.
        SystemService service = new GameObject("Service").AddComponent<SystemService>();
        service.ResetSaveData();
        Assert.Contains(game.Logs, l => l.type == LogType.Error && l.message == "No AB TestEntries Set. ResetSaveData() is ignored.");
        Assert.Null(service.Data);
    }

    [Fact]
    public void UserData_SavesLoadsAndFallsBackToADefaultRecord()
    {
        using var data = new TempDataFolder();
        using GameFixture game = ServiceScene.Start(data);
        game.Step();
        SystemService service = game.Service();
        Assert.False(service.HasUserData());
        // Loading without stored data gives a new Progress, not null, so Stars is 0.
        Assert.Equal(0, service.LoadUserData<Progress>().Stars);

        Assert.True(service.SaveUserData(new Progress { Stars = 7, Name = "gum" }));
        Assert.True(service.HasUserData());
        Assert.Equal(7, service.LoadUserData<Progress>().Stars);
        // The file is read without another step, so saving user data must reach the disk within
        // the call.
        Assert.Contains("\"Stars\":7", data.StoredSaveData()!.userData);

        // Set directly on the record in memory, bypassing the save. The load must then yield 0,
        // not the 7 saved earlier, and log the exception instead of throwing it.
        service.Data!.userData = "{ broken";
        Assert.Equal(0, service.LoadUserData<Progress>().Stars);
        Assert.Contains(game.Logs, l => l.type == LogType.Exception);
    }

    public sealed class Progress
    {
        /// <summary>
        /// The field name is part of the stored text that the test searches for, so renaming it
        /// breaks that assertion.
        /// </summary>
        public int Stars;
        public string Name = string.Empty;
    }
}
