namespace GumLab.Sdk.Desktop;

/// <summary>
/// What the house network advertises (a data file, "Velto/HyperCasual/HouseAds"): the game's own cards, each with a
/// tip for the level that comes next when one is known for it, else one of the general tips in turn.
/// </summary>
public sealed class HouseAdCreatives : DataAsset
{
    public const string RESOURCE_PATH = "Velto/HyperCasual/HouseAds";

    /// <summary>The card's title.</summary>
    public string title = "GumLab";

    /// <summary>The banner's line.</summary>
    public string bannerText = "GumLab: tie it, pull it, topple it!";

    /// <summary>Tips for any level, shown in turn.</summary>
    public List<string> generalTips = new();

    /// <summary>Tips for particular levels, by the level's resource path.</summary>
    public List<LevelTip> levelTips = new();

    /// <summary>The tip for the level at <paramref name="levelPath"/>, or the general tip number <paramref name="turn"/> (in turn).</summary>
    public string TipFor(string? levelPath, int turn)
    {
        if (!string.IsNullOrEmpty(levelPath))
        {
            foreach (LevelTip tip in levelTips)
            {
                if (tip.level == levelPath && !string.IsNullOrEmpty(tip.tip)) return tip.tip;
            }
        }

        if (generalTips.Count == 0) return "Tie two things together with gum and watch them pull.";
        return generalTips[(int)((uint)turn % (uint)generalTips.Count)];
    }

    /// <summary>A tip for one level.</summary>
    [Serializable]
    public sealed class LevelTip
    {
        public string level = string.Empty;
        public string tip = string.Empty;
    }
}
