/*
 * Feeds GestureRecording awkward paths, oversized values and limits, and checks both the refusal
 * and its message. Make creates the named kind of file in a temporary folder owned by the test
 * instance. Load and Parse cases cover reading, Save cases cover writing, and the InputProblem and
 * OutputProblem queries must agree with what the real operations do. The cases need a Unix system,
 * as they use /dev and mkfifo.
 */
using System.Diagnostics;
using GumLab.Replay;

namespace GumLab.Game.Tests.Replay;

/// <summary>
/// Hostile recording paths and files: what is not a regular file is refused without being opened, sizes and limits are
/// bounded, and a recording is written only over a regular file or a new name. Each refusal names the file (and the
/// line, where there is one); none hangs or runs out of memory.
/// </summary>
public sealed class GestureFileFaultTests : IDisposable
{
    private const string HEAD = "gumlab-gestures 1\nlevel 2 Lab/Levels/Hanger\nrandom 1 2 3 4\n";

    /// <summary>
    /// The random part gives each case its own folder, so leftovers or parallel runs cannot affect
    /// the check for temporary files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gumlab-gesture-files-" + Guid.NewGuid().ToString("N"));

    public GestureFileFaultTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Makes what a case names: a device, a named pipe, a folder, a link, a huge sparse file.</summary>
    private string Make(string what)
    {
        // Path.Combine returns a rooted second argument unchanged, so for the /dev names this is
        // already the device path. A name without a case, such as new-name, yields a path at which
        // nothing exists.
        string path = Path.Combine(dir, what);
        switch (what)
        {
            case "/dev/zero" or "/dev/urandom" or "/dev/null":
                return what;
            case "pipe":
                // This only checks that mkfifo ended within ten seconds; the next line confirms
                // that the pipe is there.
                Assert.Equal(0, Process.Start("mkfifo", path)!.WaitForExitAsync().Wait(10_000) ? 0 : -1);
                Assert.True(File.Exists(path));
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "link":
                File.WriteAllText(path + ".target", "a file the link points at");
                File.CreateSymbolicLink(path, path + ".target");
                break;
            case "dangling-link":
                File.CreateSymbolicLink(path, Path.Combine(dir, "nowhere"));
                break;
            case "huge":
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(1L << 32); // 4 GiB of zeros, sparse
                break;
            case "regular":
                File.WriteAllText(path, "an older recording");
                break;
        }

        return path;
    }

    [Theory]
    [InlineData("/dev/zero", "is not a regular file")]
    [InlineData("/dev/urandom", "is not a regular file")]
    [InlineData("pipe", "is not a regular file")]
    [InlineData("folder", "is a folder")]
    [InlineData("huge", "bytes long; a gesture recording is at most")]
    public void Load_OfWhatIsNoRecordingFile_IsRefusedAtOnceNamingTheFile(string what, string problem)
    {
        string path = Make(what);
        // Started after Make, so the time spent creating the file does not count towards the
        // limit.
        var clock = Stopwatch.StartNew();

        var e = Assert.Throws<GestureFormatException>(() => GestureRecording.Load(path));

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(problem, e.Message);
        // InputProblem reports the same problem without the path prefix. If it found none, the
        // expected value would be null and the comparison would fail.
        Assert.Equal(e.Message, GestureRecording.InputProblem(path) is { } up ? path + ": " + up : null);
    }

    [Theory]
    [InlineData("limit 2147483647\n", 5, "past the longest a recording may run, 36000 frames")]
    [InlineData("limit 36001\n", 5, "36000 frames (10 minutes)")]
    [InlineData("screen 2147483647 960\n", 4, "is too large (each side at most 8192 pixels)")]
    [InlineData("screen 540 8193\n", 4, "is too large")]
    [InlineData("# LONG\n", 5, "a line holds at most 1000")]
    public void Parse_OfValuesPastTheBounds_NamesTheFileAndLine(string entry, int line, string problem)
    {
        // LONG becomes 2000 characters, which with the leading "# " makes a 2002-character line,
        // over the limit of 1000 even though it is a comment.
        string text = HEAD + entry.Replace("LONG", new string('x', 2000), StringComparison.Ordinal);
        if (!entry.StartsWith("screen", StringComparison.Ordinal)) text = text.Insert(HEAD.Length, "screen 540 960\n");

        var e = Assert.Throws<GestureFormatException>(() => GestureRecording.Parse(text, "bounds.txt"));

        Assert.Equal(line, e.Line);
        Assert.StartsWith($"bounds.txt:{line}: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Bounds_AtTheirLargest_AreStillRead()
    {
        // Every value sits exactly on its bound. The press is on frame 35999, the last one below a
        // limit of 36000, which is 10 minutes at 60 frames a second.
        GestureRecording r = GestureRecording.Parse(HEAD + "screen 8192 8192\nlimit 36000\npress 35999 1 1\n", "largest.txt");

        Assert.Equal((8192, 8192, 36000), (r.ScreenWidth, r.ScreenHeight, r.FrameLimit));
    }

    [Theory]
    [InlineData("pipe", "is not a regular file")]
    [InlineData("/dev/null", "is not a regular file")]
    [InlineData("link", "is a symbolic link")]
    [InlineData("dangling-link", "is a symbolic link")]
    [InlineData("folder", "is a folder")]
    [InlineData("regular", null)]
    [InlineData("new-name", null)]
    public void Save_WritesOnlyOverARegularFileOrANewName(string what, string? problem)
    {
        string path = Make(what);
        var recording = new GestureRecording(2, "Lab/Levels/Hanger", new Random.State { s0 = 1 }, 540, 960, []);

        // The query must give the same verdict as Save does, and it is asked first, while the path
        // is still untouched.
        Assert.Equal(problem is null, GestureRecording.OutputProblem(path) is null);
        if (problem is null)
        {
            recording.Save(path);
            // Reading the file back proves that a complete recording replaced the older text or
            // filled the new name.
            Assert.Equal(recording.FrameLimit, GestureRecording.Load(path).FrameLimit);
        }
        else
        {
            var e = Assert.Throws<IOException>(() => recording.Save(path));
            Assert.Contains(problem, e.Message);
            Assert.Contains(path, e.Message);
            // What was there is as it was.
            if (what == "link") Assert.Equal("a file the link points at", File.ReadAllText(path + ".target"));
            if (what == "link") Assert.NotNull(new FileInfo(path).LinkTarget);
        }

        // Reached after successful and refused saves alike: neither may leave a temporary file in
        // the folder.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void ScreenSizeProblem_BoundsBothSides()
    {
        Assert.Null(GestureRecording.ScreenSizeProblem(540, 960));
        // The maximum itself is allowed and one more is refused; at the lower end 0 is refused.
        Assert.Null(GestureRecording.ScreenSizeProblem(GestureRecording.MAX_SCREEN_SIDE, GestureRecording.MAX_SCREEN_SIDE));
        Assert.NotNull(GestureRecording.ScreenSizeProblem(int.MaxValue, 960));
        Assert.NotNull(GestureRecording.ScreenSizeProblem(540, GestureRecording.MAX_SCREEN_SIDE + 1));
        Assert.NotNull(GestureRecording.ScreenSizeProblem(0, 960));
        // The constructor applies the same bounds, so an oversized recording cannot be built in
        // code either. Assert.Throws wants exactly ArgumentException, so a derived type would fail
        // here.
        Assert.Throws<ArgumentException>(() => new GestureRecording(1, "Lab/Levels/Hanger", new Random.State { s0 = 1 }, int.MaxValue, 960, []));
        Assert.Throws<ArgumentException>(() => new GestureRecording(1, "Lab/Levels/Hanger", new Random.State { s0 = 1 }, 540, 960, [], frameLimit: int.MaxValue));
    }
}
