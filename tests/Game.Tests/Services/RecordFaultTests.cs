using GumLab.Game.Tests.Support;
using GumLab.Sdk.Desktop;
using Velto.HyperCasual;

namespace GumLab.Game.Tests.Services;

/// <summary>
/// The record files of the outside services in play, after the faults a player's machine has: a run that ended in the
/// middle of a record, and a disk that fills up during play. Every line of every file stays one whole record.
/// </summary>
public class RecordFaultTests
{
    public static TheoryData<string> Files => new() { "analytics/events.ndjson", "analytics/attribution.ndjson", "ads/mediation.ndjson" };

    public static TheoryData<string, int> FilesAndRoom
    {
        get
        {
            var cases = new TheoryData<string, int>();
            foreach (string file in new[] { "analytics/events.ndjson", "analytics/attribution.ndjson", "ads/mediation.ndjson" })
            {
                foreach (int room in new[] { 0, 7, 60 }) cases.Add(file, room);
            }

            return cases;
        }
    }

    private static GameFixture Play(TempDataFolder data, FaultyDisk? disk = null) =>
        new(GameFixture.RepoAssets, quiet: true, data: data.Path, seed: 5, services: disk?.Services());

    /// <summary>Something for each record file to write: an analytics event, an attribution event, and <paramref name="seconds"/> of the advertisement network's retried loads.</summary>
    private static void Records(GameFixture game, int seconds = 10)
    {
        SystemService service = game.Root.GetComponentInChildren<SystemService>()!;
        service.Analytics!.AddEvent("vl_probe");
        service.Adjust!.OnLevelStart();
        game.Step(seconds * 60);
    }

    private static int Count(string path)
    {
        RecordRead read = RecordLines.Read(path);
        Assert.Equal(0, read.Skipped);
        return read.Records.Count;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void TornLastRecordOfTheRunBefore_IsCutAway_AndTheNextRunStartsOnAFreshLine(string file)
    {
        using var data = new TempDataFolder();
        string path = Path.Combine(data.Path, file);
        using (GameFixture game = Play(data))
        {
            game.WaitForLevel(240);
            Records(game);
        }

        int before = Count(path);
        Assert.True(before > 0);
        File.AppendAllText(path, "{\"time\":\"2024-01-01T12:00:00Z\",\"kind\":\"lo");

        using (GameFixture game = Play(data))
        {
            game.WaitForLevel(240);
            Records(game);
            Assert.Single(game.Logs, l => l.type == LogType.Warning && l.message.Contains("cut a torn record", StringComparison.Ordinal) && l.message.Contains(Path.GetFileName(file), StringComparison.Ordinal));
        }

        Assert.True(Count(path) > before);
        Assert.Equal((byte)'\n', File.ReadAllBytes(path)[^1]);
    }

    [Theory]
    [MemberData(nameof(FilesAndRoom))]
    public void FullDiskDuringPlay_LeavesEveryLineWhole_AndRecordingGoesOnOnceThereIsRoom(string file, int room)
    {
        using var data = new TempDataFolder();
        string path = Path.Combine(data.Path, file);
        var disk = new FaultyDisk { Room = room };
        using (GameFixture game = Play(data, disk))
        {
            game.WaitForLevel(240);
            game.WaitForAnalytics();
            Records(game);
            int before = Count(path);
            disk.Full = true;
            Records(game);
            Assert.True(disk.Faults > 0);
            Assert.Equal(before, Count(path));
            Assert.DoesNotContain(game.Logs, l => l.type is LogType.Error or LogType.Exception);

            disk.Full = false;
            // The retries have backed off to 32 s by now.
            Records(game, 70);
            Assert.True(Count(path) > before);
        }
    }
}
