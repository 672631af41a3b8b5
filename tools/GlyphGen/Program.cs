using GumLab.Tools.GlyphGen;

// Writes assets/Velto/Textures/DebugFont.png: the debug text's font, a 16 x 16 grid of glyph cells indexed by
// character code (row 0 at the top holds codes 0-15), each cell 16 x 32 pixels, white ink on transparent. Every
// glyph of Glyphs is drawn at twice its size; cell 127 is filled solid for the text's background.
const int CELL_WIDTH = 16;
const int CELL_HEIGHT = 32;
const int SCALE = 2;
const int INK_LEFT = (CELL_WIDTH - Glyphs.WIDTH * SCALE) / 2;
const int INK_TOP = 6;

string? assets = args.Length > 0 ? args[0] : FindAssets();
if (assets is null || !Directory.Exists(assets))
{
    Console.Error.WriteLine("GlyphGen: no assets folder found; pass it as the first argument.");
    return 1;
}

int width = 16 * CELL_WIDTH;
int height = 16 * CELL_HEIGHT;
byte[] rgba = new byte[width * height * 4];

void Ink(int x, int y, byte alpha)
{
    int i = (y * width + x) * 4;
    rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
    rgba[i + 3] = alpha;
}

for (int y = 0; y < CELL_HEIGHT; y++)
{
    for (int x = 0; x < CELL_WIDTH; x++) Ink(15 * CELL_WIDTH + x, 7 * CELL_HEIGHT + y, 255);
}

foreach ((char c, string[] rows) in Glyphs.All)
{
    int code = c;
    if (code is <= 32 or > 255 or 127) throw new InvalidOperationException($"'{c}' has no cell of its own");
    int cellX = code % 16 * CELL_WIDTH + INK_LEFT;
    int cellY = code / 16 * CELL_HEIGHT + INK_TOP;
    for (int row = 0; row < Glyphs.HEIGHT; row++)
    {
        for (int column = 0; column < Glyphs.WIDTH; column++)
        {
            if (rows[row][column] != '#') continue;
            for (int dy = 0; dy < SCALE; dy++)
            {
                for (int dx = 0; dx < SCALE; dx++) Ink(cellX + column * SCALE + dx, cellY + row * SCALE + dy, 255);
            }
        }
    }
}

string folder = Path.Combine(assets, "Velto", "Textures");
Directory.CreateDirectory(folder);
string file = Path.Combine(folder, "DebugFont.png");
File.WriteAllBytes(file, PngWriter.Encode(width, height, rgba));
Console.WriteLine($"{file}: {width}x{height}, {Glyphs.All.Count} glyphs and the solid cell 127");
return 0;

static string? FindAssets()
{
    for (DirectoryInfo? d = new(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
    {
        string candidate = Path.Combine(d.FullName, "assets");
        if (File.Exists(Path.Combine(candidate, "Main.yaml"))) return candidate;
    }

    return null;
}
