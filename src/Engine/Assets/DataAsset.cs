namespace GumLab.Engine;

/// <summary>
/// A data asset loaded from a YAML file whose root names its <c>type</c>; fields are set by exact name like
/// components. <see cref="OnLoaded"/> runs once after the fields are set.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>The resource path it was loaded from (empty for assets made in code).</summary>
    public string ResourcePath { get; internal set; } = string.Empty;

    protected internal virtual void OnLoaded()
    {
    }
}
