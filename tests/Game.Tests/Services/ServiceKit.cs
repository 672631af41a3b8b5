using System.Text.Json;
using GumLab.Game.Tests.Support;
using GumLab.Sdk;
using GumLab.Sdk.Ads;
using GumLab.Sdk.Desktop;
using Velto.HyperCasual;

namespace GumLab.Game.Tests.Services;

/// <summary>A data folder of its own in the temp directory, deleted afterwards.</summary>
public sealed class TempDataFolder : IDisposable
{
    public TempDataFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gumlab-services-" + Guid.NewGuid().ToString("N"));

    public string Settings => System.IO.Path.Combine(Path, GumLab.Hosting.GameHost.SETTINGS_FILE);

    public string Events => System.IO.Path.Combine(Path, DesktopServices.ANALYTICS_FOLDER, DesktopAnalytics.EVENTS_FILE);

    public string Attribution => System.IO.Path.Combine(Path, DesktopServices.ANALYTICS_FOLDER, DesktopAttribution.RECORD_FILE);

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

    /// <summary>The records of <paramref name="path"/>, in file order; every line of it must be one whole record.</summary>
    public static List<Record> ReadAll(string path)
    {
        List<Record> list = ReadAll(path, out int skipped);
        Assert.True(skipped == 0, $"{path} holds {skipped} lines that are no whole record");
        return list;
    }

    /// <summary>The whole records of <paramref name="path"/>, in file order, and how many lines were not one.</summary>
    public static List<Record> ReadAll(string path, out int skipped)
    {
        var list = new List<Record>();
        RecordRead read = RecordLines.Read(path);
        skipped = read.Skipped;
        foreach (JsonElement r in read.Records)
        {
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
        bool ads = false, double adLoadFailureRate = 0, Func<OutsideServiceSettings, OutsideServices>? services = null) =>
        new(scene: SCENE, data: data?.Path, seed: seed, beforeStart: beforeStart, prepare: prepare, noAnalytics: noAnalytics, quiet: true, ads: ads,
            adLoadFailureRate: adLoadFailureRate, services: services);

    public static SystemService Service(this GameFixture game) => game.Root.GetComponentInChildren<SystemService>()!;

    /// <summary>Steps until the service's start routine has finished (it waits for the advertisement SDK to initialise).</summary>
    public static SystemService WaitForServiceStart(this GameFixture game)
    {
        SystemService service = game.Service();
        game.StepUntil(() => service.Firebase is not null, 120);
        return service;
    }

    /// <summary>
    /// Steps frames while <paramref name="waiting"/> holds, at most <paramref name="maxFrames"/>: the outside services
    /// answer on the run's clock, so a busy machine takes as many frames as an idle one.
    /// </summary>
    public static void StepWhile(GameFixture game, Func<bool> waiting, int maxFrames = 60)
    {
        for (int i = 0; i < maxFrames && waiting(); i++) game.Step();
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

/// <summary>
/// A mediation SDK that records what the game asks of it and answers only as the test says: it initialises when
/// <see cref="Initialized"/> is set, and reports a unit ready when <see cref="ReadyUnits"/> holds it. The test raises
/// the callbacks itself. The other outside services are none.
/// </summary>
public sealed class RecordingMediation : IMediationSdk
{
    public readonly List<string> Calls = new();

    public readonly HashSet<string> ReadyUnits = new(StringComparer.Ordinal);

    public bool Initialized { get; set; }

    public AdCallbacks Interstitial { get; } = new();

    public AdCallbacks Rewarded { get; } = new();

    public AdCallbacks Banner { get; } = new();

    /// <summary>What <see cref="GumLab.Hosting.GameHostOptions.OutsideServices"/> takes: this mediation, no other service.</summary>
    public Func<OutsideServiceSettings, OutsideServices> Services() => _ =>
    {
        OutsideServices none = OutsideServices.None();
        return new OutsideServices(this, none.Analytics, none.Attribution, none.StoreReview);
    };

    public int Count(string call) => Calls.Count(c => c == call);

    public void InitializeSdk() => Calls.Add("InitializeSdk");

    public bool IsInitialized() => Initialized;

    public SdkConfiguration GetSdkConfiguration() => new("GB");

    public void SetTargetingData(string key, string? value) => Calls.Add($"SetTargetingData {key} {value}");

    public void LoadInterstitial(string adUnitId) => Calls.Add("LoadInterstitial " + adUnitId);

    public bool IsInterstitialReady(string adUnitId) => ReadyUnits.Contains(adUnitId);

    public void ShowInterstitial(string adUnitId, string? placement = null) => Calls.Add($"ShowInterstitial {adUnitId} {placement}");

    public void LoadRewardedAd(string adUnitId) => Calls.Add("LoadRewardedAd " + adUnitId);

    public bool IsRewardedAdReady(string adUnitId) => ReadyUnits.Contains(adUnitId);

    public void ShowRewardedAd(string adUnitId, string? placement = null) => Calls.Add($"ShowRewardedAd {adUnitId} {placement}");

    public void CreateBanner(string adUnitId, BannerPosition position) => Calls.Add($"CreateBanner {adUnitId} {position}");

    public void SetBannerBackgroundColor(string adUnitId, Color color) => Calls.Add("SetBannerBackgroundColor " + adUnitId);

    public void ShowBanner(string adUnitId) => Calls.Add("ShowBanner " + adUnitId);

    public void HideBanner(string adUnitId) => Calls.Add("HideBanner " + adUnitId);

    public void ShowMediationDebugger() => Calls.Add("ShowMediationDebugger");

    public void ShowCreativeDebugger() => Calls.Add("ShowCreativeDebugger");
}
