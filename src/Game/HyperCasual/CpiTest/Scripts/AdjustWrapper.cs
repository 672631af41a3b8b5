using System.Globalization;
using System.Text;
using GumLab.Sdk;
using GumLab.Sdk.Attribution;

namespace Velto.HyperCasual;

/// <summary>
/// Drives the attribution SDK from the kit root: starts it with the app token, sends the install-funnel events
/// (level start, level end, level loop, engagement), forwards advertisement revenue and keeps the install's
/// attribution once the SDK has delivered it.
/// </summary>
public sealed class AdjustWrapper : Behaviour
{
    public const string REVENUE_SOURCE = "applovin_max_sdk";

    private AdKeys? adKeys;
    private IAttributionSdk? sdk;

    /// <summary>The install's attribution, none until the SDK delivered it.</summary>
    public AttributionInfo? Attribution { get; private set; }

    public AdKeys? AdKeys => adKeys;

    /// <summary>The run's attribution SDK (found at its first use).</summary>
    private IAttributionSdk Sdk => sdk ??= OutsideServices.Current.Attribution;

    /// <summary>Creates the keys, starts the SDK (production, log suppression allowed) and sends the session-start event.</summary>
    public void ManualStart()
    {
        adKeys = AdKeys.Instantiate();
        var config = new AttributionConfig(adKeys.AdjustAppToken, AttributionEnvironment.Production, allowSuppressLogLevel: true)
        {
            AttributionChangedDelegate = OnAttributionChanged,
        };
        Sdk.InitSdk(config);
        SendEvent(adKeys.AdjustSessionStartEventToken);
    }

    /// <summary>Called once the advertisement SDK is up: the same as <see cref="CheckNewAttStatus"/>.</summary>
    public void OnMaxSdkInitialized() => CheckNewAttStatus();

    /// <summary>Asks the SDK for the current attribution.</summary>
    public void CheckNewAttStatus()
    {
        Sdk.GetAttribution(OnAttributionChanged);
        Debug.Log("Adjust.GetAttribution() called.");
    }

    public void OnLevelStart() => SendEvent(adKeys?.AdjustLevelStartEventToken);

    /// <summary>The level-end event, then the level-loop event when the level sequence has just looped.</summary>
    public void OnLevelEnd(bool justLooped)
    {
        SendEvent(adKeys?.AdjustLevelEndEventToken);
        if (justLooped) SendEvent(adKeys?.AdjustLevelLoopEventToken);
    }

    public void OnUpdateEngagement() => SendEvent(adKeys?.AdjustEngagementEventToken);

    /// <summary>One advertisement-revenue record in US dollars.</summary>
    public void SendMaxRevenueEvent(double revenue, string networkName, string adUnitId, string placement)
    {
        var record = new AttributionAdRevenue(REVENUE_SOURCE)
        {
            AdRevenueNetwork = networkName,
            AdRevenueUnit = adUnitId,
            AdRevenuePlacement = placement,
        };
        record.SetRevenue(revenue, "USD");
        Sdk.TrackAdRevenue(record);
    }

    private void SendEvent(string? token)
    {
        if (string.IsNullOrEmpty(token)) return;
        Sdk.TrackEvent(new AttributionEvent(token));
    }

    private void OnAttributionChanged(AttributionData data)
    {
        Attribution = new AttributionInfo
        {
            TrackerToken = data.TrackerToken,
            TrackerName = data.TrackerName,
            Network = data.Network,
            Campaign = data.Campaign,
            AdGroup = data.Adgroup,
            Creative = data.Creative,
            ClickLabel = data.ClickLabel,
            CostType = data.CostType,
            CostAmount = data.CostAmount,
            CostCurrency = data.CostCurrency,
            FbInstallReferrer = data.FbInstallReferrer,
        };
        Debug.Log(Attribution.ToString());
    }

    /// <summary>Where the install came from.</summary>
    public sealed class AttributionInfo
    {
        public string? AdId;
        public string? Network;
        public string? AdGroup;
        public string? Campaign;
        public string? Creative;
        public string? ClickLabel;
        public string? TrackerName;
        public string? TrackerToken;
        public string? CostType;
        public double? CostAmount;
        public string? CostCurrency;
        public string? FbInstallReferrer;

        public override string ToString()
        {
            CultureInfo c = CultureInfo.InvariantCulture;
            return new StringBuilder("[AttributeionInfo]\n")
                .AppendFormat(c, "\tAdId: {0}\n", AdId)
                .AppendFormat(c, "\tNetwork: {0}\n", Network)
                .AppendFormat(c, "\tAdGroup: {0}\n", AdGroup)
                .AppendFormat(c, "\tCampaign: {0}\n", Campaign)
                .AppendFormat(c, "\tCreative: {0}\n", Creative)
                .AppendFormat(c, "\tClickLabel: {0}\n", ClickLabel)
                .AppendFormat(c, "\tTrackerName: {0}\n", TrackerName)
                .AppendFormat(c, "\tTrackerToken: {0}\n", TrackerToken)
                .AppendFormat(c, "\tCostType: {0}\n", CostType)
                .AppendFormat(c, "\tCostAmount: {0}\n", CostAmount)
                .AppendFormat(c, "\tCostCurrency: {0}\n", CostCurrency)
                .AppendFormat(c, "\tFbInstallReferrer: {0}\n", FbInstallReferrer)
                .ToString();
        }
    }
}
