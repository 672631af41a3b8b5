namespace Velto;

/// <summary>
/// A self-drawn text for debug overlays that needs no font: a UI graphic whose texture (<see cref="fontTexture"/>) is a
/// 16 × 16 grid of glyph cells indexed by character code, cell 127 filled solid for the background. Each rebuild lays a
/// background quad over the element and one quad per visible character (cells twice as tall as wide). Setting the text
/// with <see cref="SetText"/> copies it into the element's own buffer, so a text that changes every frame allocates
/// nothing.
/// </summary>
public sealed class DebugText : MeshGraphic
{
    /// <summary>Texture coordinate of the centre of cell 127, which the font texture fills solid.</summary>
    public static readonly Vector2 SolidUv = new(0.96875f, 0.53125f);

    public Texture2D? fontTexture;
    public Color backGroundColor = new(0f, 0f, 0f, 0f);
    [SerializeField] private string text = string.Empty;
    public float charWidth = 16f;
    public float charSpace = 1f;
    public float lineHeight = 36f;
    public float margin = 8f;

    private char[] chars = [];
    private int length;
    private bool loaded;
    private string? cached;

    public override Texture? mainTexture => fontTexture;

    /// <summary>The text; setting it marks the graphic for redrawing.</summary>
    public string Text
    {
        get
        {
            Load();
            return cached ??= new string(chars, 0, length);
        }
        set => SetText((value ?? string.Empty).AsSpan());
    }

    /// <summary>Sets the text from <paramref name="value"/>; nothing changes (and nothing is redrawn) when it is the same.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        Load();
        if (value.SequenceEqual(chars.AsSpan(0, length))) return;
        if (chars.Length < value.Length) Array.Resize(ref chars, Math.Max(value.Length, chars.Length * 2));
        value.CopyTo(chars);
        length = value.Length;
        cached = null;
        SetVerticesDirty();
    }

    /// <summary>The text's characters (valid until the next change).</summary>
    public ReadOnlySpan<char> Characters
    {
        get
        {
            Load();
            return chars.AsSpan(0, length);
        }
    }

    /// <summary>The text from scene data becomes the buffer's the first time it is needed.</summary>
    private void Load()
    {
        if (loaded) return;
        loaded = true;
        chars = text.ToCharArray();
        length = chars.Length;
        cached = text;
    }

    protected override void OnPopulateMesh(UIMesh target, Vector2 size, Vector2 pivot)
    {
        Load();
        float px = pivot.X, py = pivot.Y, w = size.X, h = size.Y;

        // The background quad, in the colour of the solid cell.
        target.AddVert(new Vector2(-px * w, py * h), backGroundColor, SolidUv);
        target.AddVert(new Vector2(px * w, py * h), backGroundColor, SolidUv);
        target.AddVert(new Vector2(px * w, -py * h), backGroundColor, SolidUv);
        target.AddVert(new Vector2(-px * w, -py * h), backGroundColor, SolidUv);
        target.AddTriangle(0, 1, 2);
        target.AddTriangle(2, 3, 0);

        float startX = -px * w + margin;
        float x = startX;
        float y = py * h - margin;
        for (int i = 0; i < length; i++)
        {
            int code = chars[i];
            if (code == '\n')
            {
                x = startX;
                y -= lineHeight;
                continue;
            }

            if (code > 32)
            {
                // Only the grid's 256 codes have cells; any other character shows as '?'.
                if (code > 255) code = '?';
                int column = code % 16;
                int row = code / 16;
                float u0 = column / 16f, u1 = (column + 1) / 16f;
                float vTop = 1f - row / 16f, vBottom = 1f - (row + 1) / 16f;
                int n = target.currentVertCount;
                target.AddVert(new Vector2(x, y), color, new Vector2(u0, vTop));
                target.AddVert(new Vector2(x + charWidth, y), color, new Vector2(u1, vTop));
                target.AddVert(new Vector2(x + charWidth, y - 2f * charWidth), color, new Vector2(u1, vBottom));
                target.AddVert(new Vector2(x, y - 2f * charWidth), color, new Vector2(u0, vBottom));
                target.AddTriangle(n, n + 1, n + 2);
                target.AddTriangle(n + 2, n + 3, n);
            }

            x += charWidth + charSpace;
        }
    }
}
