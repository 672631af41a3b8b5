using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace GumLab.Desktop.Rendering;

/// <summary>
/// A small word of the host's own over the game's picture, drawn into the render buffer after the scene (so a
/// screenshot holds it too): white on a dark translucent box in the top-left corner, sized to the buffer's height.
/// </summary>
internal sealed unsafe class CornerLabel : IDisposable
{
    private readonly FontSet fonts = new();

    public CornerLabel(string text) => Text = text;

    public string Text { get; }

    /// <summary>The box the label takes in a buffer of that size, in pixels from the buffer's top-left corner.</summary>
    public Rectangle Box(int bufferWidth, int bufferHeight)
    {
        (float size, Vector2 text) = Measure(bufferHeight);
        float pad = MathF.Round(size * 0.35f);
        float margin = MathF.Round(size * 0.6f);
        return new Rectangle(margin, margin, MathF.Min(text.X + 2 * pad, bufferWidth - margin), text.Y + pad);
    }

    /// <summary>Draws the label into <paramref name="buffer"/>, over what is there.</summary>
    public void Draw(RenderBuffer buffer)
    {
        (float size, Vector2 text) = Measure(buffer.Height);
        Rectangle box = Box(buffer.Width, buffer.Height);
        Raylib.BeginTextureMode(buffer.Target);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, new RlColor(20, 24, 36, 170));
        var at = new Vector2(MathF.Round(box.X + (box.Width - text.X) * 0.5f), MathF.Round(box.Y + (box.Height - text.Y) * 0.5f));
        Raylib.DrawTextEx(fonts.Font, fonts.Native(Text), at, size, fonts.Spacing(size), RlColor.White);
        Raylib.EndTextureMode();
    }

    private (float Size, Vector2 Text) Measure(int bufferHeight)
    {
        float size = MathF.Max(12f, MathF.Round(bufferHeight / 36f));
        return (size, Raylib.MeasureTextEx(fonts.Font, fonts.Native(Text), size, fonts.Spacing(size)));
    }

    public void Dispose() => fonts.Dispose();
}
