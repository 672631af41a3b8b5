using System.Numerics;
using GumLab.Game.Tests.Support;
using Velto;

namespace GumLab.Game.Tests.Diagnostics;

/// <summary>The self-drawn debug text: its glyph-grid mesh and the generated font texture.</summary>
public class DebugTextTests
{
    [Fact]
    public void Mesh_HasTheBackgroundQuadOnTheSolidCell_ThenOneQuadPerVisibleCharacter()
    {
        using var game = new GameFixture(scene: null, quiet: true);
        var go = new GameObject("Text");
        RectTransform rect = go.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(200f, 100f);
        DebugText text = go.AddComponent<DebugText>();
        text.color = Color.white;
        text.backGroundColor = new Color(0f, 0f, 0f, 0.5f);
        text.Text = "A b\nC";

        UIMesh mesh = text.GetMesh(new Vector2(200f, 100f));
        // Background, then 'A' and 'b' (the space draws nothing but moves on), then 'C' on the next line.
        Assert.Equal(4 * 4, mesh.currentVertCount);
        Assert.Equal([0, 1, 2, 2, 3, 0], mesh.Indices.Take(6));
        Assert.Equal([4, 5, 6, 6, 7, 4], mesh.Indices.Skip(6).Take(6));
        Assert.Equal(new Vector2(-100f, 50f), mesh.Vertices[0].position);
        Assert.Equal(new Vector2(100f, -50f), mesh.Vertices[2].position);
        Assert.All(mesh.Vertices.Take(4), v => Assert.Equal(new Vector2(0.96875f, 0.53125f), v.uv0));
        Assert.All(mesh.Vertices.Take(4), v => Assert.Equal(text.backGroundColor, v.color));

        // 'A' (65): column 1, row 4 from the top; pen at (-100 + 8, 50 - 8), 16 wide and 32 tall.
        UIVertex a = mesh.Vertices[4];
        Assert.Equal(new Vector2(-92f, 42f), a.position);
        Assert.Equal(new Vector2(1 / 16f, 1f - 4 / 16f), a.uv0);
        Assert.Equal(new Vector2(-76f, 10f), mesh.Vertices[6].position);
        Assert.Equal(new Vector2(2 / 16f, 1f - 5 / 16f), mesh.Vertices[6].uv0);
        // 'b' two advances on (the space took one): x = -92 + 2 * 17.
        Assert.Equal(new Vector2(-58f, 42f), mesh.Vertices[8].position);
        // 'C' at the line start, one line height down.
        Assert.Equal(new Vector2(-92f, 42f - 36f), mesh.Vertices[12].position);
    }

    [Fact]
    public void SameText_DoesNotRebuild_AndAnotherTextOrSizeDoes()
    {
        using var game = new GameFixture(scene: null, quiet: true);
        DebugText text = new GameObject("Text").AddComponent<DebugText>();
        text.Text = "60.0";
        text.GetMesh(new Vector2(100f, 40f));
        int built = text.RebuildCount;
        text.SetText("60.0".AsSpan());
        text.GetMesh(new Vector2(100f, 40f));
        Assert.Equal(built, text.RebuildCount);
        text.SetText("59.9".AsSpan());
        Assert.True(text.IsDirty);
        text.GetMesh(new Vector2(100f, 40f));
        text.GetMesh(new Vector2(120f, 40f));
        Assert.Equal(built + 2, text.RebuildCount);
        Assert.Equal("59.9", text.Text);
    }

    [Fact]
    public void FontTexture_IsA16By16GridWithCell127Solid_AndInkInTheLetterCells()
    {
        using var game = new GameFixture(GameFixture.RepoAssets, scene: null, quiet: true);
        Texture2D font = Resources.Load<Texture2D>("Velto/Textures/DebugFont")!;
        Assert.Equal((256, 512), (font.width, font.height));
        int cellW = font.width / 16, cellH = font.height / 16;

        int Ink(int code)
        {
            int x0 = code % 16 * cellW;
            // Rows of the texture start at the bottom; cell rows are counted from the top.
            int y0 = font.height - (code / 16 + 1) * cellH;
            int n = 0;
            for (int y = y0; y < y0 + cellH; y++)
            {
                for (int x = x0; x < x0 + cellW; x++) n += font.Pixels[(y * font.width + x) * 4 + 3] > 127 ? 1 : 0;
            }

            return n;
        }

        Assert.Equal(cellW * cellH, Ink(127));
        Assert.Equal(0, Ink(' '));
        Assert.Equal(0, Ink(10));
        foreach (char c in "AVGSPK0123456789:.x()adTcs")
            Assert.InRange(Ink(c), 16, cellW * cellH / 2);
        // Different letters differ.
        Assert.NotEqual(Ink('O'), Ink('I'));
    }
}
