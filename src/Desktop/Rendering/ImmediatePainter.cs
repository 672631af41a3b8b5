using Raylib_cs;
using Image = Raylib_cs.Image;
using Texture2D = Raylib_cs.Texture2D;

namespace GumLab.Desktop.Rendering;

/// <summary>
/// Sends camera-facing quads through raylib's batch (unlit: vertex colour times texture), both faces drawn,
/// alpha-blended, testing but not writing depth. Call between the camera's matrices being set and the batch flush.
/// </summary>
internal sealed class ImmediatePainter : IDisposable
{
    // Quads, the batch's usual mode: a change of mode would drop the texture set for the draw.
    private const int DRAW_QUADS = 0x0007;

    private readonly Texture2D softDot;

    public ImmediatePainter()
    {
        // A round dot with a soft rim for particles.
        Image image = Raylib.GenImageGradientRadial(64, 64, 0.55f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        softDot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(softDot, TextureFilter.Bilinear);
    }

    public uint SoftDotTexture => softDot.Id;

    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
    }

    /// <summary>Queues <paramref name="vertices"/> (quads, 4 corners each) with <paramref name="textureId"/> (0: plain colour).</summary>
    public void Draw(ReadOnlySpan<ColorVertex> vertices, uint textureId)
    {
        const int chunk = 4 * 1024;
        for (int start = 0; start < vertices.Length; start += chunk)
        {
            ReadOnlySpan<ColorVertex> part = vertices.Slice(start, Math.Min(chunk, vertices.Length - start));
            Rlgl.CheckRenderBatchLimit(part.Length);
            Rlgl.SetTexture(textureId == 0 ? Rlgl.GetTextureIdDefault() : textureId);
            Rlgl.Begin(DRAW_QUADS);
            foreach (ref readonly ColorVertex v in part)
            {
                GumLab.Engine.Color c = v.Color;
                Rlgl.Color4ub(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose() => Raylib.UnloadTexture(softDot);
}
