using System.Text.Json;

namespace GumLab.Sdk.Attribution;

/// <summary>
/// The desktop form of the attribution SDK. <see cref="InitSdk"/> starts it with an app token; tracked events and
/// advertisement revenue become JSON lines in "analytics/attribution.ndjson" in the data folder. There is no
/// attribution server on the desktop: every install is organic, and that attribution arrives through the
/// configured callback a moment after start, once the start record has been written on a background task.
/// Calls are made on the main thread; callbacks come on it. Writing failures are logged as warnings, never thrown.
/// </summary>
public static class AttributionSdk
{
    public const string RECORD_FILE = "attribution.ndjson";

    private sealed class Values : IDisposable
    {
        public AttributionConfig? Config;
        public AttributionData? Attribution;
        public readonly List<Action<AttributionData>> Waiting = new();
        public string? Folder;
        public RecordFile? File;
        public bool Failing;
        public bool WarnedNotStarted;
        public readonly JsonLine Line = new();

        public void Dispose()
        {
            File?.Dispose();
            Line.Dispose();
        }
    }

    private static readonly ClassState<Values> State = new(static () => new Values());

    public static bool IsStarted => State.Value.Config is not null;

    /// <summary>The attribution known so far (none until it arrived).</summary>
    public static AttributionData? Attribution => State.Value.Attribution;

    /// <summary>The record file of the run (none without a data folder).</summary>
    public static string? RecordPath => SdkHost.RecordFolder is { } folder ? Path.Combine(folder, RECORD_FILE) : null;

    /// <summary>Starts the SDK once; a missing app token keeps it off.</summary>
    public static void InitSdk(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Values v = State.Value;
        if (v.Config is not null)
        {
            Debug.LogWarning("Attribution: the SDK is already started; the second start is ignored.");
            return;
        }

        if (string.IsNullOrEmpty(config.AppToken))
        {
            Debug.LogWarning("Attribution: no app token; the SDK stays off.");
            return;
        }

        v.Config = config;
        RecordFile? file = File(v);
        byte[]? record = null;
        if (file is not null)
        {
            Utf8JsonWriter w = v.Line.Begin(JsonLine.Now);
            w.WriteString("kind", "start");
            w.WriteString("environment", config.Environment == AttributionEnvironment.Production ? "production" : "sandbox");
            record = v.Line.End().ToArray();
        }

        // The start record goes first in the file, before anything tracked after it; the attribution comes back a
        // moment later, at the start of the next frame.
        string? failure = record is null || file!.Append(record) ? null : file.LastError;
        MainThreadQueue.Current.Post(() => Arrived(v, file, failure));
    }

    /// <summary>Tracks one event by its token; an empty token tracks nothing.</summary>
    public static void TrackEvent(AttributionEvent attributionEvent)
    {
        ArgumentNullException.ThrowIfNull(attributionEvent);
        if (string.IsNullOrEmpty(attributionEvent.EventToken) || !Started(out Values v)) return;
        RecordFile? file = File(v);
        if (file is null) return;
        Utf8JsonWriter w = v.Line.Begin(JsonLine.Now);
        w.WriteString("kind", "event");
        w.WriteString("token", attributionEvent.EventToken);
        Write(v, file, v.Line.End());
    }

    /// <summary>Records advertisement revenue.</summary>
    public static void TrackAdRevenue(AttributionAdRevenue revenue)
    {
        ArgumentNullException.ThrowIfNull(revenue);
        if (!Started(out Values v)) return;
        RecordFile? file = File(v);
        if (file is null) return;
        Utf8JsonWriter w = v.Line.Begin(JsonLine.Now);
        w.WriteString("kind", "ad_revenue");
        w.WriteString("source", revenue.Source);
        if (double.IsFinite(revenue.Revenue)) w.WriteNumber("revenue", revenue.Revenue);
        else w.WriteNull("revenue");
        w.WriteString("currency", revenue.Currency);
        w.WriteString("network", revenue.AdRevenueNetwork);
        w.WriteString("ad_unit", revenue.AdRevenueUnit);
        w.WriteString("placement", revenue.AdRevenuePlacement);
        Write(v, file, v.Line.End());
    }

    /// <summary>Hands the install's attribution to <paramref name="callback"/> on the main thread, as soon as it is known.</summary>
    public static void GetAttribution(Action<AttributionData> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Values v = State.Value;
        if (v.Attribution is { } known) MainThreadQueue.Current.Post(() => callback(known));
        else v.Waiting.Add(callback);
    }

    private static void Arrived(Values v, RecordFile? file, string? failure)
    {
        if (failure is not null) Failed(v, file!, failure);
        AttributionData data = AttributionData.Organic();
        v.Attribution = data;
        v.Config?.AttributionChangedDelegate?.Invoke(data);
        Action<AttributionData>[] waiting = v.Waiting.ToArray();
        v.Waiting.Clear();
        foreach (Action<AttributionData> callback in waiting) callback(data);
    }

    private static bool Started(out Values v)
    {
        v = State.Value;
        if (v.Config is not null) return true;
        if (!v.WarnedNotStarted)
        {
            v.WarnedNotStarted = true;
            Debug.LogWarning("Attribution: the SDK is not started; records are dropped.");
        }

        return false;
    }

    private static RecordFile? File(Values v)
    {
        string? folder = SdkHost.RecordFolder;
        if (folder is null) return null;
        if (v.File is null || !ReferenceEquals(v.Folder, folder))
        {
            v.File?.Dispose();
            v.File = new RecordFile(Path.Combine(folder, RECORD_FILE));
            v.Folder = folder;
        }

        return v.File;
    }

    private static void Write(Values v, RecordFile file, ReadOnlySpan<byte> record)
    {
        if (file.Append(record))
        {
            if (v.Failing)
            {
                v.Failing = false;
                Debug.Log("Attribution: writing " + file.Path + " again.");
            }
        }
        else
        {
            Failed(v, file, file.LastError);
        }
    }

    private static void Failed(Values v, RecordFile file, string? reason)
    {
        if (v.Failing) return;
        v.Failing = true;
        Debug.LogWarning("Attribution: could not write " + file.Path + " (" + reason + "); records are dropped until it can be written again.");
    }
}
