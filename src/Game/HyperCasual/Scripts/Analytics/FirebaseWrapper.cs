/*
 * Turns queued events and user properties into analytics SDK calls, behind two flags that
 * Analytics.TrySend reads. The constructor starts the dependency check; OnDependenciesChecked ends
 * it by clearing Initializing and sets Ready only for the status Available. Until then the queue
 * holds its events; afterwards SendEvent passes them on, or discards them when Ready is false.
 */
using System.Globalization;
using GumLab.Sdk.Analytics;

namespace Velto.HyperCasual;

/// <summary>
/// Drives the analytics SDK: starts its dependency check (the result comes back on the main thread) and sends events and user properties once it is ready. In dummy mode nothing is started and nothing sent.
/// </summary>
public sealed class FirebaseWrapper : IFirebaseWrapper
{
    private readonly IAnalyticsSdk sdk;
    /// <summary>
    /// Scratch buffer shared by successive SendEvent calls; it only grows, and entries past the
    /// current event's count may be left over from earlier ones.
    /// </summary>
    private AnalyticsParameter[] parameters = new AnalyticsParameter[4];

    /// <param name="isDummy">Nothing is started and nothing sent.</param>
    /// <param name="sdk">The analytics SDK of the run.</param>
    public FirebaseWrapper(bool isDummy, IAnalyticsSdk sdk)
    {
        this.sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        if (isDummy) return;
        // Set before the check starts, so a callback that runs early is not overwritten.
        Initializing = true;
        try
        {
            Routines.Forget(sdk.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(OnDependenciesChecked));
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            // Without this, a check that failed to start would leave the queue waiting forever.
            Initializing = false;
        }
    }

    public bool Initializing { get; private set; }

    public bool Ready { get; private set; }

    public void SendEvent(ref Analytics.Event e)
    {
        if (!Ready) return;
        try
        {
            string? name = e.Type switch
            {
                Analytics.EventType.AppOpen => IAnalyticsSdk.EventAppOpen,
                Analytics.EventType.LevelStart => IAnalyticsSdk.EventLevelStart,
                Analytics.EventType.LevelEnd => IAnalyticsSdk.EventLevelEnd,
                _ => e.CustomName,
            };
            // A custom event without a name is dropped.
            if (string.IsNullOrEmpty(name)) return;
            IReadOnlyList<Analytics.Param> list = e.Parameters;
            if (list.Count == 0)
            {
                sdk.LogEvent(name);
                return;
            }

            // At least doubles: 5 parameters turn 4 slots into 8, while 9 turn them into 9.
            if (parameters.Length < list.Count) parameters = new AnalyticsParameter[Math.Max(list.Count, parameters.Length * 2)];
            for (int i = 0; i < list.Count; i++) parameters[i] = ToSdk(list[i]);
            sdk.LogEvent(name, parameters.AsSpan(0, list.Count));
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }

    /// <summary>
    /// Doesn't test Ready itself; TrySend does so before calling. An exception on one pair skips
    /// the remaining pairs.
    /// </summary>
    public void SendUserProperty(ref Analytics.UserProperty property)
    {
        try
        {
            foreach (KeyValuePair<string, string> pair in property.Pairs) sdk.SetUserProperty(pair.Key, pair.Value);
        }
        catch (Exception ex)
        {
            Debug.LogException(ex);
        }
    }

    private static AnalyticsParameter ToSdk(in Analytics.Param p)
    {
        string name = p.Type switch
        {
            Analytics.ParamType.LevelName => IAnalyticsSdk.ParameterLevelName,
            Analytics.ParamType.Index => IAnalyticsSdk.ParameterIndex,
            _ => p.CustomName ?? string.Empty,
        };
        return p.ValueType switch
        {
            Analytics.ValueType.Int => new AnalyticsParameter(name, p.IntValue),
            Analytics.ValueType.Float => new AnalyticsParameter(name, p.FloatValue),
            _ => new AnalyticsParameter(name, p.StringValue ?? string.Empty),
        };
    }

    private void OnDependenciesChecked(Task<DependencyStatus> task)
    {
        // Must precede task.Result, which throws for a failed or cancelled task. A cancelled one
        // has no Exception, so nothing is logged.
        if (!task.IsCompletedSuccessfully)
        {
            Initializing = false;
            if (task.Exception is { } error) Debug.LogException(error.GetBaseException());
            return;
        }

        DependencyStatus status = task.Result;
        Debug.Log("FirebaseApp.CheckAndFixDependenciesAsync End: time=" + Time.realtimeSinceStartup.ToString(CultureInfo.InvariantCulture) + " Status=" + status);
        Initializing = false;
        // Follows the clearing of Initializing directly: a TrySend between the two would drop the
        // queued events.
        if (status == DependencyStatus.Available) Ready = true;
        else Debug.LogError("Firebase Dependencies error: " + status);
    }
}
