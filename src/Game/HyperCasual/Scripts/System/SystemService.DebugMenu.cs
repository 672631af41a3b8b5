namespace Velto.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>Times the hidden tap code asked for the debug menu.</summary>
    public int DebugMenuRequests { get; private set; }

    /// <summary>The hidden command's callback: opens the debug menu (the menu itself is not built in yet; the request is logged).</summary>
    public void ShowDebugMenu()
    {
        DebugMenuRequests++;
        Debug.Log("SystemService: debug menu requested.");
    }
}
