using System.Diagnostics;
using GumLab.Desktop.Tests.Window;
using static GumLab.Desktop.Tests.Host.HostProcessTests;

namespace GumLab.Desktop.Tests.Host;

/// <summary>
/// The program's window modes driven through the X server, as a player drives them: F12 in each saves into the data
/// folder, and a click leaves the demo into play. In the window tests' collection, so that no other window is open.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class WindowModeKeyTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "gumlab-mode-keys-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    /// <summary>Starts the game with <paramref name="args"/>, runs xdotool on its window with <paramref name="actions"/> and waits for both.</summary>
    private (int code, string output) RunWithTool(string[] args, IReadOnlyDictionary<string, string>? environment, params string[] actions)
    {
        string xdotool = DisplayToolFactAttribute.FindTool("xdotool")!;
        Process game = StartGame(true, environment, [.. args, "--mute", "--width", "270", "--height", "480", "--assets", Assets]);
        using (Process tool = Process.Start(new ProcessStartInfo(xdotool, ["search", "--sync", "--onlyvisible", "--name", "^GumLab [0-9]", .. actions])
               {
                   RedirectStandardOutput = true,
                   RedirectStandardError = true,
               })!)
        {
            Assert.True(tool.WaitForExit(30_000), "xdotool did not finish");
        }

        return Finish(game);
    }

    public static TheoryData<string> Modes => new() { "play", "record", "replay", "playable", "demo" };

    [DisplayToolTheory("xdotool")]
    [MemberData(nameof(Modes))]
    public void F12_InEveryWindowMode_SavesIntoTheDataFoldersScreenshots(string mode)
    {
        Directory.CreateDirectory(data);
        // The modes that keep their settings in memory take no --data-dir: the default data folder is named by the environment.
        var environment = new Dictionary<string, string> { ["GUMLAB_DATA_DIR"] = data };
        string[] args = mode switch
        {
            "play" => ["--frames", "300", "--data-dir", data],
            "record" => ["--record", Path.Combine(data, "played.txt"), "--frames", "300"],
            "replay" => ["--replay", Solution("Tower")],
            "playable" => ["--playable", "1", "--frames", "300", "--data-dir", data],
            _ => ["--demo", "--frames", "300", "--data-dir", data],
        };

        // Quick taps: each key goes down and up again within a millisecond.
        (int code, string output) = RunWithTool(args, environment, "sleep", "2", "windowfocus", "%1", "key", "--delay", "1", "F12", "sleep", "1", "key", "--delay", "1", "F12");

        Assert.True(code == 0, output);
        string folder = Path.Combine(data, "screenshots");
        string[] shots = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png") : [];
        Assert.True(shots.Length > 0, $"no screenshot in {folder}:\n{output}");
        Assert.Contains($"Screenshot saved to {folder}", output);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(shots[0])[..4]);
    }

    [DisplayToolFact("xdotool")]
    public void Demo_RealClick_LeavesIntoANormalGameAtTheShownLevel_WithThePlayersDataFolder()
    {
        (int code, string output) = RunWithTool(["--demo", "--frames", "400", "--data-dir", data], null,
            "sleep", "2.5", "mousemove", "--window", "%1", "135", "240", "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1");

        Assert.True(code == 0, output);
        Assert.Contains("Demo left for play at level 1 (Lab/Levels/Tower)", output);
        // The game played after the demo is the player's: its settings and analytics records are in the data folder.
        Assert.True(File.Exists(Path.Combine(data, "settings.json")), output);
        string events = File.ReadAllText(Path.Combine(data, "analytics", "events.ndjson"));
        Assert.Contains("\"event\":\"level_start\"", events);
    }
}
