namespace GumLab.Sdk.Analytics;

/// <summary>
/// The analytics SDK as the service layer calls it: a dependency check that must report
/// <see cref="DependencyStatus.Available"/> before events are sent, then events with typed parameters and user
/// properties. Calls are made on the main thread; the check's task ends on it.
/// </summary>
public interface IAnalyticsSdk
{
    const string EventAppOpen = "app_open";
    const string EventLevelStart = "level_start";
    const string EventLevelEnd = "level_end";
    const string ParameterLevelName = "level_name";
    const string ParameterIndex = "index";

    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    void LogEvent(string name);

    void LogEvent(string name, params ReadOnlySpan<AnalyticsParameter> parameters);

    void SetUserProperty(string name, string? value);
}
