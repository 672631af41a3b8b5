using Tessaron;

/// <summary>
/// A placeholder that spawns one gimmick of the resource lists, chosen by how often the player has completed the
/// level list (the season), so a replayed level differs on each pass. Set up when its level hands itself over.
/// </summary>
public class SeasonObject : Behaviour, INeedsLevel<LocalLevel>
{
    public enum Mode
    {
        Loop = 0,
        Sequential = 1,
        Random = 2,
    }

    public enum AssetType
    {
        TypeA = 0,
        TypeB = 1,
    }

    [SerializeField] private List<ResourceManager.PrefabList>? list;
#pragma warning disable CS0414, IDE0051 // Kept with the settings of the level data; nothing depends on it.
    [SerializeField] private AssetType assetType = AssetType.TypeA;
#pragma warning restore CS0414, IDE0051
    [SerializeField] private Mode mode = Mode.Loop;
    [SerializeField] private float instantiateProbability = 1f;
    [SerializeField] private bool isFirstAbsoluteZero = true;
    [SerializeField] private bool isFirstNoInstantiate;
    [SerializeField] private float uniformScale = 1f;

    private LocalLevel? level;
    private int index;
    private GameObject? current;

    /// <summary>The selected entry, −1 when there is none; a value written is clamped to the list.</summary>
    public int Index
    {
        get => index;
        set
        {
            // The lower bound first: with an empty list the upper bound (count − 1) gives −1.
            int v = value < 0 ? 0 : value;
            index = v > Count - 1 ? Count - 1 : v;
        }
    }

    /// <summary>The object spawned now, if any.</summary>
    public GameObject? Current => current;

    private int Count => list?.Count ?? 0;

    public void SetLevel(LocalLevel level)
    {
        this.level = level;
        if (level.Exists()) Init();
    }

    private void Init()
    {
        MainSystem? main = MainSystem.Singleton;
        int season = main.Exists() ? main.LoopCount : 0;
        UpdateIndex(season);
        Clear();
        Pop();
    }

    private void UpdateIndex(int n)
    {
        if (list is null || list.Count == 0)
        {
            index = -1;
            return;
        }

        if (n == 0 && isFirstAbsoluteZero)
        {
            index = 0;
            return;
        }

        switch (mode)
        {
            case Mode.Loop:
                n %= Count;
                break;
            case Mode.Random:
                n = GumLab.Engine.Random.Range(0, Count);
                break;
        }

        Index = n;
    }

    /// <summary>Moves on to the next entry and spawns it in place of the current object.</summary>
    public void Next()
    {
        UpdateIndex(index + 1);
        Clear();
        Pop();
    }

    public void Clear()
    {
        if (current.Exists()) Destroy(current);
        current = null;
    }

    /// <summary>Spawns the selected entry as a child (with the level's own chance when below 1).</summary>
    public void Pop()
    {
        if (index < 0 || list is null || index >= Count) return;
        if (isFirstNoInstantiate && index == 0) return;
        if (instantiateProbability < 1f)
        {
            Randomize random = level?.Randomize ?? Randomize.Singleton;
            if (random.Next() > instantiateProbability) return;
        }

        ResourceManager? resources = (level?.MainSystem ?? MainSystem.Singleton)?.ResourceManager;
        if (!resources.Exists()) return;
        string path = resources.GetPrefabPath(list[index]);
        if (string.IsNullOrEmpty(path)) return;
        // Built straight from the gimmick's parsed data (read ahead by the resource manager).
        GameObject? spawned = Resources.InstantiatePrefab(path, transform);
        if (spawned is null) return;
        spawned.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        spawned.transform.localScale = new Vector3(uniformScale, uniformScale, uniformScale);
        current = spawned;
    }

    protected override void OnDestroy()
    {
        Clear();
        level = null;
    }
}
