namespace Tessaron;

/// <summary>The level list: resource paths of the level templates in play order.</summary>
public sealed class LevelMasterData : DataAsset
{
    /// <summary>A folder kept with the asset; the game never reads it.</summary>
    public string resourcesPath = "Local/Resources";

    [SerializeField] private List<string> leveList = new();

    public IReadOnlyList<string> LeveList => leveList;

    public int Count => leveList.Count;

    /// <summary>The path at <paramref name="index"/>, or the empty string outside the list.</summary>
    public string GetPath(int index) => index >= 0 && index < leveList.Count ? leveList[index] : string.Empty;

    public override string ToString() => $"{name} ({Count} levels)";

    /// <summary>A level list made in code (tools and tests).</summary>
    public static LevelMasterData Create(IEnumerable<string> paths)
    {
        var data = new LevelMasterData();
        data.leveList.AddRange(paths);
        return data;
    }
}
