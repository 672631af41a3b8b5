using System.Globalization;
using System.Text.Json;

namespace GumLab.Sdk.Analytics;

/// <summary>
/// The desktop form of the analytics SDK. <see cref="CheckAndFixDependenciesAsync"/> checks on a background task
/// that the record folder can be written; once it reports <see cref="DependencyStatus.Available"/>, every event and
/// user property becomes one JSON line in "analytics/events.ndjson" in the data folder: the UTC time, the name and
/// the parameters with their types. Without a data folder (or with analytics switched off) nothing is written.
/// Events and properties are logged on the main thread; writing failures are logged as warnings, never thrown.
/// </summary>
public static class AnalyticsSdk
{
    public const string EVENTS_FILE = "events.ndjson";

    public const string EventAppOpen = "app_open";
    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";
    public const string ParameterLevelName = "level_name";
    public const string ParameterIndex = "index";

    private sealed class Values : IDisposable
    {
        public DependencyStatus? Status;
        public string? Folder;
        public RecordFile? File;
        public bool Failing;
        public readonly JsonLine Line = new();
        public long Written;

        public void Dispose()
        {
            File?.Dispose();
            Line.Dispose();
        }
    }

    private static readonly ClassState<Values> State = new(static () => new Values());

    /// <summary>The result of the last finished dependency check of the run (none before).</summary>
    public static DependencyStatus? Status => State.Value.Status;

    /// <summary>Records written in this run.</summary>
    public static long RecordsWritten => State.Value.Written;

    /// <summary>The events file of the run (none without a data folder).</summary>
    public static string? EventsPath => SdkHost.RecordFolder is { } folder ? Path.Combine(folder, EVENTS_FILE) : null;

    /// <summary>
    /// Checks on a background task that the record folder can be made and written; the task ends on the main thread
    /// with the status set. Call it on the main thread.
    /// </summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        string? path = EventsPath;
        Values values = State.Value;
        MainThreadQueue queue = MainThreadQueue.Current;
        return MainThreadQueue.RunInBackground(() => Check(path)).ContinueWith(
            t =>
            {
                values.Status = t.Result;
                return t.Result;
            },
            CancellationToken.None, TaskContinuationOptions.None, queue.Scheduler);
    }

    /// <summary>Records an event without parameters.</summary>
    public static void LogEvent(string name) => LogEvent(name, ReadOnlySpan<AnalyticsParameter>.Empty);

    /// <summary>Records an event with its parameters (main thread).</summary>
    public static void LogEvent(string name, params ReadOnlySpan<AnalyticsParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        Values v = State.Value;
        if (!Ready(v, out RecordFile? file)) return;
        Utf8JsonWriter w = v.Line.Begin(JsonLine.Now);
        w.WriteString("event", name);
        w.WriteStartArray("params");
        foreach (AnalyticsParameter p in parameters)
        {
            w.WriteStartObject();
            w.WriteString("name", p.Name);
            switch (p.Type)
            {
                case AnalyticsParameter.Kind.Long:
                    w.WriteString("type", "long");
                    w.WriteNumber("value", p.LongValue);
                    break;
                case AnalyticsParameter.Kind.Double:
                    w.WriteString("type", "double");
                    if (double.IsFinite(p.DoubleValue)) w.WriteNumber("value", p.DoubleValue);
                    else w.WriteString("value", p.DoubleValue.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    w.WriteString("type", "string");
                    w.WriteString("value", p.StringValue);
                    break;
            }

            w.WriteEndObject();
        }

        w.WriteEndArray();
        End(v, file);
    }

    /// <summary>Records a user property (main thread).</summary>
    public static void SetUserProperty(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Values v = State.Value;
        if (!Ready(v, out RecordFile? file)) return;
        Utf8JsonWriter w = v.Line.Begin(JsonLine.Now);
        w.WriteString("user_property", name);
        w.WriteString("value", value);
        End(v, file);
    }

    private static DependencyStatus Check(string? path)
    {
        if (path is null) return DependencyStatus.Available;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
            }

            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
        catch (IOException)
        {
            return DependencyStatus.UnavailableOther;
        }
    }

    private static bool Ready(Values v, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RecordFile? file)
    {
        file = null;
        if (v.Status != DependencyStatus.Available) return false;
        string? folder = SdkHost.RecordFolder;
        if (folder is null) return false;
        if (v.File is null || !ReferenceEquals(v.Folder, folder))
        {
            v.File?.Dispose();
            v.File = new RecordFile(Path.Combine(folder, EVENTS_FILE));
            v.Folder = folder;
        }

        file = v.File;
        return true;
    }

    private static void End(Values v, RecordFile file)
    {
        if (file.Append(v.Line.End()))
        {
            v.Written++;
            if (v.Failing)
            {
                v.Failing = false;
                Debug.Log("Analytics: writing " + file.Path + " again.");
            }
        }
        else if (!v.Failing)
        {
            // Once per failing stretch: a warning, so that the failure does not come back as an error event.
            v.Failing = true;
            Debug.LogWarning("Analytics: could not write " + file.Path + " (" + file.LastError + "); records are dropped until it can be written again.");
        }
    }
}
