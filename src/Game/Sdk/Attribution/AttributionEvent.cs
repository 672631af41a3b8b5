namespace GumLab.Sdk.Attribution;

/// <summary>One event the attribution SDK tracks, named by its token.</summary>
public sealed class AttributionEvent
{
    public AttributionEvent(string eventToken) => EventToken = eventToken ?? string.Empty;

    public string EventToken { get; }
}
