using Raylib_cs;
using EngineMaterial = GumLab.Engine.Material;
using RlColor = Raylib_cs.Color;

namespace GumLab.Desktop.Rendering;

/// <summary>
/// Paints a sky material ("Sky": _TopColor, _HorizonColor, _BottomColor, _Exponent) over the whole target. The sky
/// changes only from row to row, so its rows are worked out once (for the material's values and the target's height)
/// into a texture one pixel wide that is stretched over the target: a frame costs one texture read per pixel instead
/// of the gradient's powers.
/// </summary>
internal sealed unsafe class SkyProgram : IDisposable
{
    private static readonly int TopId = GumLab.Engine.Shader.PropertyToID("_TopColor");
    private static readonly int HorizonId = GumLab.Engine.Shader.PropertyToID("_HorizonColor");
    private static readonly int BottomId = GumLab.Engine.Shader.PropertyToID("_BottomColor");
    private static readonly int ExponentId = GumLab.Engine.Shader.PropertyToID("_Exponent");

    private Raylib_cs.Texture2D rows;
    private int rowsHeight;
    private EngineMaterial? rowsMaterial;
    private int rowsVersion = int.MinValue;

    public static bool IsSky(EngineMaterial? material) => material is not null && material.shaderName == "Sky";

    /// <summary>Fills the current target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(EngineMaterial sky, int width, int height)
    {
        if (height <= 0 || width <= 0) return;
        if (rowsHeight != height || !ReferenceEquals(rowsMaterial, sky) || rowsVersion != sky.Version) BuildRows(sky, height);
        Raylib.DrawTexturePro(rows, new Rectangle(0, 0, 1, height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RlColor.White);
    }

    /// <summary>The colour of each row, top row first, as the sky's gradient gives it at the row's centre.</summary>
    private void BuildRows(EngineMaterial sky, int height)
    {
        Vector4 topColor = Get(sky, TopId, new Vector4(0.5f, 0.75f, 0.95f, 1f));
        Vector4 horizonColor = Get(sky, HorizonId, new Vector4(0.85f, 0.93f, 0.97f, 1f));
        Vector4 bottomColor = Get(sky, BottomId, new Vector4(0.95f, 0.94f, 0.91f, 1f));
        float e = MathF.Max(sky.FloatValues.TryGetValue(ExponentId, out float x) ? x : 1f, 0.01f);
        Image image = Raylib.GenImageColor(1, height, RlColor.White);
        var pixels = (byte*)image.Data;
        for (int row = 0; row < height; row++)
        {
            // Rows count from the top; the gradient from the bottom of the target.
            float y = height - row - 0.5f;
            float t = Math.Clamp(y / height, 0f, 1f) * 2f - 1f;
            float up = 1f - MathF.Pow(1f - MathF.Max(t, 0f), e);
            float down = 1f - MathF.Pow(1f - MathF.Max(-t, 0f), e);
            Vector4 c = horizonColor * (1f - up - down) + topColor * up + bottomColor * down;
            pixels[row * 4] = ToByte(c.X);
            pixels[row * 4 + 1] = ToByte(c.Y);
            pixels[row * 4 + 2] = ToByte(c.Z);
            pixels[row * 4 + 3] = 255;
        }

        if (rowsHeight > 0) Raylib.UnloadTexture(rows);
        rows = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(rows, TextureFilter.Point);
        rowsHeight = height;
        rowsMaterial = sky;
        rowsVersion = sky.Version;
    }

    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);

    private static Vector4 Get(EngineMaterial m, int id, Vector4 fallback) =>
        m.VectorValues.TryGetValue(id, out Vector4 v) ? v : fallback;

    public void Dispose()
    {
        if (rowsHeight > 0) Raylib.UnloadTexture(rows);
        rowsHeight = 0;
    }
}
