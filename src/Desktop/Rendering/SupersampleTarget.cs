using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace GumLab.Desktop.Rendering;

/// <summary>
/// The render texture a supersampled (or rescaled) 3D picture is drawn into before it is filtered down into the
/// render buffer; made again only when its size changes.
/// </summary>
internal sealed class SupersampleTarget : IDisposable
{
    private RenderTexture2D target;
    private bool loaded;
    private int width;
    private int height;

    public RenderTexture2D Ensure(int w, int h)
    {
        if (loaded && w == width && h == height) return target;
        if (loaded) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        // Bilinear filtering averages each 2 × 2 block exactly at a scale of 2, and near enough at √2.
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        width = w;
        height = h;
        loaded = true;
        return target;
    }

    /// <summary>Draws the picture over the whole current target of <paramref name="w"/> × <paramref name="h"/> pixels.</summary>
    public void DrawInto(int w, int h)
    {
        if (!loaded) return;
        // Render textures are stored bottom row first: a negative source height keeps them the right way up.
        var source = new Rectangle(0f, 0f, width, -height);
        Raylib.DrawTexturePro(target.Texture, source, new Rectangle(0f, 0f, w, h), Vector2.Zero, 0f, RlColor.White);
    }

    public void Dispose()
    {
        if (!loaded) return;
        Raylib.UnloadRenderTexture(target);
        loaded = false;
    }
}
