/*
 * Covers the reading of the command line into HostOptions and its conversion into game host
 * options. HostOptions.Parse takes the words and, optionally, a function that looks up environment
 * variables, and throws ArgumentException for a line it refuses. ToGameHostOptions serves ordinary
 * play, while ToIsolatedGameHostOptions serves recordings, replays and the contact sheet and
 * carries fixed choices of its own. The tests pass the lookup function in, so the process's real
 * environment is not touched.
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
        Assert.False(o.BenchRender);
    }

    /// <summary>
    /// Each row is one whole command line that is later split at single spaces, so a value in it
    /// cannot contain a space. The rows cover options that exclude each other, values out of range
    /// and options whose value is missing.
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
        HostOptions o = HostOptions.Parse(["--width", "800", "--height", "600", "--screenshot", "x.png", "--frames", "7", "--mute", "--bench-render"]);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal("x.png", o.Screenshot);
        Assert.Equal(7, o.Frames);
        Assert.True(o.Mute);
        Assert.True(o.BenchRender);
    }

    [Fact]
    public void Parse_RecordingOptions_Read()
    {
        HostOptions replay = HostOptions.Parse(["--replay", "a.txt", "--headless"]);
        HostOptions record = HostOptions.Parse(["--record", "b.txt", "--level", "3"]);
        HostOptions sheet = HostOptions.Parse(["--contact-sheet", "c.png"]);

        // Frames is null when the option was not given, which differs from any number; the cast
        // gives the expected tuple the same nullable type.
        Assert.Equal(("a.txt", true, (int?)null), (replay.Replay, replay.Headless, replay.Frames));
        Assert.Equal(("b.txt", 3), (record.Record, record.Level));
        Assert.Equal("c.png", sheet.ContactSheet);
        // The isolated options leave the data directory unset but still carry the level chosen on
        // the command line.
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
        // An empty line must become an empty array, because splitting an empty string gives one
        // empty word, which Parse would receive as an argument. The lookup answers for this one
        // variable name only and returns null for others.
        HostOptions o = HostOptions.Parse(line.Length == 0 ? [] : line.Split(' '), name => name == "GUMLAB_NO_ANALYTICS" ? variable : null);
        Assert.Equal(off, o.NoAnalytics);
        Assert.Equal(off, o.ToGameHostOptions().NoAnalytics);
    }

    [Fact]
    public void Parse_Seed_FixesTheRandomState_ElseEachLaunchDrawsItsOwn()
    {
        Assert.Equal(-5, HostOptions.Parse(["--seed", "-5"]).ToGameHostOptions().RandomSeed);
        HostOptions unseeded = HostOptions.Parse([]);
        // The seed is drawn on each conversion, not once in Parse, so the same unseeded options
        // are converted five times. Requiring only two different values tolerates a chance repeat.
        int?[] seeds = Enumerable.Range(0, 5).Select(_ => unseeded.ToGameHostOptions().RandomSeed).ToArray();
        Assert.All(seeds, s => Assert.NotNull(s));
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
        HostOptions o = HostOptions.Parse(line.Length == 0 ? [] : line.Split(' '), name => name == "GUMLAB_NO_ADS" ? variable : null);
        Assert.Equal(off, o.NoAds);
        // The parsed value must also survive the conversion, since the game host receives the
        // converted options.
        Assert.Equal(off, o.ToGameHostOptions().NoAds);
        // Recordings, replays and the contact sheet never show an advertisement and keep their screen's size.
        Assert.True(o.ToIsolatedGameHostOptions().NoAds);
        Assert.True(o.ToIsolatedGameHostOptions().HoldScreenSize);
    }

    [Fact]
    public void Parse_PlayableAndResolutionBenchmark_Read()
    {
        HostOptions playable = HostOptions.Parse(["--playable", "Lab/Levels/Hanger", "--headless", "--frames", "30"]);
        Assert.Equal("Lab/Levels/Hanger", playable.Playable);
        // Playable is kept as text, so it holds either a level's path or a number such as "2".
        Assert.Equal("2", HostOptions.Parse(["--playable", "2", "--screenshot", "p.png"]).Playable);
        Assert.Equal(5, HostOptions.Parse(["--bench-resolution", "5", "--width", "1080", "--height", "1920"]).BenchResolutionLevels);
    }
}
