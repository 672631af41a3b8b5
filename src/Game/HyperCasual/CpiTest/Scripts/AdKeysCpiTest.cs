/*
 * Supplies the advertisement unit identifiers and attribution tokens from a settings resource.
 * AdKeys.Instantiate finds this class by reflection and runs its constructor, which loads one
 * AdKeysData, checks the form of its values and keeps the object. The overridden properties read
 * straight from that object, so nothing is loaded again after construction.
 */
using System.Text.RegularExpressions;

namespace Velto.HyperCasual;

/// <summary>
/// The keys of this build, read from the settings file "Velto/HyperCasual/AdKeysCpiTest" in the resources. A value
/// not of its key's form is reported by the key's name and still used; a missing file leaves every key empty.
/// </summary>
public sealed partial class AdKeysCpiTest : AdKeys
{
    public const string SETTINGS_PATH = "Velto/HyperCasual/AdKeysCpiTest";

    /// <summary>
    /// Not null once the constructor has run: a failed load puts a fresh AdKeysData here, so the
    /// properties need no null test.
    /// </summary>
    private readonly AdKeysData data;

    /// <summary>
    /// Must stay public and parameterless, because AdKeys.Instantiate passes over types without
    /// such a constructor.
    /// </summary>
    public AdKeysCpiTest()
    {
        AdKeysData? loaded = Resources.Load<AdKeysData>(SETTINGS_PATH);
        if (loaded is null)
        {
            Debug.LogError(nameof(AdKeysCpiTest) + ": the key settings '" + SETTINGS_PATH + "' are missing; advertisements and attribution events stay off.");
            loaded = new AdKeysData();
        }

        data = loaded;
        Check(nameof(MaxInterstitialAdUnitId), data.maxInterstitialAdUnitId, AdUnitId());
        Check(nameof(MaxRewardedAdUnitId), data.maxRewardedAdUnitId, AdUnitId());
        Check(nameof(MaxBannerAdUnitId), data.maxBannerAdUnitId, AdUnitId());
        Check(nameof(AdjustAppToken), data.adjustAppToken, AppToken());
        Check(nameof(AdjustEngagementEventToken), data.adjustEngagementEventToken, EventToken());
        Check(nameof(AdjustLevelStartEventToken), data.adjustLevelStartEventToken, EventToken());
        Check(nameof(AdjustLevelEndEventToken), data.adjustLevelEndEventToken, EventToken());
        Check(nameof(AdjustLevelLoopEventToken), data.adjustLevelLoopEventToken, EventToken());
    }

    public override string MaxInterstitialAdUnitId => data.maxInterstitialAdUnitId;

    public override string MaxRewardedAdUnitId => data.maxRewardedAdUnitId;

    public override string MaxBannerAdUnitId => data.maxBannerAdUnitId;

    public override string AdjustAppToken => data.adjustAppToken;

    public override string AdjustEngagementEventToken => data.adjustEngagementEventToken;

    public override string AdjustLevelStartEventToken => data.adjustLevelStartEventToken;

    public override string AdjustLevelEndEventToken => data.adjustLevelEndEventToken;

    public override string AdjustLevelLoopEventToken => data.adjustLevelLoopEventToken;

    [GeneratedRegex("^[0-9a-f]{16}$")]
    private static partial Regex AdUnitId();

    [GeneratedRegex("^[0-9a-z]{12}$")]
    private static partial Regex AppToken();

    [GeneratedRegex("^[0-9a-z]{6}$")]
    private static partial Regex EventToken();

    /// <summary>
    /// Empty values pass silently because empty is how a key is switched off. Otherwise, an app
    /// token of 11 characters or with a capital letter, for example, logs a warning that gives the
    /// key's name but not its value.
    /// </summary>
    private static void Check(string key, string value, Regex form)
    {
        if (value.Length > 0 && !form.IsMatch(value))
            Debug.LogWarning(nameof(AdKeysCpiTest) + ": " + key + " in '" + SETTINGS_PATH + "' is not of its key's form.");
    }
}
