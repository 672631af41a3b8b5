using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace GumLab.Desktop.Rendering;

/// <summary>
/// The UI font: a bold sans font of the system when one is installed (smooth at every size), else raylib's
/// built-in font. Keeps the texts it has drawn as native strings so drawing allocates nothing per frame.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private const int BASE_SIZE = 96;
    private const int MAX_CACHED_TEXTS = 1024;

    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    /// <summary>Characters beyond Latin-1 that a screen shows: the filled and the empty star.</summary>
    private static readonly int[] Symbols = [0x2605, 0x2606];

    private readonly Dictionary<string, IntPtr> texts = new(StringComparer.Ordinal);
    private readonly bool owned;

    public FontSet()
    {
        foreach (string path in Candidates)
        {
            if (!File.Exists(path)) continue;
            // Latin-1 and the rating stars: enough for every text the game shows.
            int[] codepoints = new int[224 + Symbols.Length];
            for (int i = 0; i < 224; i++) codepoints[i] = 32 + i;
            Symbols.CopyTo(codepoints, 224);
            Font font = Raylib.LoadFontEx(path, BASE_SIZE, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font) || font.Texture.Id == 0) continue;
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            Font = font;
            owned = true;
            return;
        }

        Font = Raylib.GetFontDefault();
    }

    public Font Font { get; }

    /// <summary>Spacing between letters for a text of <paramref name="size"/> pixels.</summary>
    public float Spacing(float size) => owned ? 0f : size / 10f;

    /// <summary>The native UTF-8 form of <paramref name="text"/>, made once.</summary>
    public sbyte* Native(string text)
    {
        if (texts.TryGetValue(text, out IntPtr p)) return (sbyte*)p;
        if (texts.Count >= MAX_CACHED_TEXTS) Clear();
        int n = Encoding.UTF8.GetByteCount(text);
        p = Marshal.AllocHGlobal(n + 1);
        var span = new Span<byte>((void*)p, n + 1);
        Encoding.UTF8.GetBytes(text, span);
        span[n] = 0;
        texts[text] = p;
        return (sbyte*)p;
    }

    private void Clear()
    {
        foreach (IntPtr p in texts.Values) Marshal.FreeHGlobal(p);
        texts.Clear();
    }

    public void Dispose()
    {
        Clear();
        if (owned) Raylib.UnloadFont(Font);
    }
}
