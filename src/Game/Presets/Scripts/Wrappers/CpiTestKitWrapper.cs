using Velto.HyperCasual;

namespace Tessaron;

/// <summary>The main system's level start and end, passed to the attribution kit (which sends the loop event too).</summary>
public sealed class CpiTestKitWrapper : Behaviour, ISystemGameStart, ISystemGameEnd
{
    [SerializeField] private CpiTestKit? cpiTestKit;

    public void HandleGameStart()
    {
        if (cpiTestKit.Exists()) cpiTestKit.OnLevelStart();
    }

    public void HandleGameEnd(bool isJustLooped)
    {
        if (cpiTestKit.Exists()) cpiTestKit.OnLevelEnd(isJustLooped);
    }
}
