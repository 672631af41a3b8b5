using System.Globalization;
using System.Text;

namespace GumLab.Replay;

/// <summary>
/// What a player did in one level, frame by frame, so that <see cref="GestureReplayer"/> can play it again and get
/// the same game: the level, the global random state the game started from, the screen the positions refer to and the
/// pointer's presses, moves and releases by frame. Frames are fixed 1/60 s steps counted from the frame the level
/// started in (the first frame after it was loaded and initialised is frame 0).
/// <para>
/// The file is text a person can read and edit, one entry per line; <c>#</c> starts a comment that runs to the end
/// of the line; words are separated by spaces:
/// <code>
/// gumlab-gestures 1                    the format and its version: the first entry of every file
/// level 2 Lab/Levels/Hanger            the level's number in the list (1 = the first) and its resource path
/// pass 1                               optional: the pass through the list (1 when left out; 2 = after the list looped once)
/// random 1234ABCD 0 9F 77              the global random state at the start: four 32-bit words in hexadecimal
/// screen 540 960                       the screen size in pixels that the positions below refer to
/// limit 2400                           optional: the level must be complete within this many frames (2400 = 40 s)
/// press 40 270 410.5                   frame, x, y: the primary button goes down at (x, y)
/// move 41 268 400                      the pressed pointer is at (x, y)
/// release 52 120 800                   the button comes up at (x, y)
/// restart 300                          the level starts again (the R key)
/// </code>
/// Positions are pixels from the bottom-left corner of the screen named by <c>screen</c>. Frames are whole numbers
/// from 0, in order, and below the limit; several entries may share a frame (they happen in the order written). A press
/// needs the button up, a move or release needs it down. Every problem is reported with the file and line.
/// </para>
/// </summary>
public sealed class GestureRecording
{
    /// <summary>The first word of every recording.</summary>
    public const string FORMAT = "gumlab-gestures";

    /// <summary>The version of the format this game reads and writes.</summary>
    public const int VERSION = 1;

    /// <summary>The limit when a recording names none: 40 s of fixed frames.</summary>
    public const int DEFAULT_FRAME_LIMIT = 40 * 60;

    /// <summary>Fixed frames per second of the frame numbers.</summary>
    public const int FRAMES_PER_SECOND = 60;

    /// <summary>The longest limit a recording may name: 10 minutes of fixed frames.</summary>
    public const int MAX_FRAME_LIMIT = 10 * 60 * FRAMES_PER_SECOND;

    /// <summary>
    /// The longest side of a screen a recording (or a window) may name, in pixels: the largest texture side a graphics
    /// card is sure to take, far past any display, and small enough that no buffer arithmetic overflows.
    /// </summary>
    public const int MAX_SCREEN_SIDE = 8192;

    /// <summary>The largest recording file read: a 10-minute recording with a move every frame takes about 1 MB.</summary>
    public const int MAX_FILE_BYTES = 4 * 1024 * 1024;

    /// <summary>The longest line of a recording, in characters (an entry takes a few dozen; comments more).</summary>
    public const int MAX_LINE_CHARS = 1000;

    private readonly GestureEvent[] events;

    /// <summary>A recording; throws <see cref="ArgumentException"/> for values a file could not hold.</summary>
    public GestureRecording(int levelNumber, string levelPath, Random.State randomState, int screenWidth, int screenHeight,
        IEnumerable<GestureEvent> events, int pass = 1, int frameLimit = DEFAULT_FRAME_LIMIT)
    {
        if (levelNumber <= 0) throw new ArgumentException($"the level number must be 1 or more, not {levelNumber}", nameof(levelNumber));
        if (string.IsNullOrWhiteSpace(levelPath) || levelPath.Any(char.IsWhiteSpace) || levelPath.Contains('#'))
            throw new ArgumentException($"'{levelPath}' is not a level's resource path", nameof(levelPath));
        if (IsZero(randomState)) throw new ArgumentException("the random state must not be all zero", nameof(randomState));
        if (ScreenSizeProblem(screenWidth, screenHeight) is { } screen) throw new ArgumentException(screen, nameof(screenWidth));
        if (pass <= 0) throw new ArgumentException($"the pass must be 1 or more, not {pass}", nameof(pass));
        if (frameLimit <= 0 || frameLimit > MAX_FRAME_LIMIT)
            throw new ArgumentException($"the limit must be 1 to {MAX_FRAME_LIMIT} frames (10 minutes), not {frameLimit}", nameof(frameLimit));
        this.events = events.ToArray();
        if (FindProblem(this.events, frameLimit, out int index) is { } problem) throw new ArgumentException($"entry {index + 1}: {problem}", nameof(events));
        LevelNumber = levelNumber;
        LevelPath = levelPath;
        RandomState = randomState;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Pass = pass;
        FrameLimit = frameLimit;
    }

    /// <summary>The level's number in the list, 1 for the first (as the host's --level counts).</summary>
    public int LevelNumber { get; }

    /// <summary>The level's resource path ("Lab/Levels/Hanger").</summary>
    public string LevelPath { get; }

    /// <summary>The last part of the level's path ("Hanger").</summary>
    public string LevelName => LevelPath[(LevelPath.LastIndexOf('/') + 1)..];

    /// <summary>The pass through the level list: 1 the first time, 2 once the list has looped.</summary>
    public int Pass { get; }

    /// <summary>The global random state the game starts from.</summary>
    public Random.State RandomState { get; }

    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    /// <summary>The level must be complete within this many frames of its start.</summary>
    public int FrameLimit { get; }

    public IReadOnlyList<GestureEvent> Events => events;

    /// <summary>The comment lines after the last entry (what <see cref="ToText"/> wrote as notes), without their "# ".</summary>
    public IReadOnlyList<string> Notes { get; init; } = [];

    /// <summary>The line of the file's "level" entry (0 for a recording made in code), for messages about the level.</summary>
    public int LevelLine { get; init; }

    /// <summary>The same recording for the level at place <paramref name="levelNumber"/> of the list (notes kept).</summary>
    public GestureRecording WithLevelNumber(int levelNumber) =>
        new(levelNumber, LevelPath, RandomState, ScreenWidth, ScreenHeight, events, Pass, FrameLimit) { Notes = Notes, LevelLine = LevelLine };

    /// <summary>The presses: each one begins a gesture.</summary>
    public int GestureCount => events.Count(static e => e.Kind == GestureKind.Press);

    /// <summary>
    /// Why a screen of <paramref name="width"/> × <paramref name="height"/> pixels cannot be played (no pixels, or a
    /// side past <see cref="MAX_SCREEN_SIDE"/>), or none. The window options use it too.
    /// </summary>
    public static string? ScreenSizeProblem(int width, int height)
    {
        if (width <= 0 || height <= 0) return $"the screen {width} x {height} has no pixels";
        if (width > MAX_SCREEN_SIDE || height > MAX_SCREEN_SIDE) return $"the screen {width} x {height} is too large (each side at most {MAX_SCREEN_SIDE} pixels)";
        return null;
    }

    /// <summary>
    /// Why <paramref name="path"/> cannot be read as a recording (missing, or not a regular file: a device, a named
    /// pipe, a folder; or larger than <see cref="MAX_FILE_BYTES"/>), or none. Nothing is opened.
    /// </summary>
    public static string? InputProblem(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        switch (FileKind.Of(path))
        {
            case FileKind.Kind.Missing:
                return "does not exist";
            case FileKind.Kind.Folder:
                return "is a folder, not a gesture recording";
            case FileKind.Kind.Regular:
                break;
            default:
                return "is not a regular file (a device or a named pipe); a gesture recording is a text file";
        }

        long length;
        try
        {
            length = new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }

        return length > MAX_FILE_BYTES ? $"is {length} bytes long; a gesture recording is at most {MAX_FILE_BYTES} bytes" : null;
    }

    /// <summary>
    /// Why a recording cannot be written to <paramref name="path"/>, or none: only a new name or a regular file is
    /// written over; a symbolic link, a named pipe, a device or a folder is refused (saving renames a new file into
    /// place, which would replace the link or the device with a plain file).
    /// </summary>
    public static string? OutputProblem(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return FileKind.Of(path, followLinks: false) switch
        {
            FileKind.Kind.Missing or FileKind.Kind.Regular => null,
            FileKind.Kind.Folder => "is a folder; name a file for the recording",
            FileKind.Kind.SymbolicLink => "is a symbolic link; name a regular file or a new one",
            _ => "is not a regular file (a device or a named pipe); name a regular file or a new one",
        };
    }

    /// <summary>
    /// Reads a recording file; throws <see cref="GestureFormatException"/> (file and line) for a bad one, among them a
    /// path that is not a regular file or a file past <see cref="MAX_FILE_BYTES"/>, and <see cref="IOException"/> when it
    /// cannot be read.
    /// </summary>
    public static GestureRecording Load(string path)
    {
        if (FileKind.Of(path) == FileKind.Kind.Missing) throw new IOException($"cannot read the gesture recording '{path}': no such file");
        if (InputProblem(path) is { } problem) throw new GestureFormatException(path, 0, problem);
        string text;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // Read at most one byte past the limit, whatever the file grew to since it was looked at.
            byte[] bytes = new byte[MAX_FILE_BYTES + 1];
            int read = 0;
            for (int n; read < bytes.Length && (n = stream.Read(bytes, read, bytes.Length - read)) > 0;) read += n;
            if (read > MAX_FILE_BYTES) throw new GestureFormatException(path, 0, $"is longer than {MAX_FILE_BYTES} bytes, the most a gesture recording may be");
            text = new UTF8Encoding(false, false).GetString(bytes, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot read the gesture recording '{path}': {e.Message}", e);
        }

        return Parse(text, path);
    }

    /// <summary>Reads a recording from <paramref name="text"/>; <paramref name="source"/> names it in error messages.</summary>
    public static GestureRecording Parse(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MAX_FILE_BYTES) throw new GestureFormatException(source, 0, $"is longer than {MAX_FILE_BYTES} characters, the most a gesture recording may be");
        var parser = new Parser(source);
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length > MAX_LINE_CHARS) throw new GestureFormatException(source, i + 1, $"the line is {lines[i].Length} characters long; a line holds at most {MAX_LINE_CHARS}");
            parser.Line(i + 1, lines[i]);
        }

        return parser.Finish();
    }

    /// <summary>The file form, with <paramref name="notes"/> as comment lines at the end.</summary>
    public string ToText(IEnumerable<string>? notes = null)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        var b = new StringBuilder();
        b.Append("# GumLab gesture recording. Frames are 1/60 s steps from the level's start; positions are pixels from the\n");
        b.Append("# bottom-left corner of the screen below. Entries: press/move/release FRAME X Y, restart FRAME.\n");
        b.Append(c, $"{FORMAT} {VERSION}\n");
        b.Append(c, $"level {LevelNumber} {LevelPath}\n");
        if (Pass != 1) b.Append(c, $"pass {Pass}\n");
        Random.State s = RandomState;
        b.Append(c, $"random {s.s0:X8} {s.s1:X8} {s.s2:X8} {s.s3:X8}\n");
        b.Append(c, $"screen {ScreenWidth} {ScreenHeight}\n");
        b.Append(c, $"limit {FrameLimit}\n");
        foreach (GestureEvent e in events)
        {
            if (e.Kind == GestureKind.Restart) b.Append(c, $"restart {e.Frame}\n");
            else b.Append(c, $"{KindWord(e.Kind)} {e.Frame} {e.Position.X} {e.Position.Y}\n");
        }

        if (notes is not null)
        {
            foreach (string note in notes) b.Append("# ").Append(note.ReplaceLineEndings(" ")).Append('\n');
        }

        return b.ToString();
    }

    /// <summary>
    /// Writes the file through a temporary one, so a crash never leaves half a recording. Throws
    /// <see cref="IOException"/> when <paramref name="path"/> names something other than a regular file or a new name
    /// (see <see cref="OutputProblem"/>) or cannot be written.
    /// </summary>
    public void Save(string path, IEnumerable<string>? notes = null)
    {
        string full = Path.GetFullPath(path);
        if (OutputProblem(full) is { } problem) throw new IOException($"'{path}' {problem}");
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // A name of its own, made new: a link or a pipe left under the temporary name is never written through.
        string temp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                byte[] bytes = new UTF8Encoding(false).GetBytes(ToText(notes));
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, true);
        }
        catch
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left behind; it names itself as temporary.
            }

            throw;
        }
    }

    private static string KindWord(GestureKind kind) => kind switch
    {
        GestureKind.Press => "press",
        GestureKind.Move => "move",
        GestureKind.Release => "release",
        _ => "restart",
    };

    private static bool IsZero(Random.State s) => s.s0 == 0 && s.s1 == 0 && s.s2 == 0 && s.s3 == 0;

    /// <summary>The first entry that breaks the rules (order, limit, button state), or none.</summary>
    private static string? FindProblem(IReadOnlyList<GestureEvent> list, int limit, out int index)
    {
        bool down = false;
        int previous = 0;
        for (index = 0; index < list.Count; index++)
        {
            GestureEvent e = list[index];
            string word = KindWord(e.Kind);
            if (e.Frame < 0) return $"frame {e.Frame} is negative";
            if (e.Frame < previous) return $"frame {e.Frame} comes after frame {previous}; entries must be in frame order";
            if (e.Frame >= limit) return $"frame {e.Frame} is past the limit of {limit} frames";
            if (e.Kind != GestureKind.Restart && !(float.IsFinite(e.Position.X) && float.IsFinite(e.Position.Y))) return $"{word} at frame {e.Frame} has no finite position";
            switch (e.Kind)
            {
                case GestureKind.Press when down:
                    return $"press at frame {e.Frame} while the button is already down (a release is missing)";
                case GestureKind.Move or GestureKind.Release when !down:
                    return $"{word} at frame {e.Frame} while the button is up (a press is missing)";
            }

            if (e.Kind == GestureKind.Press) down = true;
            else if (e.Kind == GestureKind.Release) down = false;
            previous = e.Frame;
        }

        return null;
    }

    /// <summary>Reads the entries line by line and checks the whole at the end.</summary>
    private sealed class Parser
    {
        private const string ENTRIES = "level, pass, random, screen, limit, press, move, release or restart";

        private readonly string source;
        private readonly List<GestureEvent> events = new();
        private readonly List<int> eventLines = new();
        private readonly Dictionary<string, int> seen = new(StringComparer.Ordinal);
        private readonly List<string> notes = new();
        private bool headerSeen;
        private int levelNumber;
        private string levelPath = "";
        private int pass = 1;
        private Random.State random;
        private int width;
        private int height;
        private int limit = DEFAULT_FRAME_LIMIT;
        private int levelLine;
        private int lastEntryLine = 1;

        public Parser(string source) => this.source = source;

        private GestureFormatException Error(int line, string problem) => new(source, line, problem);

        public void Line(int number, string raw)
        {
            int hash = raw.IndexOf('#');
            string content = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (content.Length == 0)
            {
                // Comment lines after the entries are the recording's notes; those before an entry are not.
                if (headerSeen && hash >= 0)
                {
                    string note = raw[(hash + 1)..].TrimEnd('\r');
                    notes.Add(note.StartsWith(' ') ? note[1..] : note);
                }

                return;
            }

            notes.Clear();
            lastEntryLine = number;
            string[] words = content.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string entry = words[0];
            if (!headerSeen)
            {
                if (entry != FORMAT) throw Error(number, $"not a gesture recording: the first entry must be '{FORMAT} {VERSION}', not '{content}'");
                if (words.Length != 2 || !int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
                    throw Error(number, $"'{FORMAT}' needs the format's version ('{FORMAT} {VERSION}')");
                if (version != VERSION) throw Error(number, $"version {version} of the format is not known here (this game reads version {VERSION})");
                headerSeen = true;
                return;
            }

            switch (entry)
            {
                case FORMAT:
                    throw Error(number, $"a second '{FORMAT}' line (the first is on line {seen.GetValueOrDefault(FORMAT, 1)})");
                case "level":
                    Once(entry, number);
                    Count(words, 3, number, "level NUMBER PATH");
                    levelNumber = Positive(words[1], number, "the level number");
                    levelPath = words[2];
                    levelLine = number;
                    break;
                case "pass":
                    Once(entry, number);
                    Count(words, 2, number, "pass NUMBER");
                    pass = Positive(words[1], number, "the pass");
                    break;
                case "random":
                    Once(entry, number);
                    Count(words, 5, number, "random WORD WORD WORD WORD (hexadecimal)");
                    random = new Random.State { s0 = Hex(words[1], number), s1 = Hex(words[2], number), s2 = Hex(words[3], number), s3 = Hex(words[4], number) };
                    if (IsZero(random)) throw Error(number, "the random state must not be all zero (the generator would stop)");
                    break;
                case "screen":
                    Once(entry, number);
                    Count(words, 3, number, "screen WIDTH HEIGHT");
                    width = Positive(words[1], number, "the screen width");
                    height = Positive(words[2], number, "the screen height");
                    if (ScreenSizeProblem(width, height) is { } screen) throw Error(number, screen);
                    break;
                case "limit":
                    Once(entry, number);
                    Count(words, 2, number, "limit FRAMES");
                    limit = Positive(words[1], number, "the limit");
                    if (limit > MAX_FRAME_LIMIT) throw Error(number, $"the limit of {limit} frames is past the longest a recording may run, {MAX_FRAME_LIMIT} frames (10 minutes)");
                    break;
                case "press" or "move" or "release":
                    Count(words, 4, number, $"{entry} FRAME X Y");
                    GestureKind kind = entry == "press" ? GestureKind.Press : entry == "move" ? GestureKind.Move : GestureKind.Release;
                    events.Add(new GestureEvent(kind, Frame(words[1], number), new Vector2(Coordinate(words[2], number), Coordinate(words[3], number))));
                    eventLines.Add(number);
                    break;
                case "restart":
                    Count(words, 2, number, "restart FRAME");
                    events.Add(new GestureEvent(GestureKind.Restart, Frame(words[1], number), Vector2.Zero));
                    eventLines.Add(number);
                    break;
                default:
                    throw Error(number, $"unknown entry '{entry}' (a line holds one of: {ENTRIES})");
            }
        }

        public GestureRecording Finish()
        {
            // A problem of the whole file is told at its last entry, where the reader looks for what is missing.
            if (!headerSeen) throw Error(1, $"the file is empty; a gesture recording starts with '{FORMAT} {VERSION}'");
            foreach (string required in new[] { "level", "random", "screen" })
            {
                if (!seen.ContainsKey(required)) throw Error(lastEntryLine, $"the recording has no '{required}' line (the entries end here)");
            }

            if (FindProblem(events, limit, out int index) is { } problem)
            {
                // A limit below an entry is reported at the entry, which is where the reader looks.
                throw Error(eventLines[index], problem);
            }

            return new GestureRecording(levelNumber, levelPath, random, width, height, events, pass, limit) { Notes = notes.ToArray(), LevelLine = levelLine };
        }

        private void Once(string entry, int number)
        {
            if (seen.TryGetValue(entry, out int first)) throw Error(number, $"a second '{entry}' line (the first is on line {first})");
            seen[entry] = number;
        }

        private void Count(string[] words, int expected, int number, string form)
        {
            if (words.Length != expected) throw Error(number, $"'{words[0]}' needs {expected - 1} value(s): {form}");
        }

        private int Positive(string word, int number, string what)
        {
            if (!int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v <= 0)
                throw Error(number, $"{what} must be a whole number of 1 or more, not '{word}'");
            return v;
        }

        private int Frame(string word, int number)
        {
            if (!int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out int v))
                throw Error(number, $"the frame must be a whole number of 0 or more, not '{word}'");
            return v;
        }

        private float Coordinate(string word, int number)
        {
            if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                throw Error(number, $"a position must be a number of pixels, not '{word}'");
            return v;
        }

        private uint Hex(string word, int number)
        {
            string digits = word.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? word[2..] : word;
            if (digits.Length is 0 or > 8 || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
                throw Error(number, $"a random word must be up to 8 hexadecimal digits, not '{word}'");
            return v;
        }
    }
}
