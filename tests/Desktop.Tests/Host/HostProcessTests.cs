using System.Diagnostics;
using GumLab.Boot;
using GumLab.Desktop.Tests.Window;

namespace GumLab.Desktop.Tests.Host;

/// <summary>The game program run as players run it, in a process of its own.</summary>
public sealed class HostProcessTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "gumlab-host-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    private static string Assets => GameHost.FindAssets(null) ?? throw new InvalidOperationException("the repository's assets folder was not found");

    private static (int code, string output) RunGame(bool withDisplay, params string[] args) => RunGame(withDisplay, null, args);

    private static (int code, string output) RunGame(bool withDisplay, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GumLab.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        if (!withDisplay) start.Environment.Remove("DISPLAY");
        start.Environment.Remove("GUMLAB_NO_ANALYTICS");
        foreach (KeyValuePair<string, string> e in environment ?? new Dictionary<string, string>()) start.Environment[e.Key] = e.Value;
        using Process process = Process.Start(start)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(true);
            throw new TimeoutException("the game did not exit");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [Fact]
    public void Window_NoDisplay_ExplainsAndExitsWithTwo()
    {
        (int code, string output) = RunGame(false, "--assets", Assets, "--data-dir", data);

        Assert.Equal(2, code);
        Assert.Contains("no display", output);
        Assert.Contains("--headless", output);
        Assert.Contains("xvfb-run", output);
    }

    [Fact]
    public void Headless_NoDisplay_RunsFramesAndSaves()
    {
        (int code, string output) = RunGame(false, "--headless", "--frames", "10", "--assets", Assets, "--data-dir", data);

        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(data, "settings.json")), output);
    }

    private string Events => Path.Combine(data, "analytics", "events.ndjson");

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
        Assert.StartsWith(first, both, StringComparison.Ordinal);
        Assert.Equal(1, Count(both, "vl_first_open"));
        Assert.Equal(2, Count(both, "level_start"));
        Assert.True(File.Exists(Path.Combine(data, "analytics", "attribution.ndjson")));
    }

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
        Assert.True(File.Exists(Path.Combine(data, "settings.json")), output);
        Assert.False(Directory.Exists(Path.Combine(data, "analytics")), output);
    }

    [DisplayFact]
    public void Screenshot_WithDisplay_WritesPngOfTheBuffer()
    {
        string png = Path.Combine(data, "shots", "shot.png");

        (int code, string output) = RunGame(true, "--screenshot", png, "--frames", "5", "--width", "270", "--height", "480", "--mute",
            "--assets", Assets, "--data-dir", data);

        Assert.True(code == 0, output);
        byte[] bytes = File.ReadAllBytes(png);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // PNG header: width and height, big-endian, at bytes 16..23.
        Assert.Equal(270, (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19]);
        Assert.Equal(480, (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23]);
        Assert.Contains("Audio: muted", output);
    }
}
