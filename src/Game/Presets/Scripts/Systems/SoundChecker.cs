namespace Tessaron;

/// <summary>The per-frame sound register: a name plays at most once per frame.</summary>
public sealed class SoundChecker
{
    private static SoundChecker? instance;

    private readonly Dictionary<string, bool> statusMap = new(32);

    public static SoundChecker Singleton => instance ??= new SoundChecker();

    /// <summary>True (and registers the name) when it was not registered since the last <see cref="Clear"/>.</summary>
    public bool Check(string name)
    {
        if (statusMap.TryGetValue(name, out bool played) && played) return false;
        Utils.SetOrAdd(statusMap, name, true);
        return true;
    }

    public void Clear() => statusMap.Clear();
}
