namespace Velto.HyperCasual;

/// <summary>What the analytics queue needs of the analytics wrapper.</summary>
public interface IFirebaseWrapper
{
    /// <summary>The SDK's start-up is still running; events stay queued meanwhile.</summary>
    bool Initializing { get; }

    /// <summary>The SDK started and takes events.</summary>
    bool Ready { get; }

    void SendEvent(ref Analytics.Event e);

    void SendUserProperty(ref Analytics.UserProperty property);
}
