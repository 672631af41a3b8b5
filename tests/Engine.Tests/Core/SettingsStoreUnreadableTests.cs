namespace GumLab.Engine.Tests.Core;

/// <summary>
/// A settings file that cannot be read may still hold the player's progress: it is kept aside, or never saved over,
/// and said once. The read failure is injected (root reads a file of mode 000 all the same); a real mode-000 file is
/// tried as well where the user cannot read it.
/// </summary>
public sealed class SettingsStoreUnreadableTests : IDisposable
{
    // A run of its own, entered for the test: the class-wide state the test sets lives in it.
    private readonly SceneRig rig = new();
    private const string PROGRESS = "{\"LevelIndex\":{\"int\":17}}";

    private readonly string dir = Path.Combine(Path.GetTempPath(), "gumlab-unreadable-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogType type, string message)> heard = new();
    private readonly Application.LogCallback listener;

    public SettingsStoreUnreadableTests()
    {
        Debug.WriteToStandardError = false;
        Directory.CreateDirectory(dir);
        File.WriteAllText(SettingsFile, PROGRESS);
        listener = (message, _, type) => heard.Add((type, message));
        Application.logMessageReceived += listener;
    }

    private string SettingsFile => Path.Combine(dir, "settings.json");

    public void Dispose()
    {
        Application.logMessageReceived -= listener;
        SettingsStore.UseMemoryOnly();
        if (!OperatingSystem.IsWindows())
        {
            foreach (string f in Directory.GetFiles(dir)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        Directory.Delete(dir, true);
        rig.Dispose();
    }

    private static byte[] Denied(string path) => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");

    private static void FailingMove(string from, string to) => throw new IOException("Read-only file system");

    private int Errors => heard.Count(static h => h.type == LogType.Error);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unreadable_IsKeptAside_AndTheNextSaveWritesAFreshFileBesideIt(bool realModeZero)
    {
        if (realModeZero)
        {
            if (OperatingSystem.IsWindows()) return;
            File.SetUnixFileMode(SettingsFile, UnixFileMode.None);
            if (CanRead(SettingsFile)) return; // root reads it anyway; the injected case covers this path
        }
        else
        {
            SettingsStore.FileReader = Denied;
        }

        SettingsStore.Open(SettingsFile);
        SettingsStore.SetInt("LevelIndex", 1);
        Assert.True(SettingsStore.Save());
        Assert.True(SettingsStore.Save());

        string kept = SettingsFile + ".unreadable";
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(kept, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(PROGRESS, File.ReadAllText(kept));
        Assert.Equal(1, Errors);
        Assert.Contains(kept, heard.Single(static h => h.type == LogType.Error).message);
        Assert.Contains("\"int\": 1", File.ReadAllText(SettingsFile));
    }

    [Fact]
    public void UnreadableThatCannotBeMovedAside_IsNeverSavedOver_AndSaidOnce()
    {
        SettingsStore.FileReader = Denied;
        SettingsStore.FileMover = FailingMove;
        var notices = new List<string>();
        SettingsStore.SaveFailed += notices.Add;

        SettingsStore.Open(SettingsFile);
        SettingsStore.SetInt("LevelIndex", 1);
        bool first = SettingsStore.Save();
        bool second = SettingsStore.Save();

        Assert.False(first);
        Assert.False(second);
        Assert.Equal(PROGRESS, File.ReadAllText(SettingsFile));
        Assert.Equal(1, Errors);
        Assert.DoesNotContain(heard, static h => h.type == LogType.Warning);
        // The player is told at each save, as for any save that does not reach the disk.
        Assert.Equal([dir, dir], notices);
        Assert.NotNull(SettingsStore.SavesRefused);
        Assert.Equal(1, SettingsStore.GetInt("LevelIndex"));
    }

    [Fact]
    public void DamagedThatCannotBeMovedAside_IsNeverSavedOver()
    {
        const string damaged = "{\"LevelIndex\":{\"int\":17";
        File.WriteAllText(SettingsFile, damaged);
        SettingsStore.FileMover = FailingMove;

        SettingsStore.Open(SettingsFile);
        SettingsStore.SetInt("LevelIndex", 1);

        Assert.False(SettingsStore.Save());
        Assert.Equal(damaged, File.ReadAllText(SettingsFile));
        Assert.Equal(1, Errors);
    }

    [Fact]
    public void FolderThatCannotBeWritten_KeepsProgressInMemory_WithoutAWordPerSave()
    {
        SettingsStore.Open(SettingsFile, keepInMemory: "Read-only file system");
        var notices = new List<string>();
        SettingsStore.SaveFailed += notices.Add;
        Assert.Equal(17, SettingsStore.GetInt("LevelIndex"));

        SettingsStore.SetInt("LevelIndex", 18);
        Assert.False(SettingsStore.Save());

        Assert.Equal(PROGRESS, File.ReadAllText(SettingsFile));
        Assert.Equal(18, SettingsStore.GetInt("LevelIndex"));
        Assert.Single(notices);
        Assert.Empty(heard);
    }

    private static bool CanRead(string path)
    {
        try
        {
            File.ReadAllBytes(path);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
