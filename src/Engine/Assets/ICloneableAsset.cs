namespace GumLab.Engine;

/// <summary>An asset that Instantiate copies by itself (materials, data assets).</summary>
public interface ICloneableAsset
{
    EngineObject CloneAsset();
}
