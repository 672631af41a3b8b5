using System.Globalization;
using System.Text.Json;

namespace GumLab.Sdk.Desktop;

/// <summary>
/// The desktop form of the analytics SDK. <see cref="CheckAndFixDependenciesAsync"/> checks that the record folder
/// can be written: the file work runs on a background task, and the answer comes <see cref="CHECK_DELAY"/> seconds
/// later on the run's unscaled clock, at the start of a frame (waiting there for the file work if it has not ended),
/// so every run sees it on the same frame however busy the machine is. Once it reports
/// <see cref="DependencyStatus.Available"/>, every event and user property becomes one JSON line in
/// "analytics/events.ndjson" in the data folder: the UTC time, the name and the parameters with their types. Without
/// a record folder nothing is written. Main thread only; writing failures are logged as warnings, never thrown.
/// </summary>
public sealed class DesktopAnalytics : IAnalyticsSdk, IDisposable
{
    public const string EVENTS_FILE = "events.ndjson";

    /// <summary>Seconds from the start of the dependency check to its answer.</summary>
    public const float CHECK_DELAY = 0.25f;

    /// <summary>Seconds the answer waits for a file system that has not finished the check; then it is "unavailable".</summary>
    public const double CHECK_TIMEOUT = 10d;

    private readonly string? folder;
    private readonly JsonLine line = new();
    private RecordFile? file;
    private bool failing;
    private Check? check;
    private Scene? drivenScene;

    /// <param name="folder">The record folder ("analytics" in the data folder); none: nothing is written.</param>
    public DesktopAnalytics(string? folder = null) => this.folder = folder is null ? null : Path.GetFullPath(folder);

    /// <summary>Opens the record file's streams (the fault tests hand streams that fail).</summary>
    internal Func<string, Stream>? OpenStream { get; init; }

    /// <summary>The result of the dependency check (none before it answered).</summary>
    public DependencyStatus? Status { get; private set; }

    /// <summary>Records written in this run.</summary>
    public long RecordsWritten { get; private set; }

    /// <summary>The events file (none without a record folder).</summary>
    public string? EventsPath => folder is null ? null : Path.Combine(folder, EVENTS_FILE);

    /// <summary>Starts the check (call it on the main thread); the task ends on the main thread with <see cref="Status"/> set.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        if (check is not null) return check.Answer.Task;
        string? path = EventsPath;
        check = new Check(
            Time.unscaledTimeAsDouble + CHECK_DELAY,
            path is null ? Task.FromResult(DependencyStatus.Available) : MainThreadQueue.RunInBackground(() => CheckFolder(path)));
        Drive();
        return check.Answer.Task;
    }

    /// <summary>Records an event without parameters.</summary>
    public void LogEvent(string name) => LogEvent(name, ReadOnlySpan<AnalyticsParameter>.Empty);

    /// <summary>Records an event with its parameters (main thread).</summary>
    public void LogEvent(string name, params ReadOnlySpan<AnalyticsParameter> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Ready(out RecordFile? f)) return;
        Utf8JsonWriter w = line.Begin(JsonLine.Now);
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
        End(f);
    }

    /// <summary>Records a user property (main thread).</summary>
    public void SetUserProperty(string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!Ready(out RecordFile? f)) return;
        Utf8JsonWriter w = line.Begin(JsonLine.Now);
        w.WriteString("user_property", name);
        w.WriteString("value", value);
        End(f);
    }

    /// <summary>Frame step: the check answers once its time has come.</summary>
    internal void Tick()
    {
        if (check is not { Answered: false } c || Time.unscaledTimeAsDouble < c.DueAt) return;
        c.Answered = true;
        DependencyStatus status;
        try
        {
            // The file work has had the delay to finish; when it has not, the frame waits for it, so the answer
            // still comes on this frame.
            status = c.Work.Wait(TimeSpan.FromSeconds(CHECK_TIMEOUT)) ? c.Work.Result : DependencyStatus.UnavailableOther;
        }
        catch (AggregateException)
        {
            status = DependencyStatus.UnavailableOther;
        }

        Status = status;
        c.Answer.SetResult(status);
    }

    /// <summary>Makes sure the scene playing now runs <see cref="Tick"/> every frame.</summary>
    private void Drive()
    {
        Scene? scene = Scene.Active;
        if (scene is null || ReferenceEquals(scene, drivenScene)) return;
        drivenScene = scene;
        scene.GetOrAddSystem(() => new Driver(this));
    }

    private static DependencyStatus CheckFolder(string path)
    {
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

    private bool Ready([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RecordFile? f)
    {
        f = null;
        if (Status != DependencyStatus.Available || folder is null) return false;
        f = file ??= new RecordFile(Path.Combine(folder, EVENTS_FILE), RecordFile.DEFAULT_MAX_BYTES, RecordFile.DEFAULT_GENERATIONS,
            static w => Debug.LogWarning("Analytics: " + w), OpenStream ?? RecordFile.OpenFile);
        return true;
    }

    private void End(RecordFile f)
    {
        if (f.Append(line.End()))
        {
            RecordsWritten++;
            if (failing)
            {
                failing = false;
                Debug.Log("Analytics: writing " + f.Path + " again.");
            }
        }
        else if (!failing)
        {
            // Once per failing stretch: a warning, so that the failure does not come back as an error event.
            failing = true;
            Debug.LogWarning("Analytics: could not write " + f.Path + " (" + f.LastError + "); records are dropped until it can be written again.");
        }
    }

    public void Dispose()
    {
        file?.Dispose();
        line.Dispose();
    }

    private sealed class Check(double dueAt, Task<DependencyStatus> work)
    {
        public readonly double DueAt = dueAt;
        public readonly Task<DependencyStatus> Work = work;
        public readonly TaskCompletionSource<DependencyStatus> Answer = new();
        public bool Answered;
    }

    /// <summary>Runs the check's frame step at the start of every frame of the scene.</summary>
    private sealed class Driver(DesktopAnalytics analytics) : ISceneSystem
    {
        public int Order => 11;

        public void OnInput() => analytics.Tick();
    }
}
