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

    /// <summary>
    /// Shows the buffer in the window's back buffer of <paramref name="windowWidth"/> × <paramref name="windowHeight"/> pixels,
    /// letterboxed into <paramref name="view"/> on black. Shown at its own size, the buffer's pixels are copied as they are
    /// (a copy of rows, without a pass of the texture through the pixel pipeline: the software rasteriser spends a
    /// frame's worth of its threads on a filtered full-window quad); scaled, it is filtered as <see cref="Present(in ViewRect)"/> does.
    /// </summary>
    public void ShowInWindow(in ViewRect view, int windowWidth, int windowHeight)
    {
        int x = (int)MathF.Round(view.X);
        int y = (int)MathF.Round(view.Y);
        bool exact = MathF.Abs(view.Width - Width) < 0.01f && MathF.Abs(view.Height - Height) < 0.01f
            && MathF.Abs(view.X - x) < 0.01f && MathF.Abs(view.Y - y) < 0.01f;
        bool covers = x <= 0 && y <= 0 && x + Width >= windowWidth && y + Height >= windowHeight;
        if (!covers || !exact) Raylib.ClearBackground(RlColor.Black);
        if (!exact)
        {
            Present(view);
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, Target.Id);
        Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        // Both framebuffers count rows from the bottom; the view's y counts from the window's top.
        int bottom = windowHeight - (y + Height);
        BlitFramebuffer(0, 0, Width, Height, x, bottom, x + Width, bottom + Height, GL_COLOR_BUFFER_BIT);
        Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, 0);
        Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
    }

    // The binding of the library's blit takes no arguments: the library's own function, which passes its corners on.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    private const int GL_READ_FRAMEBUFFER = 0x8CA8;
    private const int GL_DRAW_FRAMEBUFFER = 0x8CA9;
    private const int GL_COLOR_BUFFER_BIT = 0x4000;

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
