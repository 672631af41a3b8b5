using System.Text.Json;

namespace GumLab.Sdk.Desktop;

/// <summary>
/// The desktop form of the attribution SDK. <see cref="InitSdk"/> starts it with an app token; tracked events and
/// advertisement revenue become JSON lines in "analytics/attribution.ndjson" in the data folder. There is no
/// attribution server on the desktop: every install is organic, and that attribution arrives through the configured
/// callback at the start of the next frame, after the start record. Calls are made on the main thread; callbacks
/// come on it. Writing failures are logged as warnings, never thrown.
/// </summary>
public sealed class DesktopAttribution : IAttributionSdk, IDisposable
{
    public const string RECORD_FILE = "attribution.ndjson";

    private readonly string? folder;
    private readonly List<Action<AttributionData>> waiting = new();
    private readonly JsonLine line = new();
    private AttributionConfig? config;
    private RecordFile? file;
    private bool failing;
    private bool warnedNotStarted;

    /// <param name="folder">The record folder ("analytics" in the data folder); none: nothing is written.</param>
    public DesktopAttribution(string? folder = null) => this.folder = folder is null ? null : Path.GetFullPath(folder);

    /// <summary>Opens the record file's streams (the fault tests hand streams that fail).</summary>
    internal Func<string, Stream>? OpenStream { get; init; }

    public bool IsStarted => config is not null;

    /// <summary>The attribution known so far (none until it arrived).</summary>
    public AttributionData? Attribution { get; private set; }

    /// <summary>The record file (none without a record folder).</summary>
    public string? RecordPath => folder is null ? null : Path.Combine(folder, RECORD_FILE);

    /// <summary>Starts the SDK once; a missing app token keeps it off.</summary>
    public void InitSdk(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (this.config is not null)
        {
            Debug.LogWarning("Attribution: the SDK is already started; the second start is ignored.");
            return;
        }

        if (string.IsNullOrEmpty(config.AppToken))
        {
            Debug.LogWarning("Attribution: no app token; the SDK stays off.");
            return;
        }

        this.config = config;
        RecordFile? f = File();
        string? failure = null;
        if (f is not null)
        {
            Utf8JsonWriter w = line.Begin(JsonLine.Now);
            w.WriteString("kind", "start");
            w.WriteString("environment", config.Environment == AttributionEnvironment.Production ? "production" : "sandbox");
            // The start record goes first in the file, before anything tracked after it.
            if (!f.Append(line.End())) failure = f.LastError;
        }

        // The attribution comes back a moment later, at the start of the next frame.
        MainThreadQueue.Current.Post(() => Arrived(f, failure));
    }

    /// <summary>Tracks one event by its token; an empty token tracks nothing.</summary>
    public void TrackEvent(AttributionEvent attributionEvent)
    {
        ArgumentNullException.ThrowIfNull(attributionEvent);
        if (string.IsNullOrEmpty(attributionEvent.EventToken) || !Started()) return;
        RecordFile? f = File();
        if (f is null) return;
        Utf8JsonWriter w = line.Begin(JsonLine.Now);
        w.WriteString("kind", "event");
        w.WriteString("token", attributionEvent.EventToken);
        Write(f, line.End());
    }

    /// <summary>Records advertisement revenue.</summary>
    public void TrackAdRevenue(AttributionAdRevenue revenue)
    {
        ArgumentNullException.ThrowIfNull(revenue);
        if (!Started()) return;
        RecordFile? f = File();
        if (f is null) return;
        Utf8JsonWriter w = line.Begin(JsonLine.Now);
        w.WriteString("kind", "ad_revenue");
        w.WriteString("source", revenue.Source);
        if (double.IsFinite(revenue.Revenue)) w.WriteNumber("revenue", revenue.Revenue);
        else w.WriteNull("revenue");
        w.WriteString("currency", revenue.Currency);
        w.WriteString("network", revenue.AdRevenueNetwork);
        w.WriteString("ad_unit", revenue.AdRevenueUnit);
        w.WriteString("placement", revenue.AdRevenuePlacement);
        Write(f, line.End());
    }

    /// <summary>Hands the install's attribution to <paramref name="callback"/> on the main thread, as soon as it is known.</summary>
    public void GetAttribution(Action<AttributionData> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Attribution is { } known) MainThreadQueue.Current.Post(() => callback(known));
        else waiting.Add(callback);
    }

    private void Arrived(RecordFile? f, string? failure)
    {
        if (failure is not null) Failed(f!, failure);
        AttributionData data = AttributionData.Organic();
        Attribution = data;
        config?.AttributionChangedDelegate?.Invoke(data);
        Action<AttributionData>[] callbacks = waiting.ToArray();
        waiting.Clear();
        foreach (Action<AttributionData> callback in callbacks) callback(data);
    }

    private bool Started()
    {
        if (config is not null) return true;
        if (!warnedNotStarted)
        {
            warnedNotStarted = true;
            Debug.LogWarning("Attribution: the SDK is not started; records are dropped.");
        }

        return false;
    }

    private RecordFile? File()
    {
        if (folder is null) return null;
        return file ??= new RecordFile(Path.Combine(folder, RECORD_FILE), RecordFile.DEFAULT_MAX_BYTES, RecordFile.DEFAULT_GENERATIONS,
            static w => Debug.LogWarning("Attribution: " + w), OpenStream ?? RecordFile.OpenFile);
    }

    private void Write(RecordFile f, ReadOnlySpan<byte> record)
    {
        if (f.Append(record))
        {
            if (failing)
            {
                failing = false;
                Debug.Log("Attribution: writing " + f.Path + " again.");
            }
        }
        else
        {
            Failed(f, f.LastError);
        }
    }

    private void Failed(RecordFile f, string? reason)
    {
        if (failing) return;
        failing = true;
        Debug.LogWarning("Attribution: could not write " + f.Path + " (" + reason + "); records are dropped until it can be written again.");
    }

    public void Dispose()
    {
        file?.Dispose();
        line.Dispose();
    }
}
