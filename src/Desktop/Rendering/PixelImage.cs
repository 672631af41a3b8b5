namespace GumLab.Desktop.Rendering;

/// <summary>RGBA pixels read back from a render target; row 0 is the bottom row (engine screen convention).</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>), origin bottom-left, as 0..255 channels.</summary>
    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get
        {
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}");
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>Mean brightness (0..255) of the square of half-size <paramref name="radius"/> around a pixel.</summary>
    public float Brightness(int x, int y, int radius = 0)
    {
        float sum = 0f;
        int n = 0;
        for (int dy = -radius; dy <= radius; dy++)
        {
            for (int dx = -radius; dx <= radius; dx++)
            {
                int px = Math.Clamp(x + dx, 0, Width - 1);
                int py = Math.Clamp(y + dy, 0, Height - 1);
                (byte r, byte g, byte b, _) = this[px, py];
                sum += (r + g + b) / 3f;
                n++;
            }
        }

        return sum / n;
    }
}
