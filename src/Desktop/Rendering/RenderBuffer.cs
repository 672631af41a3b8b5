using GumLab.Desktop.Input;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace GumLab.Desktop.Rendering;

/// <summary>The render texture the game is drawn into, at the size the game asked for; shown scaled in the window.</summary>
public sealed unsafe class RenderBuffer : IDisposable
{
    private bool loaded;

    public RenderTexture2D Target { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Makes the buffer <paramref name="width"/> × <paramref name="height"/> pixels (again only on a change).</summary>
    public void Ensure(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (loaded && width == Width && height == Height) return;
        if (loaded) Raylib.UnloadRenderTexture(Target);
        Target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(Target.Texture, TextureFilter.Bilinear);
        Width = width;
        Height = height;
        loaded = true;
    }

    /// <summary>Draws the buffer into the window's back buffer, letterboxed into <paramref name="view"/>.</summary>
    public void Present(in ViewRect view)
    {
        // Render textures are stored bottom row first: a negative source height turns them upright.
        var source = new Rectangle(0f, 0f, Width, -Height);
        var dest = new Rectangle(view.X, view.Y, view.Width, view.Height);
        Raylib.DrawTexturePro(Target.Texture, source, dest, Vector2.Zero, 0f, RlColor.White);
    }

    /// <summary>The buffer's pixels (row 0 at the bottom).</summary>
    public PixelImage ReadPixels()
    {
        RlImage image = Raylib.LoadImageFromTexture(Target.Texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new PixelImage(image.Width, image.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes the buffer, upright, as a PNG file; false when the file could not be written.</summary>
    public bool SavePng(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        RlImage image = Raylib.LoadImageFromTexture(Target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            return Raylib.ExportImage(image, full);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!loaded) return;
        Raylib.UnloadRenderTexture(Target);
        loaded = false;
    }
}
