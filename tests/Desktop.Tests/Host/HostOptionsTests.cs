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

    public static TheoryData<string> Rejected => new()
    {
        "--headless --bench-render --frames 3",
        "--headless --screenshot a.png --frames 3",
        "--width 0",
        "--height",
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
}
