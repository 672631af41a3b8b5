/*
 * Holds a material's shader and its values in tables keyed by property id, with vectors and
 * colours sharing one table. The data form (names to values) is turned into those tables by
 * OnLoaded; from then on the getters, setters and the renderer's views work on the tables alone.
 * The string overloads resolve the name through Shader.PropertyToID and pass on to the id
 * overloads. Value and keyword setters raise Version, which is how a reader notices that cached
 * state is stale. CopyFrom is the one path for duplicating a material, used by the copy
 * constructor and through it by CloneAsset.
 */
using System.Numerics;

namespace GumLab.Engine;

/// <summary>
/// A shader and its named values (floats, colours, vectors, textures) and keywords. Loaded from YAML:
/// <code>type: Material, shader: Lit, colors: { _BaseColor: [1, 0, 0] }, floats: { _Smoothness: 0.5 }, keywords: [_EMISSION]</code>
/// Renderers hand out per-renderer copies through <see cref="Renderer.material"/>.
/// </summary>
public sealed class Material : DataAsset, ICloneableAsset
{
    /// <summary>
    /// Resolved once per process, so the color and mainTexture properties skip the name lookup on
    /// each access.
    /// </summary>
    private static readonly int BaseColorId = Shader.PropertyToID("_BaseColor");
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    private readonly Dictionary<int, float> floatValues = new();
    /// <summary>
    /// Colours are stored here as (r, g, b, a), so a value written with SetColor can be read with
    /// GetVector and the other way round.
    /// </summary>
    private readonly Dictionary<int, Vector4> vectorValues = new();
    /// <summary>
    /// A key with a null value means "set to no texture", which HasProperty counts as present.
    /// </summary>
    private readonly Dictionary<int, Texture?> textureValues = new();
    /// <summary>
    /// Ordinal comparison: keywords that differ only in case are different keywords.
    /// </summary>
    private readonly HashSet<string> enabledKeywords = new(StringComparer.Ordinal);
    /// <summary>
    /// Null when the name in the data matches no registered shader; the shader field still keeps
    /// that name.
    /// </summary>
    private Shader? shaderObject;

    // Data form (read once in OnLoaded).
    [SerializeField] private string shader = DEFAULT_SHADER;
    /// <summary>
    /// Changing this or the next four collections after OnLoaded has no effect on drawing values,
    /// and CopyFrom does not carry them over.
    /// </summary>
    [SerializeField] private Dictionary<string, float> floats = new();
    [SerializeField] private Dictionary<string, Color> colors = new();
    [SerializeField] private Dictionary<string, Vector4> vectors = new();
    [SerializeField] private Dictionary<string, Texture2D?> textures = new();
    [SerializeField] private List<string> keywords = new();
    [SerializeField] private int renderQueue = 2000;

    /// <summary>The shader a material has when none is named.</summary>
    public const string DEFAULT_SHADER = "Lit";

    /// <summary>
    /// Goes through Shader.Named rather than Find, so shaderObject is set even when no "Lit" is
    /// registered; it then declares no property.
    /// </summary>
    public Material()
        : this(global::GumLab.Engine.Shader.Named(DEFAULT_SHADER))
    {
    }

    public Material(Shader shader)
    {
        shaderObject = shader;
        this.shader = shader.name;
        name = shader.name;
    }

    /// <summary>
    /// The copy takes the source's name here because CopyFrom leaves the name alone; a caller
    /// wanting another name sets it afterwards, as Renderer does with its " (Instance)" suffix.
    /// </summary>
    public Material(Material source)
    {
        CopyFrom(source);
        name = source.name;
    }

    public Shader? shaderRef
    {
        get => shaderObject;
        set
        {
            // The object and its name are kept in step; a null shader leaves an empty name.
            shaderObject = value;
            shader = value?.name ?? string.Empty;
        }
    }

    public string shaderName => shader;

    public int renderQueueValue
    {
        get => renderQueue;
        set => renderQueue = value;
    }

    /// <summary>Bumped on every change, so the renderer can skip unchanged materials.</summary>
    public int Version { get; private set; }

    public Color color
    {
        get => GetColor(BaseColorId);
        set => SetColor(BaseColorId, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    protected internal override void OnLoaded()
    {
        // Find, unlike Named, returns null for an unknown name, which is what makes the warning
        // possible.
        shaderObject = global::GumLab.Engine.Shader.Find(shader);
        if (shaderObject is null) Debug.LogWarning($"Material '{name}': unknown shader '{shader}', drawn as Lit.");
        foreach (KeyValuePair<string, float> f in floats) floatValues[global::GumLab.Engine.Shader.PropertyToID(f.Key)] = f.Value;
        foreach (KeyValuePair<string, Color> c in colors) vectorValues[global::GumLab.Engine.Shader.PropertyToID(c.Key)] = ToVector(c.Value);
        // Runs after the colours and writes to the same table, so a name given in both ends up
        // with the vector: colour _BaseColor [1, 0, 0] and vector _BaseColor [0, 1, 0, 1] give
        // green.
        foreach (KeyValuePair<string, Vector4> v in vectors) vectorValues[global::GumLab.Engine.Shader.PropertyToID(v.Key)] = v.Value;
        foreach (KeyValuePair<string, Texture2D?> t in textures) textureValues[global::GumLab.Engine.Shader.PropertyToID(t.Key)] = t.Value;
        foreach (string k in keywords) enabledKeywords.Add(k);
        // One step covers the whole load, however many values came in.
        Version++;
    }

    public void CopyFrom(Material source)
    {
        shaderObject = source.shaderObject;
        shader = source.shader;
        renderQueue = source.renderQueue;
        // Cleared first so that values the source does not have fall back to unset instead of
        // lingering. Clearing keeps the tables' capacity, which is why a material prepared with
        // ReserveValues can be refilled without allocating.
        floatValues.Clear();
        vectorValues.Clear();
        textureValues.Clear();
        enabledKeywords.Clear();
        foreach (KeyValuePair<int, float> e in source.floatValues) floatValues[e.Key] = e.Value;
        foreach (KeyValuePair<int, Vector4> e in source.vectorValues) vectorValues[e.Key] = e.Value;
        // Copies the reference only: both materials point at the same texture, so changing its
        // pixels shows in both.
        foreach (KeyValuePair<int, Texture?> e in source.textureValues) textureValues[e.Key] = e.Value;
        foreach (string k in source.enabledKeywords) enabledKeywords.Add(k);
        Version++;
    }

    EngineObject ICloneableAsset.CloneAsset() => new Material(this);

    /// <summary>True when the shader declares the property or a value was set for it.</summary>
    public bool HasProperty(string propertyName) => HasProperty(global::GumLab.Engine.Shader.PropertyToID(propertyName));

    /// <summary>
    /// With no shader, only values set on the material count. A value that was set counts even if
    /// the shader does not declare it.
    /// </summary>
    public bool HasProperty(int id) =>
        (shaderObject?.Declares(id) ?? false) || floatValues.ContainsKey(id) || vectorValues.ContainsKey(id) || textureValues.ContainsKey(id);

    public void SetFloat(string propertyName, float value) => SetFloat(global::GumLab.Engine.Shader.PropertyToID(propertyName), value);

    public void SetFloat(int id, float value)
    {
        // An equal value leaves Version alone, so setting the same number every frame costs the
        // renderer nothing. NaN is never equal to itself and so counts as a change each time.
        if (floatValues.TryGetValue(id, out float old) && old == value) return;
        floatValues[id] = value;
        Version++;
    }

    public float GetFloat(string propertyName) => GetFloat(global::GumLab.Engine.Shader.PropertyToID(propertyName));
    /// <summary>
    /// An unset value reads as 0 here, not as the shader's default; use TryGetFloat to tell "unset"
    /// from a stored 0.
    /// </summary>
    public float GetFloat(int id) => floatValues.TryGetValue(id, out float v) ? v : 0f;

    public void SetColor(string propertyName, Color value) => SetColor(global::GumLab.Engine.Shader.PropertyToID(propertyName), value);

    public void SetColor(int id, Color value) => SetVector(id, ToVector(value));

    public Color GetColor(string propertyName) => GetColor(global::GumLab.Engine.Shader.PropertyToID(propertyName));

    public Color GetColor(int id)
    {
        // White when unset, while GetVector gives zero for the same id, so an untinted material
        // reads as (1, 1, 1, 1).
        if (vectorValues.TryGetValue(id, out Vector4 v)) return new Color(v.X, v.Y, v.Z, v.W);
        return Color.white;
    }

    public void SetVector(string propertyName, Vector4 value) => SetVector(global::GumLab.Engine.Shader.PropertyToID(propertyName), value);

    public void SetVector(int id, Vector4 value)
    {
        if (vectorValues.TryGetValue(id, out Vector4 old) && old == value) return;
        vectorValues[id] = value;
        Version++;
    }

    public Vector4 GetVector(string propertyName) => GetVector(global::GumLab.Engine.Shader.PropertyToID(propertyName));
    public Vector4 GetVector(int id) => vectorValues.TryGetValue(id, out Vector4 v) ? v : Vector4.Zero;

    /// <summary>Whether a float value was set for <paramref name="id"/> (the shader's default applies otherwise).</summary>
    public bool TryGetFloat(int id, out float value) => floatValues.TryGetValue(id, out value);

    /// <summary>Whether a colour or vector value was set for <paramref name="id"/> (the shader's default applies otherwise).</summary>
    public bool TryGetVector(int id, out Vector4 value) => vectorValues.TryGetValue(id, out value);

    /// <summary>Makes room for <paramref name="count"/> values of each kind, so copying or setting that many later allocates nothing.</summary>
    public void ReserveValues(int count)
    {
        floatValues.EnsureCapacity(count);
        vectorValues.EnsureCapacity(count);
        textureValues.EnsureCapacity(count);
        enabledKeywords.EnsureCapacity(count);
    }

    public void SetTexture(string propertyName, Texture? value) => SetTexture(global::GumLab.Engine.Shader.PropertyToID(propertyName), value);

    public void SetTexture(int id, Texture? value)
    {
        // Stored and counted as a change without comparing to the old texture; null is stored too
        // and does not remove the key.
        textureValues[id] = value;
        Version++;
    }

    public Texture? GetTexture(string propertyName) => GetTexture(global::GumLab.Engine.Shader.PropertyToID(propertyName));
    public Texture? GetTexture(int id) => textureValues.TryGetValue(id, out Texture? t) ? t : null;

    public void EnableKeyword(string keyword)
    {
        // Add reports whether the keyword was new, so enabling it twice raises Version once.
        if (enabledKeywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (enabledKeywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => enabledKeywords.Contains(keyword);

    /// <summary>
    /// A live view of the set, not a snapshot: later EnableKeyword and DisableKeyword calls show
    /// through it.
    /// </summary>
    public IReadOnlyCollection<string> EnabledKeywords => enabledKeywords;

    /// <summary>The float values set on this material, by property id (for the renderer).</summary>
    public IReadOnlyDictionary<int, float> FloatValues => floatValues;

    public IReadOnlyDictionary<int, Vector4> VectorValues => vectorValues;

    public IReadOnlyDictionary<int, Texture?> TextureValues => textureValues;

    private static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);
}
