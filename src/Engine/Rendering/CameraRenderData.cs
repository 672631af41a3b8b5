namespace GumLab.Engine;

/// <summary>The render pipeline's own settings of the camera on the same object.</summary>
public sealed class CameraRenderData : Behaviour
{
    /// <summary>The camera's picture goes through the post-processing volumes (the desktop renderer has none to run).</summary>
    public bool renderPostProcessing = true;
}
