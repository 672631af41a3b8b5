namespace GumLab.Engine;

/// <summary>
/// The 32 named layers objects live on (physics masks and camera culling use them). The engine names its built-in
/// ones; the project names the rest in its settings (<see cref="ProjectSettings"/>), read into each run.
/// </summary>
public static class Layers
{
    private static readonly ClassState<string[]> State = new(static () => BuiltIn());

    private static string[] Names => State.Value;

    private static string[] BuiltIn()
    {
        var names = new string[32];
        for (int i = 0; i < 32; i++) names[i] = string.Empty;
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : string.Empty;

    /// <summary>The layer with that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        string[] names = Names;
        for (int i = 0; i < 32; i++)
        {
            if (names[i] == name) return i;
        }

        return -1;
    }

    /// <summary>Names a layer in the current run (the project's settings do it); an empty name frees it.</summary>
    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name ?? string.Empty;
    }

    /// <summary>Back to the engine's built-in names only, in the current run.</summary>
    internal static void UseBuiltInNames() => Array.Copy(BuiltIn(), Names, 32);
}

/// <summary>A set of layers as a 32-bit mask.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>
    /// All 32 bits set, sign bit included, so the int value is -1.
    /// </summary>
    public static LayerMask Everything => new(~0);
    public static LayerMask Nothing => new(0);

    /// <summary>
    /// The shift uses only the low five bits of its count, so pass 0 to 31: 32 would test bit 0.
    /// </summary>
    public readonly bool Contains(int layer) => (value & (1 << layer)) != 0;

    public static int NameToLayer(string name) => Layers.NameToLayer(name);
    public static string LayerToName(int layer) => Layers.LayerToName(layer);

    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (string n in layerNames)
        {
            int layer = Layers.NameToLayer(n);
            // Unknown names give -1 and add no bit; by default "Water" and "UI" give 16 | 32 = 48.
            if (layer >= 0) mask |= 1 << layer;
        }

        return mask;
    }

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
}
