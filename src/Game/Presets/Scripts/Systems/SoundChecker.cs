using System.Runtime.CompilerServices;

namespace Tessaron;

/// <summary>The per-frame sound register: a name plays at most once per frame.</summary>
public sealed class SoundChecker
{
    private static readonly ClassState<StrongBox<SoundChecker?>> instance = new(static () => new StrongBox<SoundChecker?>());

    private readonly Dictionary<string, bool> statusMap = new(32);

    public static SoundChecker Singleton => instance.Value.Value ??= new SoundChecker();

    /// <summary>True (and registers the name) when it was not registered since the last <see cref="Clear"/>.</summary>
    public bool Check(string name)
    {
        if (statusMap.TryGetValue(name, out bool played) && played) return false;
        Utils.SetOrAdd(statusMap, name, true);
        return true;
    }

    public void Clear() => statusMap.Clear();
}
