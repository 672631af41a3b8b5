namespace GumLab.Engine;

/// <summary>
/// The project's own names, kept as <see cref="RESOURCE"/> in its resources root: its layers (name → number, 0 to 31)
/// and its shaders with the properties each declares. Setting <see cref="Resources.Root"/> reads them into the run:
/// the run then knows the engine's built-in layer names and the project's, and the project's shaders only.
/// <code>type: ProjectSettings
/// layers: { Line: 6, Ground: 8 }
/// shaders: { Lit: [_BaseColor, _MainTex], Sky: [_TopColor, _BottomColor] }</code>
/// </summary>
public sealed class ProjectSettings : DataAsset
{
    /// <summary>The resource path of the settings in a resources root.</summary>
    public const string RESOURCE = "ProjectSettings";

    [SerializeField] private Dictionary<string, int> layers = new();
    [SerializeField] private Dictionary<string, List<string>> shaders = new();

    /// <summary>The project's layer names and their numbers.</summary>
    public IReadOnlyDictionary<string, int> LayerNumbers => layers;

    /// <summary>The project's shaders and the properties each declares.</summary>
    public IReadOnlyDictionary<string, List<string>> Shaders => shaders;

    /// <summary>Names the layers and registers the shaders in the current run; a layer number out of range is logged and skipped.</summary>
    public void Apply()
    {
        foreach ((string layerName, int layer) in layers)
        {
            if (layer is < 0 or > 31)
            {
                Debug.LogError($"{ResourcePath}: layer '{layerName}' has the number {layer}, outside 0 to 31");
                continue;
            }

            Layers.SetName(layer, layerName);
        }

        foreach ((string shaderName, List<string> properties) in shaders) Shader.Register(shaderName, [.. properties]);
    }

    /// <summary>
    /// The current run takes the settings of its resources root: the built-in layer names, no shaders, then what the
    /// root's settings name (nothing more when it has none).
    /// </summary>
    internal static void ReadIntoRun()
    {
        Layers.UseBuiltInNames();
        Shader.ClearRegistered();
        if (!File.Exists(Path.Combine(Resources.Root, RESOURCE + ".yaml"))) return;
        Resources.Load<ProjectSettings>(RESOURCE)?.Apply();
    }
}
