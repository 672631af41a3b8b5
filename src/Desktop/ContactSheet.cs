using System.Globalization;
using GumLab.Hosting;
using GumLab.Replay;
using GumLab.Desktop.Rendering;
using Raylib_cs;
using Tessaron;
using Console = System.Console;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace GumLab.Desktop;

/// <summary>
/// --contact-sheet FILE: every level of the list, each in a game of its own from empty stored settings, loaded and
/// left to settle for <see cref="SETTLE_FRAMES"/> fixed frames, drawn by the window's renderer and put into one PNG
/// grid at half size with its number and name, so a person can look over the whole game at once.
/// </summary>
public static class ContactSheet
{
    /// <summary>Frames a level runs after it started before it is drawn (characters land, animations begin).</summary>
    public const int SETTLE_FRAMES = 10;

    /// <summary>Levels per row of the grid.</summary>
    public const int COLUMNS = 6;

    private const int GAP = 8;
    private const int LABEL_SIZE = 28;

    public static int Run(WindowHost window, HostOptions options, string file)
    {
        window.FollowTargetFrameRate(unthrottled: true);
        IReadOnlyList<string> levels = ListedLevels.Of(options.ToIsolatedGameHostOptions());
        if (levels.Count == 0)
        {
            Console.Error.WriteLine("GumLab: the level list is empty, so there is nothing to put on a contact sheet");
            return 1;
        }

        int cellWidth = Math.Max(1, window.Buffer.Width / 2);
        int cellHeight = Math.Max(1, window.Buffer.Height / 2);
        int columns = Math.Min(COLUMNS, levels.Count);
        int rows = (levels.Count + columns - 1) / columns;
        RlImage sheet = Raylib.GenImageColor(columns * cellWidth + (columns + 1) * GAP, rows * cellHeight + (rows + 1) * GAP, new RlColor(40, 40, 48, 255));
        int errors = 0;
        using var fonts = new FontSet();
        try
        {
            for (int i = 0; i < levels.Count; i++)
            {
                errors += DrawLevel(window, options, i + 1);
                RlImage shot = Raylib.LoadImageFromTexture(window.Buffer.Target.Texture);
                try
                {
                    // Render textures come out bottom row first.
                    Raylib.ImageFlipVertical(ref shot);
                    Raylib.ImageResize(ref shot, cellWidth, cellHeight);
                    int x = GAP + i % columns * (cellWidth + GAP);
                    int y = GAP + i / columns * (cellHeight + GAP);
                    Raylib.ImageDraw(ref sheet, shot, new Rectangle(0, 0, cellWidth, cellHeight), new Rectangle(x, y, cellWidth, cellHeight), RlColor.White);
                    string name = levels[i][(levels[i].LastIndexOf('/') + 1)..];
                    Label(ref sheet, fonts, string.Format(CultureInfo.InvariantCulture, "{0}  {1}", i + 1, name), x, y + cellHeight, cellWidth);
                }
                finally
                {
                    Raylib.UnloadImage(shot);
                }
            }

            string full = Path.GetFullPath(file);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (!Raylib.ExportImage(sheet, full))
            {
                Console.Error.WriteLine($"GumLab: could not write the contact sheet '{file}'");
                return 1;
            }

            Console.WriteLine($"Contact sheet of {levels.Count} level(s) ({sheet.Width}x{sheet.Height}) saved to {full}");
        }
        finally
        {
            Raylib.UnloadImage(sheet);
        }

        if (errors == 0) return 0;
        Console.Error.WriteLine($"GumLab: {errors} error(s) were logged while the levels loaded");
        return 1;
    }

    /// <summary>Plays level <paramref name="number"/> until it has settled and draws it into the buffer; gives the errors logged.</summary>
    private static int DrawLevel(WindowHost window, HostOptions options, int number)
    {
        using GameHost host = GameHost.Start(options.ToIsolatedGameHostOptions() with
        {
            Level = number,
            ScreenWidth = window.Buffer.Width,
            ScreenHeight = window.Buffer.Height,
        });
        using EngineRun.EnteredScope entered = host.Enter();
        int settled = -1;
        for (int frame = 0; frame < GestureReplayer.LOAD_FRAMES && settled < SETTLE_FRAMES; frame++)
        {
            window.BeginFrame(null);
            host.Step();
            if (settled >= 0 || host.Level is not null) settled++;
        }

        if (settled < 0) Console.Error.WriteLine($"GumLab: level {number} did not start within {GestureReplayer.LOAD_FRAMES} frames");
        window.Render(host.Scene);
        window.Present();
        foreach (string error in host.Errors) Console.Error.WriteLine($"GumLab: level {number}: {error}");
        return host.ErrorCount + (settled < 0 ? 1 : 0);
    }

    /// <summary>
    /// The level's number and name on a dark band along the bottom of its cell: the text shrinks to fit a small cell,
    /// and a name that still does not fit at the smallest size is shortened with dots.
    /// </summary>
    private static void Label(ref RlImage sheet, FontSet fonts, string text, int x, int bottom, int width)
    {
        (string shown, int size) = FitLabel(text, width - 2 * LABEL_PAD, s => Raylib.MeasureTextEx(fonts.Font, s.Text, s.Size, fonts.Spacing(s.Size)).X);
        int band = size + 12;
        Raylib.ImageDrawRectangle(ref sheet, x, bottom - band, width, band, new RlColor(0, 0, 0, 150));
        Raylib.ImageDrawTextEx(ref sheet, fonts.Font, shown, new Vector2(x + LABEL_PAD, bottom - band + 6), size, fonts.Spacing(size), RlColor.White);
    }

    private const int LABEL_PAD = 10;
    private const int MIN_LABEL_SIZE = 12;

    /// <summary>The label and its size so that it is at most <paramref name="room"/> wide as <paramref name="measure"/> measures it.</summary>
    internal static (string Text, int Size) FitLabel(string text, float room, Func<(string Text, int Size), float> measure)
    {
        for (int size = LABEL_SIZE; size >= MIN_LABEL_SIZE; size -= 2)
        {
            if (measure((text, size)) <= room) return (text, size);
        }

        for (int keep = text.Length - 1; keep > 0; keep--)
        {
            string shortened = text[..keep].TrimEnd() + "..";
            if (measure((shortened, MIN_LABEL_SIZE)) <= room) return (shortened, MIN_LABEL_SIZE);
        }

        return ("..", MIN_LABEL_SIZE);
    }
}
