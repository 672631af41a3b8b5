using System.Collections.Concurrent;
using System.Numerics;

namespace GumLab.Engine;

/// <summary>
/// A named shader and its property names, plus the global shader values every material sees. Which shaders there
/// are, and what each declares, is the project's (<see cref="ProjectSettings"/>, read into each run); drawing belongs
/// to the host's renderer. The engine only holds the names and the values.
/// </summary>
public sealed class Shader
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> IdNames = new();
    private static readonly ClassState<Globals> GlobalState = new(static () => new Globals());
    private static readonly ClassState<Dictionary<string, Shader>> Registered = new(static () => new Dictionary<string, Shader>(StringComparer.Ordinal));

    private readonly HashSet<int> properties;

    /// <summary>
    /// Turning the names into IDs here also registers those not seen before.
    /// </summary>
    private Shader(string name, IEnumerable<string> propertyNames)
    {
        this.name = name;
        properties = new HashSet<int>(propertyNames.Select(PropertyToID));
    }

    public string name { get; }

    /// <summary>Registers (or replaces) a shader and the property names it declares, in the current run.</summary>
    public static Shader Register(string name, params string[] propertyNames)
    {
        var shader = new Shader(name, propertyNames);
        Registered.Value[name] = shader;
        return shader;
    }

    /// <summary>The shader of that name registered in the current run, or none.</summary>
    public static Shader? Find(string name) => Registered.Value.TryGetValue(name, out Shader? s) ? s : null;

    /// <summary>The registered shader of that name, else one of that name that declares no property (not registered).</summary>
    public static Shader Named(string name) => Find(name) ?? new Shader(name, []);

    /// <summary>Forgets the shaders registered in the current run.</summary>
    internal static void ClearRegistered() => Registered.Value.Clear();

    /// <summary>
    /// Tells only what was declared at registration, not whether a material or global has a value.
    /// </summary>
    public bool Declares(int id) => properties.Contains(id);

    /// <summary>A stable number for a property name; use it on hot paths instead of the string.</summary>
    public static int PropertyToID(string propertyName) => Ids.GetOrAdd(propertyName, static n =>
    {
        // GetOrAdd may run this factory on two threads for the same new name. Each run then
        // appends an entry, but both callers receive the one number that was stored; the other
        // index goes unused and still maps to the same name. The lock makes the append and the
        // count one step, so two names cannot share a number.
        lock (IdNames)
        {
            IdNames.Add(n);
            return IdNames.Count - 1;
        }
    });

    /// <summary>
    /// An ID that was never given out, negative ones included, yields an empty string instead of
    /// throwing.
    /// </summary>
    public static string IdToName(int id)
    {
        lock (IdNames) return id >= 0 && id < IdNames.Count ? IdNames[id] : string.Empty;
    }

    private static Dictionary<int, float> GlobalFloats => GlobalState.Value.Floats;

    private static Dictionary<int, Vector4> GlobalVectors => GlobalState.Value.Vectors;

    private static Dictionary<int, Matrix4x4> GlobalMatrices => GlobalState.Value.Matrices;

    private static Dictionary<int, Texture?> GlobalTextures => GlobalState.Value.Textures;

    public static void SetGlobalFloat(string name, float value) => GlobalFloats[PropertyToID(name)] = value;
    public static void SetGlobalFloat(int id, float value) => GlobalFloats[id] = value;
    public static float GetGlobalFloat(string name) => GetGlobalFloat(PropertyToID(name));
    public static float GetGlobalFloat(int id) => GlobalFloats.TryGetValue(id, out float v) ? v : 0f;
    public static void SetGlobalVector(string name, Vector4 value) => GlobalVectors[PropertyToID(name)] = value;
    public static void SetGlobalVector(int id, Vector4 value) => GlobalVectors[id] = value;
    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));
    public static Vector4 GetGlobalVector(int id) => GlobalVectors.TryGetValue(id, out Vector4 v) ? v : Vector4.Zero;
    /// <summary>
    /// Goes into the vector table, so GetGlobalVector reads the same value and a vector set under
    /// that name replaces the colour.
    /// </summary>
    public static void SetGlobalColor(string name, Color value) => GlobalVectors[PropertyToID(name)] = new Vector4(value.r, value.g, value.b, value.a);
    /// <summary>
    /// An unset colour comes back as (0, 0, 0, 0), not white as in Material.GetColor.
    /// </summary>
    public static Color GetGlobalColor(string name)
    {
        Vector4 v = GetGlobalVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public static void SetGlobalMatrix(string name, Matrix4x4 value) => GlobalMatrices[PropertyToID(name)] = value;
    /// <summary>
    /// Falls back to identity, so transforming by an unset matrix changes nothing.
    /// </summary>
    public static Matrix4x4 GetGlobalMatrix(string name) => GlobalMatrices.TryGetValue(PropertyToID(name), out Matrix4x4 m) ? m : Matrix4x4.Identity;
    public static void SetGlobalTexture(string name, Texture? value) => GlobalTextures[PropertyToID(name)] = value;
    public static void SetGlobalTexture(int id, Texture? value) => GlobalTextures[id] = value;
    public static Texture? GetGlobalTexture(string name) => GetGlobalTexture(PropertyToID(name));
    /// <summary>
    /// Null means either unset or set to null; HasGlobal tells the two apart.
    /// </summary>
    public static Texture? GetGlobalTexture(int id) => GlobalTextures.TryGetValue(id, out Texture? t) ? t : null;

    /// <summary>
    /// Looks through the four tables, since a name may be set in more than one. Asking about a new
    /// name gives it an ID.
    /// </summary>
    public static bool HasGlobal(string name)
    {
        int id = PropertyToID(name);
        return GlobalFloats.ContainsKey(id) || GlobalVectors.ContainsKey(id) || GlobalMatrices.ContainsKey(id) || GlobalTextures.ContainsKey(id);
    }

    /// <summary>The global shader values of one run.</summary>
    private sealed class Globals
    {
        public readonly Dictionary<int, float> Floats = new();
        public readonly Dictionary<int, Vector4> Vectors = new();
        public readonly Dictionary<int, Matrix4x4> Matrices = new();
        public readonly Dictionary<int, Texture?> Textures = new();
    }
}
