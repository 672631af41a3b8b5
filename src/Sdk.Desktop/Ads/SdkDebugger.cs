/*
 * Builds a full-screen overlay with a title, a text body and a Close button, and fills the body
 * with a plain-text report on a house ad network. Show and Hide only switch the root object on and
 * off; the text is made in Refresh, which the owner has to call with the network to read. Refresh
 * picks the unit report or the creative report by its flag, adds the recent callbacks and hands
 * the finished string to the body. The version remembered from the last report ties these
 * together: Refresh skips its work while it matches, and Show clears it.
 */
using System.Globalization;
using System.Text;

namespace GumLab.Sdk.Desktop;

/// <summary>
/// One of the mediation SDK's debugging screens: the load state of every advertisement unit (mediation debugger) or
/// the creatives loaded and shown (creative debugger), each with the last callbacks. Its text is made again only
/// when the network's state changed.
/// </summary>
internal sealed class SdkDebugger
{
    public const int SORTING_ORDER = 1100;

    private readonly GameObject root;
    private readonly Text body;
    private readonly StringBuilder text = new();
    /// <summary>
    /// Network version the body text was made from; -1 stands for no text made since the last Show.
    /// </summary>
    private int shownVersion = -1;

    public SdkDebugger(string name, string heading)
    {
        root = OverlayUi.Root(name, SORTING_ORDER);
        OverlayUi.Image(OverlayUi.Fill(root, "Backdrop"), new Color(0f, 0f, 0f, 0.86f));
        RectTransform panel = OverlayUi.Fill(root, "Panel", 36f);
        OverlayUi.Image(panel, OverlayUi.Paper, 40f);
        OverlayUi.Text(OverlayUi.Rect(panel.gameObject, "Title", new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(-60f, 100f)), heading, 70, OverlayUi.Ink);
        // The body stretches with the panel: it starts 150 below the top, under the title that
        // ends at 130, and being 330 shorter it stops 180 above the bottom, clear of the button
        // whose top is at 160.
        body = OverlayUi.Text(OverlayUi.Rect(panel.gameObject, "Body", Vector2.Zero, Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(-80f, -330f)), string.Empty, 34, OverlayUi.Ink, TextAnchor.UpperLeft);
        RectTransform closeRect = OverlayUi.Rect(panel.gameObject, "Close", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(420f, 120f));
        OverlayUi.Button(closeRect, "Close", 52, OverlayUi.Ink, Color.white, Hide, out _);
    }

    public bool Visible => root.Exists() && root.activeSelf;

    public string Body => body.text;

    public GameObject Root => root;

    public void Show()
    {
        // Forgetting the version makes the next Refresh write the text even if the network did not
        // change; until then the earlier text stays in the body.
        shownVersion = -1;
        root.SetActive(true);
    }

    public void Hide() => root.SetActive(false);

    public void Refresh(HouseAdNetwork network, bool creatives)
    {
        // The flag is not part of this test, so switching it on the same instance takes effect
        // only after a version change or another Show.
        if (network.Version == shownVersion) return;
        shownVersion = network.Version;
        text.Clear();
        if (creatives) WriteCreatives(network);
        else WriteUnits(network);
        text.Append("\nLast callbacks:\n");
        if (network.RecentCount == 0) text.Append("  none yet\n");
        // Runs from the highest index down: with three callbacks it writes 2, 1, 0.
        for (int i = network.RecentCount - 1; i >= 0; i--) text.Append("  ").Append(network.RecentCallback(i)).Append('\n');
        body.text = text.ToString();
    }

    private void WriteUnits(HouseAdNetwork network)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        text.Append("SDK: ").Append(network.IsInitialized() ? "initialised" : "starting").Append(", house network (local)\n");
        text.Append("Country: ").Append(network.CountryCode).Append('\n');
        text.Append("Fill: ").Append(network.NoFill ? "none (advertisements off)" : "on").Append('\n');
        // The rate is a fraction, so 0.25 is written as "25 %", rounded to a whole percent.
        text.Append("Loads failed on purpose: ").Append((network.FailureRate * 100d).ToString("0", c)).Append(" %\n");
        text.Append("\nAdvertisement units:\n");
        if (network.Units.Count == 0) text.Append("  none asked for yet\n");
        foreach (AdUnit unit in network.Units)
        {
            text.Append("  ").Append(unit.Format).Append(' ').Append(unit.Id).Append('\n');
            text.AppendFormat(c, "    {0}, loads {1}, failures {2}, shown {3}\n", Describe(unit.Status), unit.Loads, unit.Failures, unit.Impressions);
            if (unit.LastError is { } error) text.Append("    last error: ").Append(error).Append('\n');
        }
    }

    private void WriteCreatives(HouseAdNetwork network)
    {
        HouseAdCard? card = network.Card;
        text.Append("On screen: ");
        // Matches only when the card, its unit and the unit's info are all present; if one is
        // null, the line says nothing is on screen.
        if (card?.Unit is { Info: { } showing } onScreen) text.Append(onScreen.Format).Append(' ').Append(showing.CreativeIdentifier).Append('\n');
        else text.Append("no full-screen advertisement\n");
        HouseAdBanner? banner = network.BannerStrip;
        text.Append("Banner: ").Append(banner is null ? "not created" : banner.Visible ? "showing \"" + banner.Line + "\"" : "hidden").Append('\n');
        if (network.LastShown is { } last)
        {
            text.Append("\nLast shown: ").Append(last.Format).Append(' ').Append(last.CreativeIdentifier).Append('\n');
            text.Append("  network ").Append(last.NetworkName).Append(", revenue ")
                .Append(last.Revenue.ToString("0.00", CultureInfo.InvariantCulture)).Append(" USD, placement ")
                .Append(last.Placement ?? "none").Append('\n');
            text.Append("  tip: ").Append(network.LastShownTip).Append('\n');
        }

        text.Append("\nLoaded creatives:\n");
        bool any = false;
        foreach (AdUnit unit in network.Units)
        {
            // A unit being shown has left the Ready state, so it is not listed here.
            if (unit.Status != AdUnitStatus.Ready || unit.Info is null) continue;
            any = true;
            text.Append("  ").Append(unit.Format).Append(' ').Append(unit.Info.CreativeIdentifier).Append('\n');
        }

        if (!any) text.Append("  none\n");
    }

    /// <summary>
    /// A status without its own arm reads "failed", so a newly added one needs an arm here.
    /// </summary>
    private static string Describe(AdUnitStatus status) => status switch
    {
        AdUnitStatus.Idle => "idle",
        AdUnitStatus.Loading => "loading",
        AdUnitStatus.Ready => "ready",
        AdUnitStatus.Showing => "showing",
        _ => "failed",
    };
}
