/*
 * Checks the text form of a gesture recording: a GestureRecording is turned into text with ToText
 * or Save, read back with Parse or Load, and the values are compared. The tests cover exact round
 * trips, hand-written input, the line and wording of errors, and writing to disk. No game is run
 * here; the solution files of the listed levels serve as real input for the round trip.
 */
using GumLab.Replay;

namespace GumLab.Game.Tests.Replay;

public class GestureRecordingTests
{
    private const string HEAD = "gumlab-gestures 1\nlevel 2 Lab/Levels/Hanger\nrandom 1 2 3 4\nscreen 540 960\n";

    [Fact]
    public void ToText_ThenParse_GivesTheSameRecording()
    {
        // Two words have their top bit set and one is zero, so the state only survives if it is
        // written and read as unsigned 32-bit values.
        var state = new Random.State { s0 = 0xDEADBEEF, s1 = 0, s2 = 7, s3 = 0x80000000 };
        // The positions include a tiny value, one just under 960 and ones outside the screen:
        // rounding or clamping in the text would make the comparison fail. Frames 4 and 91 also
        // show that a press or move may share its frame with the release.
        GestureEvent[] events =
        [
            new(GestureKind.Press, 3, new Vector2(270.123456f, 0.1f)),
            new(GestureKind.Move, 4, new Vector2(1e-7f, 959.99994f)),
            new(GestureKind.Release, 4, new Vector2(-3.5f, 1000.25f)),
            new(GestureKind.Restart, 90, Vector2.Zero),
            new(GestureKind.Press, 91, new Vector2(5f, 6f)),
            new(GestureKind.Release, 91, new Vector2(5f, 6f)),
        ];
        var recording = new GestureRecording(3, "Lab/Levels/Trio", state, 1080, 1920, events, pass: 2, frameLimit: 600);

        GestureRecording read = GestureRecording.Parse(recording.ToText(["a note"]), "round.txt");

        Assert.Equal((3, "Lab/Levels/Trio", "Trio", 2, 1080, 1920, 600), (read.LevelNumber, read.LevelPath, read.LevelName, read.Pass, read.ScreenWidth, read.ScreenHeight, read.FrameLimit));
        Assert.Equal(state, read.RandomState);
        Assert.Equal(events, read.Events);
        // Six events make two gestures, one for each press; the move, the releases and the restart
        // add nothing.
        Assert.Equal(2, read.GestureCount);
    }

    /// <summary>The level tool renumbers a solution by reading it, changing its level number and writing it: nothing else changes.</summary>
    [Theory]
    [MemberData(nameof(Support.SolutionReplays.ListedLevels), MemberType = typeof(Support.SolutionReplays))]
    public void ShippedSolution_ReadAndWrittenWithItsNotes_IsTheSameFile_AndRenumberedChangesOnlyItsLevelLine(int number, string path)
    {
        string file = Support.SolutionReplays.FileFor(path);
        string text = File.ReadAllText(file);
        GestureRecording read = GestureRecording.Parse(text, file);

        // Without notes the next comparison would not show that they survive reading and writing.
        Assert.NotEmpty(read.Notes);
        Assert.Equal(text, read.ToText(read.Notes));
        string moved = read.WithLevelNumber(number + 30).ToText(read.Notes);
        // The line breaks around the searched text keep the replacement to the whole level line.
        // If that line were missing, Replace would change nothing and the comparison would fail,
        // since the number did move by 30.
        Assert.Equal(text.Replace($"\nlevel {number} {path}\n", $"\nlevel {number + 30} {path}\n", StringComparison.Ordinal), moved);
    }

    [Fact]
    public void Parse_HandWrittenWithCommentsAndWindowsLineEnds_ReadsEntries()
    {
        // Random words are hexadecimal with or without the 0x prefix, so 0x0000000A is 10 and ff
        // is 255. Indentation, blank lines and comments after an entry are skipped.
        string text = "# a solution\r\n\r\ngumlab-gestures 1   # format\r\nlevel 1 Lab/Levels/Platforms\r\nrandom 0x0000000A ff 0 0\r\n" +
            "screen 540 960\r\n  press 0 10 20 # head\r\nmove 2 11.5 21\r\nrelease 2 12 22\r\n";

        GestureRecording r = GestureRecording.Parse(text, "hand.txt");

        Assert.Equal(new Random.State { s0 = 10, s1 = 255 }, r.RandomState);
        Assert.Equal(GestureRecording.DEFAULT_FRAME_LIMIT, r.FrameLimit);
        Assert.Equal(1, r.Pass);
        Assert.Equal(
            [new GestureEvent(GestureKind.Press, 0, new Vector2(10f, 20f)), new GestureEvent(GestureKind.Move, 2, new Vector2(11.5f, 21f)), new GestureEvent(GestureKind.Release, 2, new Vector2(12f, 22f))],
            r.Events);
    }

    public static TheoryData<string, int, string> BadFiles => new()
    {
        { "", 1, "the file is empty" },
        { "level 1 Lab/Levels/Hanger\n", 1, "not a gesture recording" },
        { "gumlab-gestures 2\n", 1, "version 2 of the format is not known" },
        { "gumlab-gestures\n", 1, "needs the format's version" },
        { "gumlab-gestures 1\nlevel 0 Lab/Levels/Hanger\n", 2, "the level number must be a whole number of 1 or more, not '0'" },
        { "gumlab-gestures 1\n\nrandom 0 0 0 0\n", 3, "must not be all zero" },
        { "gumlab-gestures 1\nrandom 1 2 3 xyz\n", 2, "up to 8 hexadecimal digits, not 'xyz'" },
        { "gumlab-gestures 1\nrandom 1 2 3 123456789\n", 2, "up to 8 hexadecimal digits" },
        { "gumlab-gestures 1\nscreen 540\n", 2, "'screen' needs 2 value(s): screen WIDTH HEIGHT" },
        { "gumlab-gestures 1\njump 3\n", 2, "unknown entry 'jump'" },
        { "gumlab-gestures 1\nrandom 1 2 3 4\nscreen 540 960\n", 3, "the recording has no 'level' line" },
        { HEAD + "level 3 Lab/Levels/Trio\n", 5, "a second 'level' line (the first is on line 2)" },
        { HEAD + "move 3 1 2\n", 5, "move at frame 3 while the button is up (a press is missing)" },
        { HEAD + "press 3 1 2\npress 4 1 2\n", 6, "press at frame 4 while the button is already down" },
        { HEAD + "press 9 1 2\nrelease 5 1 2\n", 6, "frame 5 comes after frame 9; entries must be in frame order" },
        { HEAD + "press -1 1 2\n", 5, "the frame must be a whole number of 0 or more, not '-1'" },
        { HEAD + "press 1 x 2\n", 5, "a position must be a number of pixels, not 'x'" },
        { HEAD + "press 1 NaN 2\n", 5, "a position must be a number of pixels, not 'NaN'" },
        { HEAD + "press 1 2\n", 5, "'press' needs 3 value(s): press FRAME X Y" },
        { HEAD + "press 10 1 2\nlimit 10\n", 5, "frame 10 is past the limit of 10 frames" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Parse_BadFile_NamesTheFileTheLineAndTheProblem(string text, int line, string problem)
    {
        GestureFormatException e = Assert.Throws<GestureFormatException>(() => GestureRecording.Parse(text, "solutions/bad.txt"));

        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith(line > 0 ? $"solutions/bad.txt:{line}: " : "solutions/bad.txt: ", e.Message);
    }

    [Fact]
    public void Load_MissingFile_SaysWhichFile()
    {
        string path = Path.Combine(Path.GetTempPath(), "gumlab-no-such-recording-" + Guid.NewGuid().ToString("N") + ".txt");

        // Assert.Throws accepts the exact type only, so a derived exception such as
        // FileNotFoundException would fail here.
        IOException e = Assert.Throws<IOException>(() => GestureRecording.Load(path));

        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void Save_WritesTheFileWholeAndLeavesNoTemporaryFile()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gumlab-recording-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither the folder nor its subfolder exists yet, so Save has to create both.
            string path = Path.Combine(folder, "sub", "r.txt");
            var recording = new GestureRecording(1, "Lab/Levels/Platforms", new Random.State { s0 = 1 }, 540, 960, [new(GestureKind.Press, 0, new Vector2(1f, 2f))]);

            // The second note contains a line break. It must come out as one comment line, because
            // a bare "line" would be read as an unknown entry when the file is loaded below.
            recording.Save(path, ["first", "second\nline"]);

            Assert.Equal(["r.txt"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
            string text = File.ReadAllText(path);
            Assert.EndsWith("# first\n# second line\n", text);
            Assert.Equal(recording.Events, GestureRecording.Load(path).Events);
        }
        finally
        {
            // Save may have failed before making the folder, and deleting a missing one would
            // throw and hide the real failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
