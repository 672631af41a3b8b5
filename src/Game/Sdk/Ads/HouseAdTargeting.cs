using System.Globalization;
using Tessaron;

namespace GumLab.Sdk.Ads;

/// <summary>
/// Tells the advertisement networks which level comes next whenever a level ends, so that the card shown between
/// the levels can carry a tip for it. A hook of the main system, beside the service wrappers.
/// </summary>
public sealed class HouseAdTargeting : Behaviour, ISystemGameEnd
{
    public void HandleGameEnd(bool isJustLooped)
    {
        MainSystem? main = MainSystem.Singleton;
        LevelMasterData? list = main?.LevelMasterData;
        if (main is null || list is null || list.Count == 0) return;
        int next = main.CurrentLevelIndex + 1;
        MediationSdk.SetTargetingData(MediationSdk.NEXT_LEVEL_KEY, list.GetPath(next % list.Count));
        MediationSdk.SetTargetingData(MediationSdk.NEXT_LEVEL_NUMBER_KEY, (next + 1).ToString(CultureInfo.InvariantCulture));
    }
}
