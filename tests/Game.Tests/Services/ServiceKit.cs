using System.Text.Json;
using GumLab.Game.Tests.Support;
using GumLab.Sdk;
using Velto.HyperCasual;

namespace GumLab.Game.Tests.Services;

/// <summary>A data folder of its own in the temp directory, deleted afterwards.</summary>
public sealed class TempDataFolder : IDisposable
{
    public TempDataFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gumlab-services-" + Guid.NewGuid().ToString("N"));

    public string Settings => System.IO.Path.Combine(Path, GumLab.Hosting.GameHost.SETTINGS_FILE);

    public string Events => System.IO.Path.Combine(Path, SdkHost.FOLDER, "events.ndjson");

    public string Attribution => System.IO.Path.Combine(Path, SdkHost.FOLDER, "attribution.ndjson");

    /// <summary>The analytics records written so far, in file order.</summary>
    public List<Record> ReadEvents() => Record.ReadAll(Events);

    public List<Record> ReadAttribution() => Record.ReadAll(Attribution);

    /// <summary>The save data as stored in the settings file on disk.</summary>
    public SystemService.SaveData? StoredSaveData()
    {
        if (!File.Exists(Settings)) return null;
        using JsonDocument settings = JsonDocument.Parse(File.ReadAllText(Settings));
        if (!settings.RootElement.TryGetProperty(SystemService.SAVE_DATA_KEY, out JsonElement entry)) return null;
        return SystemService.SaveData.FromJson(entry.GetProperty("string").GetString());
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Path)) Directory.Delete(Path, true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }
}

/// <summary>One line of an SDK record file.</summary>
public sealed record Record(string? Event, string? UserProperty, string? Value, string? Kind, string? Token, DateTime Time, IReadOnlyList<(string name, string type, JsonElement value)> Params)
{
    public JsonElement Param(string name) => Params.Single(p => p.name == name).value;

    public string ParamType(string name) => Params.Single(p => p.name == name).type;

    public static List<Record> ReadAll(string path)
    {
        var list = new List<Record>();
        if (!File.Exists(path)) return list;
        foreach (string line in File.ReadAllLines(path))
        {
            using JsonDocument doc = JsonDocument.Parse(line);
            JsonElement r = doc.RootElement;
            var ps = new List<(string, string, JsonElement)>();
            if (r.TryGetProperty("params", out JsonElement array))
            {
                foreach (JsonElement p in array.EnumerateArray())
                    ps.Add((p.GetProperty("name").GetString()!, p.GetProperty("type").GetString()!, p.GetProperty("value").Clone()));
            }

            list.Add(new Record(Text(r, "event"), Text(r, "user_property"), Text(r, "value"), Text(r, "kind"), Text(r, "token"), r.GetProperty("time").GetDateTime(), ps));
        }

        return list;
    }

    private static string? Text(JsonElement r, string name) => r.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}

/// <summary>An analytics wrapper that records what it is handed; starts ready unless told otherwise.</summary>
public sealed class RecordingFirebase : IFirebaseWrapper
{
    public bool Initializing { get; set; }

    public bool Ready { get; set; } = true;

    public readonly List<Analytics.Event> Events = new();

    public readonly List<Analytics.UserProperty> Properties = new();

    public void SendEvent(ref Analytics.Event e)
    {
        if (Ready) Events.Add(e);
    }

    public void SendUserProperty(ref Analytics.UserProperty property) => Properties.Add(property);

    public IEnumerable<string?> Names => Events.Select(static e => e.Type == Analytics.EventType.Custom ? e.CustomName : e.Type.ToString());
}

/// <summary>The service scene of the test assets (Fixtures/assets/Services) over a data folder.</summary>
internal static class ServiceScene
{
    public const string SCENE = "Services";

    public static GameFixture Start(TempDataFolder? data, int? seed = null, Action<GameObject>? beforeStart = null, Action? prepare = null, bool noAnalytics = false,
        bool ads = false, double adLoadFailureRate = 0) =>
        new(scene: SCENE, data: data?.Path, seed: seed, beforeStart: beforeStart, prepare: prepare, noAnalytics: noAnalytics, quiet: true, ads: ads, adLoadFailureRate: adLoadFailureRate);

    public static SystemService Service(this GameFixture game) => game.Root.GetComponentInChildren<SystemService>()!;

    /// <summary>Steps until the service's start routine has finished (it waits for the advertisement SDK to initialise).</summary>
    public static SystemService WaitForServiceStart(this GameFixture game)
    {
        SystemService service = game.Service();
        game.StepUntil(() => service.Firebase is not null, 120);
        return service;
    }

    /// <summary>
    /// Steps frames, pausing a moment between them, while <paramref name="waiting"/> holds: background work of the SDKs
    /// comes back on the main thread when it is done, which takes longer when the machine is busy (up to 20 s here).
    /// </summary>
    public static void StepWhile(GameFixture game, Func<bool> waiting)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (waiting() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(1);
            game.Step();
        }
    }

    /// <summary>Steps until the analytics wrapper is ready (its dependency check came back on the main thread).</summary>
    public static void WaitForAnalytics(this GameFixture game)
    {
        SystemService service = game.Service();
        StepWhile(game, () => service.Firebase is not { Ready: true });

        Assert.True(service.Firebase is { Ready: true }, "the analytics SDK did not become ready");
    }

    /// <summary>Steps until the attribution has come back from the SDK and its event is queued.</summary>
    public static void WaitForAttribution(this GameFixture game)
    {
        SystemService service = game.Service();
        StepWhile(game, () => service.Adjust?.Attribution is null);

        Assert.NotNull(service.Adjust?.Attribution);
        game.Step();
    }
}
