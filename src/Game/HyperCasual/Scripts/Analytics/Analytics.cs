namespace Velto.HyperCasual;

/// <summary>
/// The one queue of every measurement the game reports. Events are queued from the first frame on and handed to the
/// analytics wrapper once it has finished starting (<see cref="TrySend"/>, after every enqueue and once per frame);
/// a wrapper that finished without becoming ready drops them. Also forwards advertisement revenue to the
/// attribution wrapper.
/// </summary>
public sealed partial class Analytics
{
    public const string ERROR_EVENT = "vl_error";
    public const string REVENUE_EVENT = "vl_revenue";

    private readonly Queue<Event> eventQueue = new();
    private UserProperty? userProperty;
    private bool userPropertySent;
    private readonly AdjustWrapper? adjust;
    private IFirebaseWrapper? firebase;
    private bool sending;

    public Analytics(AdjustWrapper? adjust) => this.adjust = adjust;

    /// <summary>Events waiting for the analytics wrapper.</summary>
    public int QueuedCount => eventQueue.Count;

    public IFirebaseWrapper? Firebase => firebase;

    public void SetFirebase(IFirebaseWrapper firebase) => this.firebase = firebase;

    public void AddEvent(EventType eventType, params Param[] parameters) => AddEvent(eventType, null, parameters);

    /// <summary>Queues a custom event named <paramref name="customEventName"/>.</summary>
    public void AddEvent(string customEventName, params Param[] parameters) => AddEvent(EventType.Custom, customEventName, parameters);

    /// <summary>Queues an event (the name is kept for custom events only), then tries to send.</summary>
    public void AddEvent(EventType eventType, string? customEventName, params Param[] parameters)
    {
        eventQueue.Enqueue(new Event(eventType, customEventName, parameters));
        TrySend();
    }

    /// <summary>Custom "vl_error" with the string parameter "arg".</summary>
    public void AddErrorEvent(string message) => AddEvent(ERROR_EVENT, new Param("arg", message));

    /// <summary>Custom "vl_revenue" with "placement" and "revenue", then the attribution wrapper's revenue report.</summary>
    public void AddRevenueEvent(string userPlacement, double revenue, string networkName, string adUnitId, string maxPlacement)
    {
        AddEvent(REVENUE_EVENT, new Param("placement", userPlacement), new Param("revenue", revenue));
        adjust?.SendMaxRevenueEvent(revenue, networkName, adUnitId, maxPlacement);
    }

    /// <summary>Keeps <paramref name="pairs"/> as the user property to send (once per run), then tries to send.</summary>
    public void SetUserProperty(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        userProperty = new UserProperty(pairs.ToArray());
        TrySend();
    }

    /// <summary>
    /// Hands the pending user property and every queued event, in order, to the analytics wrapper once it has
    /// finished starting; before that everything stays queued.
    /// </summary>
    public void TrySend()
    {
        IFirebaseWrapper? wrapper = firebase;
        if (wrapper is null || wrapper.Initializing) return;
        // An event queued while sending (an error logged by the SDK, say) goes out in the same pass, in order.
        if (sending) return;
        sending = true;
        try
        {
            if (userProperty is { } property && !userPropertySent)
            {
                if (wrapper.Ready) wrapper.SendUserProperty(ref property);
                userPropertySent = true;
            }

            while (eventQueue.TryDequeue(out Event e)) wrapper.SendEvent(ref e);
        }
        finally
        {
            sending = false;
        }
    }

    public void ManualUpdate() => TrySend();
}
