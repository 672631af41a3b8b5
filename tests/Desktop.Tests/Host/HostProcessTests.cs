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

    private static (int code, string output) RunGame(bool withDisplay, params string[] args)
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
    public void BadCommandLine_OneClearLineAndExitTwo(params string[] args)
    {
        Directory.CreateDirectory(data);
        string file = Path.Combine(data, "a-file");
        File.WriteAllText(file, "not a folder");
        string[] line = [.. args.Select(a => a == "FILE" ? file : a), "--headless", "--frames", "1"];
        if (args.Contains("--headless")) line = args;

        (int code, string output) = RunGame(false, line);

        Assert.True(code == 2, output);
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, output);
        Assert.StartsWith("GumLab: ", lines[0]);
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public void Headless_NoDisplay_RunsFramesAndSaves()
    {
        (int code, string output) = RunGame(false, "--headless", "--frames", "10", "--assets", Assets, "--data-dir", data);

        Assert.True(code == 0, output);
        Assert.True(File.Exists(Path.Combine(data, "settings.json")), output);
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
