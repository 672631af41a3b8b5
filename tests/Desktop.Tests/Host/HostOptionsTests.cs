/*
 * Checks how HostOptions.Parse turns a command line into a mode and its values, and which lines it
 * refuses with an ArgumentException. Tables of lines drive the mode and refusal tests, splitting
 * each line at spaces. Where environment variables matter, the test passes its own lookup
 * function, so the machine's settings play no part. The remaining tests follow the parsed values
 * into the options a game starts with: ToGameHostOptions for normal play,
 * ToIsolatedGameHostOptions for recordings, replays and the contact sheet.
 */
namespace GumLab.Desktop.Tests.Host;

public sealed class HostOptionsTests
{
    [Fact]
    public void Parse_Defaults_PortraitWindow()
    {
        HostOptions o = HostOptions.Parse([]);
        Assert.Equal(540, o.Width);
        Assert.Equal(960, o.Height);
        Assert.False(o.Headless);
        Assert.IsType<PlayMode>(o.Mode);
    }

    /// <summary>
    /// Each line is valid as it stands, and some options change role with their company: --headless
    /// is a mode by itself but a modifier beside --replay or --playable. --help wins even over a
    /// pair that is refused without it, --record with --autoplay.
    /// </summary>
    public static TheoryData<string, Type> Modes => new()
    {
        { "", typeof(PlayMode) },
        { "--headless --frames 3", typeof(HeadlessMode) },
        { "--screenshot a.png --frames 3", typeof(ScreenshotMode) },
        { "--record r.txt --level 2", typeof(RecordMode) },
        { "--replay r.txt", typeof(ReplayMode) },
        { "--headless --replay r.txt", typeof(ReplayMode) },
        { "--playable 2 --screenshot p.png", typeof(PlayableMode) },
        { "--playable 2 --headless --frames 5", typeof(PlayableMode) },
        { "--contact-sheet s.png --width 270", typeof(ContactSheetMode) },
        { "--bench-render --frames 7", typeof(BenchRenderMode) },
        { "--bench-overlay", typeof(BenchOverlayMode) },
        { "--bench-resolution 3 --level 2", typeof(BenchResolutionMode) },
        { "--bench-levels --width 270 --height 480", typeof(BenchLevelsMode) },
        { "--demo --level 3 --data-dir d --frames 600", typeof(DemoMode) },
        { "--watch --level 4", typeof(WatchMode) },
        { "--watch --level 4 --assets a --data-dir d --width 270 --height 480 --mute --verbose", typeof(WatchMode) },
        { "--record r.txt --autoplay --help", typeof(HelpMode) },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Parse_ModeOptionAndWhatItTakes_PicksThatMode(string line, Type mode)
    {
        // Splitting an empty string gives one empty argument, not none, so the empty line is
        // passed as an empty array.
        HostOptions o = HostOptions.Parse(line.Length == 0 ? [] : line.Split(' '));
        // IsType wants the exact class, so a mode derived from the expected one fails.
        Assert.IsType(mode, o.Mode);
    }

    /// <summary>Modes mixed, or given an option they do not take: refused with one line that names both.</summary>
    public static TheoryData<string, string> Mixed => new()
    {
        { "--bench-levels --bench-overlay", "--bench-levels does not take --bench-overlay" },
        { "--bench-levels --bench-resolution 2", "--bench-levels does not take --bench-resolution" },
        { "--bench-levels --autoplay --level 3", "--bench-levels does not take --autoplay" },
        { "--frames 10 --bench-levels", "--bench-levels does not take --frames" },
        { "--bench-render --screenshot s.png", "--bench-render does not take --screenshot" },
        { "--headless --frames 3 --mute", "--headless does not take --mute" },
        { "--headless --frames 3 --width 300", "--headless does not take --width" },
        { "--replay r.txt --headless --verbose", "--replay --headless does not take --verbose" },
        { "--playable 2 --headless --screenshot p.png", "--playable --headless does not take --screenshot" },
        { "--record r.txt --data-dir d", "--record does not take --data-dir" },
        { "--contact-sheet s.png --seed 4", "--contact-sheet does not take --seed" },
        { "--bench-overlay --no-ads", "--bench-overlay does not take --no-ads" },
        { "--demo --autoplay", "--demo does not take --autoplay" },
        { "--demo --headless --frames 3", "--demo does not take --headless" },
        { "--demo --replay r.txt", "--demo does not take --replay" },
        { "--headless", "--headless needs --frames N" },
        { "--watch", "--watch needs --level N" },
        { "--watch --level 2 --frames 9", "--watch does not take --frames" },
        { "--watch --level 2 --autoplay", "--watch does not take --autoplay" },
        { "--watch --level 2 --headless", "--watch does not take --headless" },
        { "--level 2 --level 3", "--level is given more than once" },
    };

    /// <summary>
    /// The message names the mode first wherever it stands in the line: "--frames 10
    /// --bench-levels" still reads "--bench-levels does not take --frames".
    /// </summary>
    [Theory]
    [MemberData(nameof(Mixed))]
    public void Parse_MixedModesOrAnOptionTheModeDoesNotTake_RefusedWithOneLine(string line, string message)
    {
        // Throws accepts ArgumentException itself and no derived type, so an ArgumentNullException
        // from inside the parser fails the test.
        ArgumentException e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(line.Split(' ')));
        // Only the start is compared, so the message may go on after the quoted part, as long as
        // it stays on one line.
        Assert.StartsWith(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Usage_ListsEveryModeWithWhatItTakes()
    {
        foreach (HostMode mode in HostModes.All)
        {
            // The mode without a selector is listed as "(no mode)". The two spaces before the
            // entry and the one after make it match a whole entry, not the start of a longer one.
            string entry = mode.Selector?.Form ?? "(no mode)";
            Assert.Contains("  " + entry + " ", HostOptions.Usage);
        }

        // The usage text is compared word for word, so rewording the option list or the exit
        // code's line means changing these two checks.
        Assert.Contains("takes --assets, --width, --height, --mute, --verbose", HostOptions.Usage);
        Assert.Contains("3 a window was asked for and no display opens", HostOptions.Usage);
    }

    /// <summary>
    /// Lines where the refusal matters and not its wording: clashing modes, missing values and
    /// sizes or counts of zero.
    /// </summary>
    public static TheoryData<string> Rejected => new()
    {
        "--headless --bench-render --frames 3",
        "--headless --screenshot a.png --frames 3",
        "--width 0",
        "--height",
        "--record r.txt --headless",
        "--contact-sheet s.png --headless",
        "--replay r.txt --record s.txt",
        "--replay r.txt --screenshot s.png",
        "--replay r.txt --level 2",
        "--replay r.txt --headless --frames 10",
        "--record r.txt --autoplay",
        "--contact-sheet s.png --level 2",
        "--replay",
        "--playable 2 --record r.txt",
        "--playable 2 --level 3",
        "--playable 2 --autoplay",
        "--playable",
        "--bench-resolution 4 --headless --frames 3",
        "--bench-resolution 4 --bench-render",
        "--bench-resolution 0",
        "--bench-levels --headless",
        "--bench-levels --bench-render",
        "--bench-levels --replay r.txt",
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void Parse_WindowOnlyOrBadValues_Rejected(string line)
    {
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(line.Split(' ')));
    }

    [Fact]
    public void Parse_WindowOptions_Read()
    {
        // --frames belongs to the screenshot here; the mode stays ScreenshotMode and the size,
        // sound and frame values are read beside it.
        HostOptions o = HostOptions.Parse(["--width", "800", "--height", "600", "--screenshot", "x.png", "--frames", "7", "--mute"]);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal("x.png", o.Screenshot);
        Assert.Equal(7, o.Frames);
        Assert.True(o.Mute);
        Assert.IsType<ScreenshotMode>(o.Mode);
    }

    [Fact]
    public void Parse_RecordingOptions_Read()
    {
        HostOptions replay = HostOptions.Parse(["--replay", "a.txt", "--headless"]);
        HostOptions record = HostOptions.Parse(["--record", "b.txt", "--level", "3"]);
        HostOptions sheet = HostOptions.Parse(["--contact-sheet", "c.png"]);

        // A headless replay needs no --frames, unlike --headless alone, and Frames stays null to
        // say none was given.
        Assert.Equal(("a.txt", true, (int?)null), (replay.ModeValue, replay.Headless, replay.Frames));
        Assert.Equal(("b.txt", 3), (record.ModeValue, record.Level));
        Assert.Equal("c.png", sheet.ModeValue);
        // An isolated game gets no data folder, so a recording does not start from the player's
        // saved progress; the level still carries over.
        Assert.Null(record.ToIsolatedGameHostOptions().DataDirectory);
        Assert.Equal(3, record.ToIsolatedGameHostOptions().Level);
    }

    [Theory]
    [InlineData("--no-analytics", null, true)]
    [InlineData("", "1", true)]
    [InlineData("", "true", true)]
    [InlineData("", "0", false)]
    [InlineData("", null, false)]
    public void Parse_NoAnalyticsFlagOrEnvironment_SwitchesAnalyticsOff(string line, string? variable, bool off)
    {
        // The lookup answers for this one variable. "1" and "true" switch analytics off, "0" and
        // an unset variable leave them on, and the flag needs no variable.
        HostOptions o = HostOptions.Parse(line.Length == 0 ? [] : line.Split(' '), name => name == "GUMLAB_NO_ANALYTICS" ? variable : null);
        Assert.Equal(off, o.NoAnalytics);
        Assert.Equal(off, o.ToGameHostOptions().NoAnalytics);
    }

    [Fact]
    public void Parse_Seed_FixesTheRandomState_ElseEachLaunchDrawsItsOwn()
    {
        // A negative number after --seed is taken as its value, not as another option.
        Assert.Equal(-5, HostOptions.Parse(["--seed", "-5"]).ToGameHostOptions().RandomSeed);
        HostOptions unseeded = HostOptions.Parse([]);
        // The five seeds come from one parsed object, so the draw happens in ToGameHostOptions and
        // not in Parse.
        int?[] seeds = Enumerable.Range(0, 5).Select(_ => unseeded.ToGameHostOptions().RandomSeed).ToArray();
        Assert.All(seeds, s => Assert.NotNull(s));
        // Two equal draws by chance are tolerated; the test fails only if all five are the same.
        Assert.True(seeds.Distinct().Count() > 1);
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--seed", "x"]));
    }

    [Theory]
    [InlineData("--no-ads", null, true)]
    [InlineData("", "1", true)]
    [InlineData("", "yes", true)]
    [InlineData("", "0", false)]
    [InlineData("", null, false)]
    public void Parse_NoAdsFlagOrEnvironment_LeavesTheAdvertisementNetworkWithoutFill(string line, string? variable, bool off)
    {
        // Works like the analytics switch, and "yes" counts as on here too.
        HostOptions o = HostOptions.Parse(line.Length == 0 ? [] : line.Split(' '), name => name == "GUMLAB_NO_ADS" ? variable : null);
        Assert.Equal(off, o.NoAds);
        Assert.Equal(off, o.ToGameHostOptions().NoAds);
        // Recordings, replays and the contact sheet never show an advertisement and keep their screen's size.
        Assert.True(o.ToIsolatedGameHostOptions().NoAds);
        // Both values hold whatever the flag or variable says, including the cases where NoAds is
        // false for a normal game.
        Assert.True(o.ToIsolatedGameHostOptions().HoldScreenSize);
    }

    [Fact]
    public void Parse_PlayableAndResolutionBenchmark_Read()
    {
        HostOptions playable = HostOptions.Parse(["--playable", "Lab/Levels/Hanger", "--headless", "--frames", "30"]);
        Assert.Equal("Lab/Levels/Hanger", playable.ModeValue);
        // A playable is named by path or by number; either way ModeValue keeps the text as it was
        // typed.
        Assert.Equal("2", HostOptions.Parse(["--playable", "2", "--screenshot", "p.png"]).ModeValue);
        Assert.Equal("5", HostOptions.Parse(["--bench-resolution", "5", "--width", "1080", "--height", "1920"]).ModeValue);
    }

    /// <summary>F12's folder: the data folder's screenshots in every mode, the default one for a mode that takes no --data-dir.</summary>
    [Theory]
    [InlineData("--data-dir /d", null, null, "/d/screenshots")]
    [InlineData("", "/e", null, "/e/screenshots")]
    [InlineData("--record r.txt", "/e", null, "/e/screenshots")]
    [InlineData("--replay r.txt", null, "/x", "/x/GumLab/screenshots")]
    [InlineData("--playable 2 --data-dir /d", "/e", null, "/d/screenshots")]
    [InlineData("--demo --data-dir /d", "/e", null, "/d/screenshots")]
    [InlineData("--demo", "/e", null, "/e/screenshots")]
    public void ScreenshotFolder_IsTheDataFolders_InEveryMode(string line, string? dataVariable, string? xdg, string folder)
    {
        // A --data-dir beats GUMLAB_DATA_DIR, as the playable case shows: /d wins over /e. A
        // folder found through XDG_DATA_HOME gets GumLab added, so /x becomes
        // /x/GumLab/screenshots, while the other two are used as given.
        HostOptions o = HostOptions.Parse(line.Length == 0 ? [] : line.Split(' '), name => name switch
        {
            "GUMLAB_DATA_DIR" => dataVariable,
            "XDG_DATA_HOME" => xdg,
            _ => null,
        });
        Assert.Equal(folder, o.ScreenshotFolder);
    }

    [Fact]
    public void DemoPlayFrom_IsANormalGameAtTheShownLevel_WithThePlayersDataFolder()
    {
        HostOptions o = HostOptions.Parse(["--demo", "--level", "2", "--data-dir", "/d", "--seed", "7"]);

        // The level shown when the player clicked, 5, replaces the --level 2 the demo began with;
        // the data folder and the seed are kept.
        Hosting.GameHostOptions play = DemoMode.PlayFrom(o, 5);

        Assert.Equal((5, "/d", 7, false), (play.Level, play.DataDirectory, play.RandomSeed, play.HoldScreenSize));
        // The same options without the data folder: the isolated form drops it even though
        // --data-dir was given.
        Assert.Null(o.ToIsolatedGameHostOptions().DataDirectory);
    }
}
