namespace GumLab.Engine;

/// <summary>A texture: size in pixels and a slot for the host's GPU object.</summary>
public abstract class Texture : DataAsset
{
    [SerializeField] public int width { get; protected set; }
    [SerializeField] public int height { get; protected set; }

    /// <summary>The host renderer's own object for this texture (created lazily by the host).</summary>
    public object? NativeHandle { get; set; }
}

/// <summary>An image texture; its pixels are RGBA bytes, row 0 at the bottom.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width;
        this.height = height;
        Pixels = new byte[width * height * 4];
    }

    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/> so the host re-uploads.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * width + x) * 4;
        Pixels[i] = (byte)(Mathf.Clamp01(c.r) * 255f);
        Pixels[i + 1] = (byte)(Mathf.Clamp01(c.g) * 255f);
        Pixels[i + 2] = (byte)(Mathf.Clamp01(c.b) * 255f);
        Pixels[i + 3] = (byte)(Mathf.Clamp01(c.a) * 255f);
    }

    public void Apply() => Version++;
}

/// <summary>
/// A texture cameras render into. The host allocates it on first use at the current size.
/// Data form (a file of its own): <code>type: RenderTexture, width: 512, height: 512, depth: 24</code>
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width;
        this.height = height;
        this.depth = depth;
    }

    // Built from data, then checked in OnLoaded.
    private RenderTexture()
    {
        width = 256;
        height = 256;
    }

    /// <summary>Bits of the depth buffer (0: none).</summary>
    [SerializeField] public int depth { get; private set; } = 24;

    /// <summary>The host's last finished render into this texture (frame number), 0 before any.</summary>
    public int LastRenderedFrame { get; set; }

    protected internal override void OnLoaded()
    {
        if (width > 0 && height > 0) return;
        Debug.LogWarning($"RenderTexture '{name}': size {width}x{height} is not valid; using 256x256.");
        if (width <= 0) width = 256;
        if (height <= 0) height = 256;
    }
}
