namespace Tessaron;

/// <summary>Small helpers of the game framework: log text, ranges, remapping, lazy component lookup.</summary>
public static class Utils
{
    /// <summary>"[&lt;color=cyan&gt;tag&lt;/color&gt;] message", the form of every framework message.</summary>
    public static string LogText(string tag, string message) => "[<color=cyan>" + tag + "</color>] " + message;

    public static string LogText(GameObject o, string message) => LogText(o.name, message);

    public static bool InRange(float value, float min, float max) => min <= value && value <= max;

    /// <summary>Maps <paramref name="value"/> from [from1, to1] to [from2, to2], not clamped.</summary>
    public static float Remap(float value, float from1, float to1, float from2, float to2) =>
        (value - from1) * (to2 - from2) / (to1 - from1) + from2;

    /// <summary>Integer remap with truncating division; a zero source range gives <paramref name="from2"/>.</summary>
    public static int Remap(int value, int from1, int to1, int from2, int to2)
    {
        if (from1 == to1) return from2;
        return from2 + (to2 - from2) * (value - from1) / (to1 - from1);
    }

    /// <summary>The object's component of type T, added when it has none.</summary>
    public static T GetThoroughlyComponent<T>(GameObject o) where T : Component =>
        o.GetComponent<T>() ?? o.AddComponent<T>();

    /// <summary>The cached T when set and alive; otherwise the component's own T, which is also cached.</summary>
    public static T? ReturnOrGet<T>(Component component, ref T? cache) where T : Component
    {
        if (cache.Exists()) return cache;
        cache = component.GetComponent<T>();
        return cache;
    }

    public static void SetOrAdd<TK, TV>(IDictionary<TK, TV> map, TK key, TV value)
    {
        map[key] = value;
    }
}
