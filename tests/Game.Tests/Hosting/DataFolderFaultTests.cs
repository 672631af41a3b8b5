using System.Diagnostics;
using GumLab.Game.Tests.Support;
using GumLab.Hosting;

namespace GumLab.Game.Tests.Hosting;

/// <summary>
/// A data folder that fills up during play, or cannot be written at all, never ends the game: the log file is given
/// up with one warning, progress stays in memory and the save notice is told. The full disk is a small tmpfs where the
/// test may mount one (as root, as in CI), and a log file on /dev/full (which fails every write for any user).
/// </summary>
public sealed class DataFolderFaultTests : IDisposable
{
    private const string LEVEL = "Lab/Levels/Tower";

    private readonly string dir = Path.Combine(Path.GetTempPath(), "gumlab-data-faults-" + Guid.NewGuid().ToString("N"));
    private bool mounted;

    public DataFolderFaultTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        if (mounted) Run("umount", "-l", dir);
        if (!OperatingSystem.IsWindows() && Directory.Exists(dir)) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.Delete(dir, true);
    }

    private static bool Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in args) start.ArgumentList.Add(a);
            using Process p = Process.Start(start)!;
            return p.WaitForExit(10_000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>A 512 KB tmpfs at the test's folder; false where this user may not mount one.</summary>
    private bool MountSmallDisk(bool readOnly = false) =>
        mounted = OperatingSystem.IsLinux() && Run("mount", "-t", "tmpfs", "-o", (readOnly ? "ro," : "") + "size=512k", "tmpfs", dir);

    /// <summary>Writes a file until the disk is full.</summary>
    private void Fill()
    {
        using var f = new FileStream(Path.Combine(dir, "filler"), FileMode.Create);
        byte[] block = new byte[4096];
        try
        {
            for (int i = 0; i < 1 << 20; i++) f.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
    }

    /// <summary>Ends the level in play and waits for the next one.</summary>
    private static void EndLevel(GameFixture game)
    {
        Tessaron.AbstractLevel current = game.Host.WaitForLevel();
        using (game.Host.Run.Enter()) game.Main.CallGameEnd();
        game.Host.WaitForLevelAfter(current, 1200);
    }

    private static int Warnings(GameFixture game, string start) => game.Logs.Count(l => l.type == LogType.Warning && l.message.StartsWith(start, StringComparison.Ordinal));

    [Theory]
    [InlineData("tmpfs")]
    [InlineData("/dev/full")]
    public void DiskThatFillsDuringPlay_LeavesTheGamePlayingThroughLevels(string disk)
    {
        string data = Path.Combine(dir, "data");
        if (disk == "tmpfs" && !MountSmallDisk()) return; // no mount here; the /dev/full case runs for every user
        if (disk == "/dev/full")
        {
            if (!File.Exists("/dev/full")) return;
            Directory.CreateDirectory(data);
            File.CreateSymbolicLink(Path.Combine(data, GameHost.LOG_FILE), "/dev/full");
        }

        using var game = new GameFixture(GameFixture.RepoAssets, data: data, levels: [LEVEL, LEVEL, LEVEL, LEVEL], quiet: true, seed: 5);
        game.Host.WaitForLevel();
        if (disk == "tmpfs") Fill();
        var notices = new List<string>();
        using (game.Host.Run.Enter()) SettingsStore.SaveFailed += notices.Add;

        // Five levels end and the next starts, each saving the progress and logging on the full disk (more than the
        // log file's last page, which a full tmpfs may still have room in).
        for (int round = 0; round < 5; round++)
        {
            using (game.Host.Run.Enter())
            {
                for (int i = 0; i < 20; i++) Debug.Log($"round {round}, line {i}: " + new string('.', 200));
            }

            EndLevel(game);
        }

        using (game.Host.Run.Enter()) Assert.Equal(5, game.Main.CurrentLevelIndex);
        Assert.Empty(game.Errors);
        Assert.Equal(1, Warnings(game, "Log: cannot write the log file"));
        if (disk == "tmpfs")
        {
            // The progress could not be saved: said once in the log, told to the save notice at each save.
            Assert.Equal(1, Warnings(game, "Settings: progress cannot be saved"));
            Assert.NotEmpty(notices);
        }
    }

    [Theory]
    [InlineData("full tmpfs")]
    [InlineData("read-only tmpfs")]
    [InlineData("read-only system folder")]
    [InlineData("mode 555")]
    public void DataFolderThatCannotBeWrittenAtStart_IsSaidOnce_AndTheGamePlaysWithProgressInMemory(string folder)
    {
        string data = Path.Combine(dir, "data");
        switch (folder)
        {
            case "full tmpfs":
                if (!MountSmallDisk()) return;
                Directory.CreateDirectory(data);
                Fill();
                break;
            case "read-only tmpfs":
                if (!MountSmallDisk(readOnly: true)) return;
                data = dir;
                break;
            case "read-only system folder":
                // Not even root writes here.
                data = "/sys/kernel";
                if (!Directory.Exists(data) || GameHost.DataFolderProblem(data) is null) return;
                break;
            case "mode 555":
                if (OperatingSystem.IsWindows()) return;
                Directory.CreateDirectory(data);
                File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                if (GameHost.DataFolderProblem(data) is null) return; // root writes anyway; the other cases cover it
                break;
        }

        using var game = new GameFixture(GameFixture.RepoAssets, data: data, levels: [LEVEL, LEVEL], quiet: true, seed: 5);
        var notices = new List<string>();
        using (game.Host.Run.Enter()) SettingsStore.SaveFailed += notices.Add;
        game.Host.WaitForLevel();
        EndLevel(game);
        game.Host.Save();

        Assert.Single(game.Logs, l => l.type == LogType.Warning);
        Assert.Contains(game.Logs, l => l.type == LogType.Warning && l.message.Contains("cannot be written", StringComparison.Ordinal) && l.message.Contains("keeps its progress in memory", StringComparison.Ordinal));
        Assert.Empty(game.Errors);
        Assert.Null(game.Host.LogFile);
        Assert.NotEmpty(notices);
        using (game.Host.Run.Enter()) Assert.True(SettingsStore.GetInt(Tessaron.MainSystem.LEVEL_INDEX_KEY) >= 1);
        Assert.Contains("progress stays in memory", game.Host.StartLine);
    }
}
