namespace GumLab.Desktop.Input;

/// <summary>Where the render buffer is shown in the window, in window pixels (origin top-left).</summary>
public readonly record struct ViewRect(float X, float Y, float Width, float Height)
{
    /// <summary>The largest rectangle of the buffer's aspect centred in the window.</summary>
    public static ViewRect Fit(int bufferWidth, int bufferHeight, int windowWidth, int windowHeight)
    {
        float scale = MathF.Min((float)windowWidth / bufferWidth, (float)windowHeight / bufferHeight);
        float w = bufferWidth * scale;
        float h = bufferHeight * scale;
        return new ViewRect((windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, w, h);
    }
}
