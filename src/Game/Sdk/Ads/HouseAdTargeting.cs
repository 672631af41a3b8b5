using System.Globalization;
using Tessaron;

namespace GumLab.Sdk.Ads;

/// <summary>
/// Tells the advertisement networks which level comes next whenever a level ends, so that the card shown between
/// the levels can carry a tip for it. A hook of the main system, beside the service wrappers.
/// </summary>
public sealed class HouseAdTargeting : Behaviour, ISystemGameEnd
{
    /// <summary>Targeting key: the resource path of the level that comes next (its card shows that level's tip).</summary>
    public const string NEXT_LEVEL_KEY = "next_level";

    /// <summary>Targeting key: the number of the level that comes next, as the player counts.</summary>
    public const string NEXT_LEVEL_NUMBER_KEY = "next_level_number";

    private IMediationSdk? mediation;

    public void HandleGameEnd(bool isJustLooped)
    {
        MainSystem? main = MainSystem.Singleton;
        LevelMasterData? list = main?.LevelMasterData;
        if (main is null || list is null || list.Count == 0) return;
        mediation ??= OutsideServices.Current.Mediation;
        int next = main.CurrentLevelIndex + 1;
        mediation.SetTargetingData(NEXT_LEVEL_KEY, list.GetPath(next % list.Count));
        mediation.SetTargetingData(NEXT_LEVEL_NUMBER_KEY, (next + 1).ToString(CultureInfo.InvariantCulture));
    }
}
