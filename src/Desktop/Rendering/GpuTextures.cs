using Raylib_cs;
using EngineRenderTexture = GumLab.Engine.RenderTexture;
using EngineTexture = GumLab.Engine.Texture;
using EngineTexture2D = GumLab.Engine.Texture2D;
using RlTexture2D = Raylib_cs.Texture2D;

namespace GumLab.Desktop.Rendering;

/// <summary>
/// The GPU objects behind the engine's textures, kept in each texture's <see cref="EngineTexture.NativeHandle"/>:
/// render targets for render textures (re-made when their size changes) and uploads of image textures (again
/// when their pixels were applied).
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private sealed class Target
    {
        public GpuTextures? Owner;
        public WeakReference<EngineRenderTexture>? Texture;
        public RenderTexture2D Value;
        public int Width;
        public int Height;
    }

    private sealed class Image
    {
        public GpuTextures? Owner;
        public RlTexture2D Value;
        public int Version;
    }

    private readonly List<Target> targets = new();
    private readonly List<Image> images = new();

    /// <summary>
    /// The render target of <paramref name="texture"/>, made on first use at its current size. Call it outside any
    /// texture mode: a new target is cleared through one.
    /// </summary>
    public RenderTexture2D GetTarget(EngineRenderTexture texture) => GetTarget(texture, texture.width, texture.height);

    /// <summary>
    /// The render target of <paramref name="texture"/> at <paramref name="width"/> × <paramref name="height"/> texels (the
    /// render pipeline may draw the shadow map at another size than the texture's own); made again when the size changes.
    /// </summary>
    public RenderTexture2D GetTarget(EngineRenderTexture texture, int width, int height)
    {
        // A handle left by an earlier window belongs to a context that is gone.
        if (texture.NativeHandle is Target t && t.Owner == this)
        {
            if (t.Width == width && t.Height == height) return t.Value;
            Raylib.UnloadRenderTexture(t.Value);
            targets.Remove(t);
        }

        ReleaseUnused();
        var made = new Target
        {
            Owner = this,
            Texture = new WeakReference<EngineRenderTexture>(texture),
            Value = Raylib.LoadRenderTexture(width, height),
            Width = width,
            Height = height,
        };
        // Shaders read render textures texel by texel (depth packs do not blend).
        Raylib.SetTextureFilter(made.Value.Texture, TextureFilter.Point);
        Raylib.SetTextureWrap(made.Value.Texture, TextureWrap.Clamp);
        // Sampled before its first render, a new target reads as empty (white: nothing in front).
        Raylib.BeginTextureMode(made.Value);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Raylib.EndTextureMode();
        texture.NativeHandle = made;
        targets.Add(made);
        return made.Value;
    }

    /// <summary>Frees the targets of render textures that are gone (destroyed or collected).</summary>
    private void ReleaseUnused()
    {
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            Target t = targets[i];
            if (t.Texture is not null && t.Texture.TryGetTarget(out EngineRenderTexture? texture) && !texture.IsDestroyed) continue;
            Raylib.UnloadRenderTexture(t.Value);
            targets.RemoveAt(i);
        }
    }

    /// <summary>The GPU texture to sample for <paramref name="texture"/>; none when it cannot be had.</summary>
    public bool TryGetTexture(EngineTexture? texture, out RlTexture2D result)
    {
        switch (texture)
        {
            case EngineRenderTexture rt:
                // Only a render texture some camera has drawn into has anything to show.
                if (rt.NativeHandle is Target t && t.Owner == this)
                {
                    result = t.Value.Texture;
                    return true;
                }

                result = default;
                return false;
            case EngineTexture2D image:
                result = Upload(image);
                return true;
            default:
                result = default;
                return false;
        }
    }

    private RlTexture2D Upload(EngineTexture2D texture)
    {
        if (texture.NativeHandle is Image cached && cached.Owner == this)
        {
            if (cached.Version == texture.Version) return cached.Value;
            fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(cached.Value, p);
            cached.Version = texture.Version;
            return cached.Value;
        }

        RlTexture2D value;
        fixed (byte* p = texture.Pixels)
        {
            uint id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
            value = new RlTexture2D { Id = id, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }

        Raylib.SetTextureFilter(value, TextureFilter.Bilinear);
        var made = new Image { Owner = this, Value = value, Version = texture.Version };
        texture.NativeHandle = made;
        images.Add(made);
        return value;
    }

    public void Dispose()
    {
        foreach (Target t in targets) Raylib.UnloadRenderTexture(t.Value);
        foreach (Image i in images) Raylib.UnloadTexture(i.Value);
        targets.Clear();
        images.Clear();
    }
}
