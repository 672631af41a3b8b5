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
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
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

    /// <summary>No sound device whatever the machine has: the sound server is not there, and the sound library has no device configured.</summary>
    private Dictionary<string, string> NoSoundDevice()
    {
        Directory.CreateDirectory(data);
        string alsa = Path.Combine(data, "no-devices.conf");
        File.WriteAllText(alsa, "# no devices\n");
        string pulse = Path.Combine(data, "client.conf");
        File.WriteAllText(pulse, "autospawn = no\n");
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
        Assert.Single(lines, l => l.Contains("Audio: no sound device; running silent on a simulated clock."));
        string[] library = lines.Where(l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal)).ToArray();
        if (verbose) Assert.NotEmpty(library);
        else Assert.True(library.Length == 0, string.Join("\n", library));
    }
}
