namespace GumLab.Sdk.Attribution;

/// <summary>
/// The attribution SDK as the service layer calls it: started once with an app token, it tracks events by token and
/// advertisement revenue, and hands the install's attribution to the configured callback and to
/// <see cref="GetAttribution"/> callers on the main thread once it is known. Main thread only.
/// </summary>
public interface IAttributionSdk
{
    void InitSdk(AttributionConfig config);

    void TrackEvent(AttributionEvent attributionEvent);

    void TrackAdRevenue(AttributionAdRevenue revenue);

    void GetAttribution(Action<AttributionData> callback);
}
