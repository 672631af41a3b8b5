using System.Runtime.CompilerServices;

namespace GumLab.Engine;

/// <summary>The render pipeline the host draws with (none: the host's defaults).</summary>
public static class GraphicsSettings
{
    private static readonly ClassState<StrongBox<RenderPipelineAsset?>> State = new(static () => new StrongBox<RenderPipelineAsset?>());

    /// <summary>The active pipeline configuration; read by the renderer every frame.</summary>
    public static RenderPipelineAsset? renderPipelineAsset
    {
        get => State.Value.Value;
        set => State.Value.Value = value;
    }
}
