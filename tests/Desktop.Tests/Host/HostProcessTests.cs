/*
 * Starts GumLab.dll through dotnet as a child process and judges it by its exit code, its console
 * output and the files it leaves. StartGame sets up the arguments and environment, Finish drains
 * the output and waits, and RunGame joins the two. The tests share one pattern: prepare files
 * under a temporary folder, run, then check. Exit code 0 means success, 1 a replay or level that
 * failed, 2 a refused command line and 3 no display. Tests marked with a Display attribute open
 * real windows; most others run headless with DISPLAY removed.
 */
using System.Diagnostics;
using GumLab.Hosting;
using GumLab.Replay;
using GumLab.Desktop.Tests.Window;

namespace GumLab.Desktop.Tests.Host;

/// <summary>
/// The game program run as players run it, in a process of its own. In the window tests' collection, so that no other
/// window opens over the game's while a test drives the real mouse.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class HostProcessTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. Tests that put files in the folder create it first, and Dispose
    /// copes with a folder that was never made.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "gumlab-host-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    internal static string Assets => GameHost.FindAssets(null) ?? throw new InvalidOperationException("the repository's assets folder was not found");

    /// <summary>
    /// Counts the listed levels from the game's own data, so the contact sheet test follows the
    /// list as it grows. The assets root and the game's types are registered before the load that
    /// relies on them.
    /// </summary>
    private static int ListedLevelCount()
    {
        using var rig = new SceneRig();
        Resources.Root = Assets;
        GumLab.Engine.Data.TypeRegistry.RegisterAssembly(typeof(Tessaron.MainSystem).Assembly);
        return Resources.Load<Tessaron.LevelMasterData>("Lab/LevelMasterData")!.Count;
    }

    /// <summary>
    /// Takes the bare level name: "Hanger" gives Lab/Solutions/Hanger.txt under the assets.
    /// </summary>
    internal static string Solution(string level) => Path.Combine(Assets, "Lab", "Solutions", level + ".txt");

    private static Process StartGame(bool withDisplay, params string[] args) => StartGame(withDisplay, null, args);

    /// <summary>
    /// Returns while the game is still running, so that a test can act on it; the caller passes the
    /// process to Finish, which waits for it and disposes it.
    /// </summary>
    internal static Process StartGame(bool withDisplay, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The program is taken from the tests' own output folder. ArgumentList passes each entry
        // as one argument, so empty strings and paths with spaces arrive intact.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GumLab.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        // The child inherits this process's environment, so the display has to be taken out for it
        // to see none.
        if (!withDisplay) start.Environment.Remove("DISPLAY");
        // Removed so that a setting on the machine cannot silence the analytics tests. The
        // caller's variables are applied afterwards and may put it back.
        start.Environment.Remove("GUMLAB_NO_ANALYTICS");
        foreach (KeyValuePair<string, string> e in environment ?? new Dictionary<string, string>()) start.Environment[e.Key] = e.Value;
        return Process.Start(start)!;
    }

    private static (int code, string output) RunGame(bool withDisplay, params string[] args) => Finish(StartGame(withDisplay, args));

    private static (int code, string output) RunGame(bool withDisplay, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        Finish(StartGame(withDisplay, environment, args));

    /// <summary>
    /// Takes over the process and disposes it. The returned text is standard output followed by
    /// standard error, so it does not show how lines of the two were interleaved.
    /// </summary>
    internal static (int code, string output) Finish(Process started)
    {
        using Process process = started;
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            // Kills the child processes too, so that a hung run leaves none of them behind for the
            // next test.
            process.Kill(true);
            throw new TimeoutException("the game did not exit");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void Window_NoDisplay_ExplainsAndExitsWithThree()
    {
        (int code, string output) = RunGame(false, "--assets", Assets, "--data-dir", data);

        // Checked against the constant and against the number, since scripts see the number:
        // changing the constant alone fails the next line.
        Assert.Equal(Program.NO_DISPLAY, code);
        Assert.Equal(3, code);
        Assert.Contains("no display", output);
        Assert.Contains("--headless", output);
        Assert.Contains("xvfb-run", output);
    }

    /// <summary>
    /// FILE stands for a real file made by the test, so that --data-dir names something that exists
    /// but is no folder.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "FILE")]
    [InlineData("--data-dir")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--level", "0")]
    [InlineData("--width", "99999999999")]
    [InlineData("--assets", "/nonexistent/assets")]
    [InlineData("--bogus")]
    [InlineData("--headless")]
    [InlineData("--bench-levels", "--bench-overlay")]
    [InlineData("--bench-levels", "--bench-resolution", "2")]
    [InlineData("--bench-levels", "--autoplay", "--level", "3")]
    [InlineData("--frames", "10", "--bench-levels")]
    public void BadCommandLine_OneClearLineAndExitTwo(params string[] args)
    {
        Directory.CreateDirectory(data);
        string file = Path.Combine(data, "a-file");
        File.WriteAllText(file, "not a folder");
        // The short headless run is added so that a line wrongly accepted ends soon and does not
        // stop at the missing display.
        string[] line = [.. args.Select(a => a == "FILE" ? file : a), "--headless", "--frames", "1"];
        // These lines are complete as they are: --headless is refused for want of --frames, and
        // added options would change what is being refused.
        if (args.Contains("--headless") || args.Contains("--bench-levels")) line = args;

        (int code, string output) = RunGame(false, line);

        Assert.True(code == 2, output);
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The output of both streams together must be a single line, so a warning or a log line
        // beside the message fails as well.
        Assert.True(lines.Length == 1, output);
        Assert.StartsWith("GumLab: ", lines[0]);
        // Three spaces and "at" begin a line of a .NET stack trace; finding them means an
        // exception reached the console.
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public void Headless_NoDisplay_RunsFramesAndSaves()
    {
        (int code, string output) = RunGame(false, "--headless", "--frames", "10", "--assets", Assets, "--data-dir", data);

        Assert.True(code == 0, output);
        // The settings file appears although no display was there, which shows that the headless
        // run saved into the given folder.
        Assert.True(File.Exists(Path.Combine(data, "settings.json")), output);
    }

    private string Events => Path.Combine(data, "analytics", "events.ndjson");

    /// <summary>
    /// The file holds one JSON record to a line, so matching lines are counted. The quotes around
    /// the name are part of the search, so level_start does not match a longer event name.
    /// </summary>
    private static int Count(string text, string name) => text.Split('\n').Count(l => l.Contains($"\"event\":\"{name}\"", StringComparison.Ordinal));

    [Fact]
    public void Headless_TwoRuns_RecordOneFirstOpen_AndTheSecondAppends()
    {
        (int code, string output) = RunGame(false, "--headless", "--frames", "120", "--seed", "1", "--assets", Assets, "--data-dir", data);
        Assert.True(code == 0, output);
        string first = File.ReadAllText(Events);
        Assert.Equal(1, Count(first, "vl_first_open"));
        Assert.Equal(1, Count(first, "level_start"));
        Assert.Contains("\"user_property\":\"test_group_5\"", first);

        (code, output) = RunGame(false, "--headless", "--frames", "120", "--assets", Assets, "--data-dir", data);
        Assert.True(code == 0, output);
        string both = File.ReadAllText(Events);
        // The first run's text must be the exact beginning of the file after the second run, so
        // rewriting or reordering old records fails. The counts then show one more level_start, 1
        // to 2, and no further first open.
        Assert.StartsWith(first, both, StringComparison.Ordinal);
        Assert.Equal(1, Count(both, "vl_first_open"));
        Assert.Equal(2, Count(both, "level_start"));
        Assert.True(File.Exists(Path.Combine(data, "analytics", "attribution.ndjson")));
    }

    /// <summary>
    /// The flag and the variable are two ways to the same result, so both run the same arguments.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Headless_AnalyticsOff_WritesNoRecords(bool byFlag)
    {
        string[] args = ["--headless", "--frames", "120", "--assets", Assets, "--data-dir", data];
        (int code, string output) = byFlag
            ? RunGame(false, [.. args, "--no-analytics"])
            : RunGame(false, new Dictionary<string, string> { ["GUMLAB_NO_ANALYTICS"] = "1" }, args);

        Assert.True(code == 0, output);
        // The settings file shows that this folder was in use, which gives the missing analytics
        // folder below its meaning.
        Assert.True(File.Exists(Path.Combine(data, "settings.json")), output);
        Assert.False(Directory.Exists(Path.Combine(data, "analytics")), output);
    }

    [DisplayFact]
    public void Screenshot_WithDisplay_WritesPngOfTheBuffer()
    {
        // The shots folder does not exist yet; the game has to create it to write the picture.
        string png = Path.Combine(data, "shots", "shot.png");

        (int code, string output) = RunGame(true, "--screenshot", png, "--frames", "5", "--width", "270", "--height", "480", "--mute",
            "--assets", Assets, "--data-dir", data);

        Assert.True(code == 0, output);
        byte[] bytes = File.ReadAllBytes(png);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // PNG header: width and height, big-endian, at bytes 16..23. The service layer asks for the render buffer in
        // multiples of 4 pixels (270 becomes 272), but the buffer never grows past the window: it keeps the window's size.
        Assert.Equal(270, (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19]);
        // 480 is stored as the bytes 0, 0, 1, 224, and 256 + 224 gives it back.
        Assert.Equal(480, (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23]);
        // A window run's console is quiet; the log file keeps every line.
        Assert.Contains("Audio: muted", GameLog);
        Assert.DoesNotContain("Audio: muted", output);
    }

    /// <summary>
    /// Read afresh at each use, so it is valid only after a run that was given this data folder.
    /// </summary>
    private string GameLog => File.ReadAllText(Path.Combine(data, GameHost.LOG_FILE));

    [Fact]
    public void Replay_Headless_PrintsTheFrameAndOutcomeOfTheSameReplayInThisProcessAndExitsWithZero()
    {
        // This process has played other games before (the shipped level tests), the program's none.
        ReplayResult here = GestureReplayer.Run(GestureRecording.Load(Solution("Hanger")), new GameHostOptions { AssetsDirectory = Assets, LogToStandardError = false });

        (int code, string output) = RunGame(false, "--replay", Solution("Hanger"), "--headless", "--assets", Assets);

        Assert.True(code == 0, output);
        // The replay in this process must complete the level first; otherwise two equal failures
        // could pass for agreement.
        Assert.True(here.Completed, here.Summary);
        // The whole summary has to appear in the output, so any difference in the result it states
        // between the two processes fails.
        Assert.Contains(here.Summary, output);
    }

    [Fact]
    public void Replay_EditedToMissItsTarget_ExitsWithOneNamingTheLevelTheGesturesAndTheFrame()
    {
        Directory.CreateDirectory(data);
        string missed = Path.Combine(data, "missed.txt");
        // The first press (on the character) moves up into the sky.
        string[] lines = File.ReadAllLines(Solution("Hanger"));
        // Searches by entry name and not by position, so header lines may be added to the solution
        // file without breaking the test.
        int first = Array.FindIndex(lines, static l => l.StartsWith("press ", StringComparison.Ordinal));
        // The press keeps its second field and gets a new position; the file stays well formed, so
        // the failure comes from the play and not from the reader.
        lines[first] = "press " + lines[first].Split(' ')[1] + " 270 900";
        File.WriteAllLines(missed, lines);

        (int code, string output) = RunGame(false, "--replay", missed, "--headless", "--assets", Assets);

        Assert.True(code == 1, output);
        // Both gestures are still played although the first one misses, and the message gives the
        // count, the level's number, name and path, and the last frame.
        Assert.Contains("Replay of level 4 \"Hanger\" (Lab/Levels/Hanger) failed: not completed with 2 gestures (2 played); it reached frame 2400", output);
    }

    [Fact]
    public void Replay_BadFile_ExitsWithOneNamingTheFileAndTheLine()
    {
        Directory.CreateDirectory(data);
        string bad = Path.Combine(data, "bad.txt");
        // The first four lines are accepted as entries and "wobble" is the fifth, which is the 5
        // in the expected message.
        File.WriteAllText(bad, "gumlab-gestures 1\nlevel 2 Lab/Levels/Hanger\nrandom 1 2 3 4\nscreen 540 960\nwobble 3\n");

        (int code, string output) = RunGame(false, "--replay", bad, "--headless", "--assets", Assets);

        Assert.True(code == 1, output);
        Assert.Contains($"{bad}:5: unknown entry 'wobble'", output);
    }

    [DisplayFact]
    public void ContactSheet_WithDisplay_WritesOneCellPerListedLevel()
    {
        string png = Path.Combine(data, "sheet.png");

        (int code, string output) = RunGame(true, "--contact-sheet", png, "--width", "270", "--height", "480", "--mute", "--assets", Assets);

        Assert.True(code == 0, output);
        // The listed levels in 135 x 240 cells, at most ContactSheet.COLUMNS to a row, with 8-pixel gaps around them.
        int levels = ListedLevelCount();
        // A list shorter than one row makes a narrower sheet, with no empty columns.
        int columns = Math.Min(ContactSheet.COLUMNS, levels);
        // Division rounded up: 7 levels in 5 columns would give (7 + 4) / 5 = 2 rows.
        int rows = (levels + columns - 1) / columns;
        // The loaded pixels are native memory that the garbage collector does not free, hence the
        // finally block with UnloadImage.
        Raylib_cs.Image sheet = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            // A gap lies on both sides of every cell, so there is one more gap than cells: 2
            // columns make 2 * 135 + 3 * 8 = 294 pixels.
            Assert.Equal((columns * 135 + (columns + 1) * 8, rows * 240 + (rows + 1) * 8), (sheet.Width, sheet.Height));
            // x 4 lies inside the 8-pixel gap at the left edge, so this reads the sheet's own
            // background.
            Raylib_cs.Color gap = Raylib_cs.Raylib.GetImageColor(sheet, 4, 100);
            Assert.Equal((40, 40, 48), (gap.R, gap.G, gap.B));
            for (int cell = 0; cell < levels; cell++)
            {
                // Sky near the top of each cell: a level's sky (the levels vary its colours: day blue, dusk coral,
                // night indigo), not the sheet's grey.
                Raylib_cs.Color sky = Raylib_cs.Raylib.GetImageColor(sheet, 8 + cell % columns * (135 + 8) + 67, 8 + cell / columns * (240 + 8) + 5);
                // The three channel differences are added, so a sky that differs strongly in one
                // colour passes as well as one that differs a little in each. An empty cell would
                // come out at 0.
                int fromGap = Math.Abs(sky.R - gap.R) + Math.Abs(sky.G - gap.G) + Math.Abs(sky.B - gap.B);
                Assert.True(fromGap > 60, $"cell {cell + 1}: {sky.R},{sky.G},{sky.B}");
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(sheet);
        }

        Assert.Contains($"Contact sheet of {levels} level(s)", output);
    }

    [DisplayToolFact("xdotool")]
    public void Record_RealMouseInTheWindow_ReplaysToTheSameOutcomeHeadlessAndInTheWindow()
    {
        string xdotool = DisplayToolFactAttribute.FindTool("xdotool")!;
        string file = Path.Combine(data, "played.txt");
        // The game has to be running before the mouse tool starts. It stops by itself after 240
        // frames, so the drag must be over by then.
        Process game = StartGame(true, "--record", file, "--level", "2", "--frames", "240", "--mute", "--assets", Assets);

        // A drag from the character's head to the left wall, pressed and released slowly enough for the window to see.
        using (Process mouse = Process.Start(new ProcessStartInfo(xdotool,
                   ["search", "--sync", "--onlyvisible", "--name", "^GumLab [0-9]", "sleep", "0.5", "mousemove", "--window", "%1", "270", "410", "sleep", "0.2",
                    "mousedown", "1", "sleep", "0.1", "mousemove", "--window", "%1", "140", "300", "sleep", "0.1", "mousemove", "--window", "%1", "12", "190",
                    "sleep", "0.2", "mouseup", "1"])
               {
                   RedirectStandardOutput = true,
                   RedirectStandardError = true,
               })!)
        {
            // The wait is bounded, because the tool's search for the window blocks until a match
            // appears.
            Assert.True(mouse.WaitForExit(30_000), "xdotool did not finish");
        }

        (int code, string output) = Finish(game);
        Assert.True(code == 0, output);
        GestureRecording recording = GestureRecording.Load(file);
        // One drag is one gesture: the press, the moves and the release must not be split.
        Assert.Equal(1, recording.GestureCount);
        // Takes the stopping frame and the 16-digit outcome from the recording's own text; these
        // are what both replays must reach.
        string recorded = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(file), "stopped at frame (\\d+) .*outcome ([0-9A-F]{16})").Value;
        // Value is empty when the pattern is not found, so a recording without the line fails here
        // and not in the slicing below.
        Assert.NotEmpty(recorded);

        (int headlessCode, string headless) = RunGame(false, "--replay", file, "--headless", "--assets", Assets);
        (int windowCode, string window) = RunGame(true, "--replay", file, "--mute", "--width", "270", "--height", "480", "--assets", Assets);

        // The recording stopped before the level ended, so both replays end there too, not completed.
        string frame = System.Text.RegularExpressions.Regex.Match(recorded, "stopped at frame (\\d+)").Groups[1].Value;
        // The pattern ends with the 16 hexadecimal digits, so the last 16 characters are the
        // outcome.
        string outcome = recorded[^16..];
        Assert.Equal((1, 1), (headlessCode, windowCode));
        // The space after the number matters: without it, frame 24 would also be found in frame
        // 240.
        Assert.Contains($"reached frame {frame} ", headless);
        Assert.Contains($"outcome {outcome}", headless);
        Assert.Contains($"reached frame {frame} ", window);
        // This replay ran in a window of 270 x 480, smaller than the default the recording was
        // made in, and must still reach the same outcome.
        Assert.Contains($"outcome {outcome}", window);
    }

    /// <summary>No sound device whatever the machine has: the sound server is not there, and the sound library has no device configured.</summary>
    private Dictionary<string, string> NoSoundDevice()
    {
        Directory.CreateDirectory(data);
        string alsa = Path.Combine(data, "no-devices.conf");
        File.WriteAllText(alsa, "# no devices\n");
        string pulse = Path.Combine(data, "client.conf");
        // Stops the client library from starting a sound server of its own when it finds none.
        File.WriteAllText(pulse, "autospawn = no\n");
        // The socket path is never created, so connecting to the sound server fails on any
        // machine.
        return new Dictionary<string, string>
        {
            ["ALSA_CONFIG_PATH"] = alsa,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(data, "no-such-socket"),
            ["PULSE_CLIENTCONFIG"] = pulse,
        };
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Window_NoSoundDevice_SaysSoOnce_AndShowsTheAudioLibrarysLinesOnlyWhenVerbose(bool verbose)
    {
        var args = new List<string> { "--frames", "5", "--width", "270", "--height", "480", "--assets", Assets, "--data-dir", data };
        if (verbose) args.Add("--verbose");

        (int code, string output) = RunGame(true, NoSoundDevice(), args.ToArray());

        Assert.True(code == 0, output);
        string[] lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        // Said once in the log; the console shows it (with every other log line) only with --verbose.
        Assert.Single(GameLog.Split('\n'), l => l.Contains("Audio: no sound device; running silent on a simulated clock."));
        // The log is read from the file and these lines from the console, so the message may be
        // missing here and still be present there.
        Assert.Equal(verbose ? 1 : 0, lines.Count(l => l.Contains("Audio: no sound device; running silent on a simulated clock.")));
        // The comparison minds case: the library's "AUDIO:" lines match, while the game's own
        // "Audio:" line does not.
        string[] library = lines.Where(l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal)).ToArray();
        if (verbose) Assert.NotEmpty(library);
        else Assert.True(library.Length == 0, string.Join("\n", library));
    }

    [Fact]
    public void Playable_Headless_PlaysTheLevelAlone_AndSaysItIsNotFinished()
    {
        (int code, string output) = RunGame(false, "--playable", "Lab/Levels/Hanger", "--headless", "--frames", "30", "--assets", Assets, "--data-dir", data);

        Assert.True(code == 0, output);
        Assert.Contains("Playable: Lab/Levels/Hanger plays on its own", output);
        // Running out of frames is no error: the exit code is 0 and the message says that the
        // level was not finished.
        Assert.Contains("Playable level Hanger: not finished after 30 frames", output);
        // No service layer: nothing is saved or recorded.
        Assert.False(Directory.Exists(Path.Combine(data, "analytics")), output);
        Assert.DoesNotContain("SystemService", output);
    }

    [Fact]
    public void Playable_UnknownLevel_SaysWhatIsWrongAndExitsWithTwo()
    {
        (int code, string output) = RunGame(false, "--playable", "Lab/Levels/Nowhere", "--headless", "--frames", "5", "--assets", Assets, "--data-dir", data);

        // A level that does not exist counts as a mistake on the command line, so the code is 2
        // and not the 1 of a level that fails to load.
        Assert.Equal(2, code);
        Assert.Contains("no level 'Lab/Levels/Nowhere'", output);
    }

    /// <summary>Makes what a hostile path case names inside the test's folder: a named pipe, a link, a file.</summary>
    private string Hostile(string what)
    {
        Directory.CreateDirectory(data);
        string path = Path.Combine(data, what);
        switch (what)
        {
            case "PIPE":
                // Waits for mkfifo to finish, so that the pipe exists before the game is given its
                // path.
                using (Process mkfifo = Process.Start("mkfifo", path)) mkfifo.WaitForExit(10_000);
                return path;
            case "LINK":
                // The link points at a file with known text, so the test can see whether the game
                // wrote through it.
                File.WriteAllText(path + ".target", "keep me");
                File.CreateSymbolicLink(path, path + ".target");
                return path;
            case "FILE":
                File.WriteAllText(path, "not a folder");
                return path;
            default:
                // Values such as /dev/zero or 9000 are used as they are.
                return what;
        }
    }

    [Theory]
    [InlineData("--replay", "/dev/zero", "is not a regular file")]
    [InlineData("--replay", "/dev/urandom", "is not a regular file")]
    [InlineData("--replay", "PIPE", "is not a regular file")]
    [InlineData("--record", "PIPE", "is not a regular file")]
    [InlineData("--record", "/dev/null", "is not a regular file")]
    [InlineData("--record", "LINK", "is a symbolic link")]
    [InlineData("--width", "9000", "is too large")]
    [InlineData("GUMLAB_DATA_DIR", "FILE", "GUMLAB_DATA_DIR")]
    public void HostilePath_IsRefusedUpFrontInOneLine_LeavingItAsItWas(string option, string value, string problem)
    {
        string path = Hostile(value);
        bool environment = option == "GUMLAB_DATA_DIR";
        var env = new Dictionary<string, string>();
        if (environment) env["GUMLAB_DATA_DIR"] = path;
        // Three shapes of line: the variable is tried with a plain headless run, --replay with
        // --headless, and the other options with the assets folder in a windowed mode.
        string[] args = environment ? ["--headless", "--frames", "1", "--assets", Assets] : option == "--replay" ? ["--headless", option, path] : [option, path, "--assets", Assets];

        (int code, string output) = RunGame(true, env, args);

        Assert.True(code == 2, output);
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("GumLab: ", line);
        Assert.Contains(problem, line);
        Assert.DoesNotContain("   at ", output);
        // Reading the link reads its target, so the text is unchanged only if the game did not
        // write through the link. The next line checks that the pipe was not replaced by an
        // ordinary file.
        if (value == "LINK") Assert.Equal("keep me", File.ReadAllText(path));
        if (value == "PIPE") Assert.False(GumLab.Engine.FileKind.IsRegularFile(path));
    }

    [Theory]
    [InlineData("limit ", "limit 2147483647", "past the longest a recording may run")]
    [InlineData("screen ", "screen 2147483647 960", "is too large")]
    [InlineData("level ", "level 4 Lab/Levels/Nowhere", "is not in the level list")]
    public void Replay_ValuesPastTheirBounds_OneLineWithFileAndLine_ExitOne(string entry, string replacement, string problem)
    {
        Directory.CreateDirectory(data);
        string file = Path.Combine(data, "bounds.txt");
        string[] lines = File.ReadAllLines(Solution("Hanger"));
        // The line is found by its entry name, and its index is kept for the expected message.
        int at = Array.FindIndex(lines, l => l.StartsWith(entry, StringComparison.Ordinal));
        lines[at] = replacement;
        File.WriteAllLines(file, lines);

        (int code, string output) = RunGame(false, "--replay", file, "--headless", "--assets", Assets);

        Assert.True(code == 1, output);
        // One line names the problem (a recording refused before the game starts prints nothing else; one whose level
        // the game cannot find is said after the game's own start lines).
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("GumLab: ", StringComparison.Ordinal) || l.StartsWith(file, StringComparison.Ordinal));
        Assert.Contains($"{file}:{at + 1}: ", line);
        Assert.Contains(problem, line);
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public void Playable_MainScene_IsRefusedInOneLine()
    {
        (int code, string output) = RunGame(false, "--playable", "Main", "--headless", "--frames", "5", "--assets", Assets, "--data-dir", data);

        Assert.True(code == 2, output);
        // Lines that begin with a bracket are the game's log lines and are left out; exactly one
        // other line may remain.
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith("[", StringComparison.Ordinal));
        Assert.Contains("'Main' is not a level", line);
        Assert.DoesNotContain("   at ", output);
    }

    /// <summary>
    /// LEVEL is replaced by Hanger's number in the level list, so the same broken file is reached
    /// by path under --playable and by number under --level, and both must report it alike.
    /// </summary>
    [Theory]
    [InlineData("--playable", "Lab/Levels/Hanger", "  - type: LocalLevel\n", "  - type: LocalLevel\n    noSuchKey: 1\n", @"Hanger\.yaml:\d+:\d+: .*unknown field 'noSuchKey'")]
    [InlineData("--level", "LEVEL", "  - type: LocalLevel\n", "  - type: LocalLevel\n    noSuchKey: 1\n", @"Hanger\.yaml:\d+:\d+: .*unknown field 'noSuchKey'")]
    [InlineData("--level", "LEVEL", "  - type: LocalLevel\n    skyboxMaterial: \"@Lab/Materials/Sky\"\n", "  - type: ObjectMaterial\n", @"Hanger\.yaml:1:1: .*needs a level component")]
    [InlineData("--playable", "Lab/Levels/Hanger", "\"@Lab/Materials/Sky\"", "\"@Main\"", @"Hanger\.yaml:\d+:\d+: .*'Main' \(Material\) not found")]
    public void BrokenLevel_IsRefusedWithFileAndLine_ExitOne_UnderPlayableAsUnderLevel(string option, string value, string find, string replace, string problem)
    {
        // The whole assets tree is copied, so the level can be broken without touching the
        // repository's files.
        string assets = Path.Combine(data, "assets");
        foreach (string f in Directory.GetFiles(Assets, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(assets, Path.GetRelativePath(Assets, f));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(f, copy);
        }

        string hanger = Path.Combine(assets, "Lab", "Levels", "Hanger.yaml");
        string level = File.ReadAllText(hanger);
        // Replace does nothing when the text is missing, and the game would then load a sound
        // level; this check makes a changed level file fail clearly.
        Assert.Contains(find, level);
        File.WriteAllText(hanger, level.Replace(find, replace, StringComparison.Ordinal));
        // Finds the level's number from the list file: lines starting with "- Lab/Levels/" are
        // kept, the two characters "- " are cut off, and the index is raised by one because
        // --level counts from 1.
        int place = Array.IndexOf(File.ReadAllLines(Path.Combine(assets, "Lab", "LevelMasterData.yaml")).Where(l => l.TrimStart().StartsWith("- Lab/Levels/", StringComparison.Ordinal)).Select(l => l.Trim()[2..]).ToArray(), "Lab/Levels/Hanger") + 1;

        (int code, string output) = RunGame(false, option, value == "LEVEL" ? place.ToString(System.Globalization.CultureInfo.InvariantCulture) : value,
            "--headless", "--frames", "30", "--assets", assets, "--data-dir", Path.Combine(data, "d"));

        // The command line is right and the level's content is not, so the code is 1 where a
        // refused option gives 2.
        Assert.True(code == 1, output);
        Assert.Matches(problem, output);
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public void Playable_WritesItsLogIntoTheDataFolderItWasGiven()
    {
        string elsewhere = Path.Combine(data, "elsewhere");
        // Both variables point to another folder, so the test fails if either is preferred to
        // --data-dir.
        var env = new Dictionary<string, string> { ["GUMLAB_DATA_DIR"] = elsewhere, ["XDG_DATA_HOME"] = elsewhere };
        string given = Path.Combine(data, "given");

        (int code, string output) = RunGame(false, env, "--playable", "Lab/Levels/Hanger", "--headless", "--frames", "5", "--assets", Assets, "--data-dir", given);

        Assert.True(code == 0, output);
        Assert.Contains("Playable: Lab/Levels/Hanger plays on its own", File.ReadAllText(Path.Combine(given, GameHost.LOG_FILE)));
        // The other folder must not even be created, which also rules out a log opened there
        // before the option was read.
        Assert.False(Directory.Exists(elsewhere), output);
    }

    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Window_ConsoleShowsOneStartLine_AndEveryLineOnlyWhenVerbose_WhileTheLogKeepsThemAll(bool verbose)
    {
        var args = new List<string> { "--frames", "30", "--width", "270", "--height", "480", "--mute", "--assets", Assets, "--data-dir", data };
        if (verbose) args.Add("--verbose");

        (int code, string output) = RunGame(true, args.ToArray());

        Assert.True(code == 0, output);
        string[] lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        // These two texts are looked for in the log file in both cases, so a quiet console may not
        // make the log any shorter.
        Assert.Contains("SystemService.ManualStart", GameLog);
        Assert.Contains("[Active AB Tests]", GameLog);
        if (verbose)
        {
            Assert.Contains(lines, static l => l.Contains("SystemService.ManualStart", StringComparison.Ordinal));
            Assert.True(lines.Length > 20, output);
        }
        else
        {
            // ToString(3) keeps three parts of the assembly version, as in 1.0.0, to match the
            // form the start line uses.
            string version = typeof(GameHost).Assembly.GetName().Version!.ToString(3);
            // Compares the full list of lines, so one extra line on a quiet console fails the
            // test.
            Assert.Equal([$"GumLab {version}: data in {data}, log in {Path.Combine(data, GameHost.LOG_FILE)}"], lines);
        }
    }
}
