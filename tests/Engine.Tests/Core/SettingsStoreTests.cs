/*
 * Drives the static SettingsStore through real files: values survive a save and a reopening,
 * damaged files are put aside, failed saves keep their values in memory, and an interrupted write
 * leaves the earlier save readable. Each test uses settings.json in a folder of its own and checks
 * the result by opening the store again or by reading the file. The rig's EngineRun must be
 * entered before the store is used, so the rig is a field and is disposed after the store lets go
 * of the file. The kill test starts this same assembly as a second process, where
 * SettingsWriterProcess takes over as the module loads.
 */
namespace GumLab.Engine.Tests.Core;

public class SettingsStoreTests : IDisposable
{
    private readonly SceneRig rig = new();
    /// <summary>
    /// Only the name is made here. Tests that plant a file create the folder first, while the
    /// others leave that to the store's save.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gumlab-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// This property hides System.IO.File inside the class, which is why file calls are written
    /// with their full name.
    /// </summary>
    private string File => Path.Combine(dir, "settings.json");

    public void Dispose()
    {
        // The store lets go of its file before the folder is deleted, and while the run is still
        // entered.
        SettingsStore.UseMemoryOnly();
        rig.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    [Fact]
    public void SaveAndOpen_RoundTripsEveryKind()
    {
        SettingsStore.Open(File);
        SettingsStore.SetInt("LevelIndex", 12);
        // -6.5 has an exact binary form, so the comparison after the round trip needs no
        // tolerance.
        SettingsStore.SetFloat("volume", -6.5f);
        // The quotes need escaping in JSON and the tick lies outside ASCII, so both escaping and
        // encoding are tested.
        SettingsStore.SetString("name", "gum \"lab\" ✓");
        SettingsStore.Save();
        // Detaches the store from the file first, so the values asserted below have to come from
        // the disk.
        SettingsStore.UseMemoryOnly();
        SettingsStore.Open(File);
        Assert.Equal(12, SettingsStore.GetInt("LevelIndex"));
        Assert.Equal(-6.5f, SettingsStore.GetFloat("volume"));
        Assert.Equal("gum \"lab\" ✓", SettingsStore.GetString("name"));
        Assert.Equal(3, SettingsStore.GetInt("missing", 3));
    }

    [Fact]
    public void RepeatedSaves_WriteTheKeysInOrder_AfterKeysComeAndGo_AndAWarmSaveAllocatesLittle()
    {
        SettingsStore.Open(File);
        // Set as b, a, c but expected as a, b, c: the file's order comes from sorting and not from
        // the order of the calls.
        SettingsStore.SetInt("b", 2);
        SettingsStore.SetInt("a", 1);
        SettingsStore.SetString("c", "x");
        SettingsStore.Save();
        Assert.Equal(["a", "b", "c"], Keys());

        // As many keys as before, one of them another: written in order, the one taken away gone.
        SettingsStore.DeleteKey("b");
        SettingsStore.SetFloat("aa", 0.5f);
        SettingsStore.Save();
        // The count is still three, so a save that took an equal count to mean equal keys would go
        // wrong here.
        Assert.Equal(["a", "aa", "c"], Keys());
        SettingsStore.SetInt("a", 7);
        SettingsStore.Save();
        SettingsStore.UseMemoryOnly();
        SettingsStore.Open(File);
        Assert.Equal((7, 0.5f, "x"), (SettingsStore.GetInt("a"), SettingsStore.GetFloat("aa"), SettingsStore.GetString("c")));

        // A save whose keys did not change reuses its buffer and writer: what is left is the file's own handle.
        SettingsStore.SetInt("a", 8);
        SettingsStore.Save();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The save before the reading lets the store settle its buffers; this new value gives the
        // measured save something to write.
        SettingsStore.SetInt("a", 9);
        SettingsStore.Save();
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1024);
    }

    /// <summary>
    /// Reads the names straight from the file, in the order they are written there, so the order is
    /// checked without going through the store. ToArray finishes the reading before the document is
    /// disposed.
    /// </summary>
    private string[] Keys()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllBytes(File));
        return doc.RootElement.EnumerateObject().Select(static p => p.Name).ToArray();
    }

    [Fact]
    public void DeleteKey_RemovesTheValue()
    {
        SettingsStore.Open(File);
        SettingsStore.SetInt("a", 1);
        SettingsStore.DeleteKey("a");
        SettingsStore.Save();
        SettingsStore.Open(File);
        Assert.False(SettingsStore.HasKey("a"));
    }

    [Fact]
    public void CorruptFile_IsKeptAsideAndStoreStartsEmpty()
    {
        Directory.CreateDirectory(dir);
        // The text breaks off with both braces open. The 4 is readable, yet HasKey must be false,
        // so nothing is kept from a file that fails to parse.
        System.IO.File.WriteAllText(File, "{ \"LevelIndex\": { \"int\": 4 ");
        var errors = new List<string>();
        // Kept in a variable so that the very same delegate can be removed in the finally block.
        Application.LogCallback listener = (c, _, t) =>
        {
            if (t == LogType.Error) errors.Add(c);
        };
        Application.logMessageReceived += listener;
        try
        {
            SettingsStore.Open(File);
        }
        finally
        {
            Application.logMessageReceived -= listener;
        }

        Assert.False(SettingsStore.HasKey("LevelIndex"));
        Assert.True(System.IO.File.Exists(File + ".corrupt"));
        Assert.Contains(errors, e => e.Contains("corrupt"));
    }

    /// <summary>
    /// Each row breaks one rule of the format: a null value, a key given twice, text for an
    /// integer, a fraction for an integer, text for a float, a number for a string, two kinds in
    /// one entry, an unknown kind, a root that is not an object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"LevelIndex\":{\"int\":null}}")]
    [InlineData("{\"LevelIndex\":{\"int\":1},\"LevelIndex\":{\"int\":2}}")]
    [InlineData("{\"LevelIndex\":{\"int\":\"3\"}}")]
    [InlineData("{\"LevelIndex\":{\"int\":1.5}}")]
    [InlineData("{\"volume\":{\"float\":\"NaN\"}}")]
    [InlineData("{\"name\":{\"string\":7}}")]
    [InlineData("{\"LevelIndex\":{\"int\":1,\"float\":2}}")]
    [InlineData("{\"LevelIndex\":{\"long\":1}}")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void DamagedFile_IsLoggedAndKeptAsideUnderANameOfItsOwn_AndTheStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(dir);
        // The usual name for a damaged copy is taken, so the store has to go on to ".corrupt.1"
        // and leave the earlier copy as it is.
        System.IO.File.WriteAllText(File + ".corrupt", "an earlier damaged copy");
        System.IO.File.WriteAllText(File, content);
        var errors = new List<string>();
        Application.logMessageReceived += (c, _, t) =>
        {
            if (t == LogType.Error) errors.Add(c);
        };

        SettingsStore.Open(File);

        Assert.False(SettingsStore.HasKey("LevelIndex"));
        Assert.Equal("an earlier damaged copy", System.IO.File.ReadAllText(File + ".corrupt"));
        Assert.Equal(content, System.IO.File.ReadAllText(File + ".corrupt.1"));
        Assert.False(System.IO.File.Exists(File));
        Assert.Contains(errors, e => e.Contains(File + ".corrupt.1"));
        SettingsStore.SetInt("LevelIndex", 2);
        // The damaged file was moved and not copied, so its path is free and an ordinary save
        // succeeds.
        Assert.True(SettingsStore.Save());
    }

    [Fact]
    public void NamedPipeInPlaceOfTheStore_IsLeftAloneWithoutWaitingOnIt()
    {
        Directory.CreateDirectory(dir);
        // Opening a pipe for reading normally blocks until someone opens it for writing, and here
        // nobody does. The test needs a system with the mkfifo command.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", File)) mkfifo.WaitForExit();
        var errors = new List<string>();
        Application.logMessageReceived += (c, _, t) =>
        {
            if (t == LogType.Error) errors.Add(c);
        };

        // Opened on a pool thread that enters the test's run (this thread waits), so that a hang fails the test instead of blocking it.
        EngineRun run = rig.Run;
        Task open = Task.Run(() =>
        {
            using (run.Enter()) SettingsStore.Open(File);
        });

        // Gives up after ten seconds and returns false, so an Open that waits on the pipe shows as
        // a failed assertion.
        Assert.True(SpinWait.SpinUntil(() => open.IsCompleted, TimeSpan.FromSeconds(10)));
        Assert.True(open.IsCompletedSuccessfully);
        Assert.Contains(errors, e => e.Contains("not an ordinary file"));
        Assert.False(SettingsStore.HasKey("LevelIndex"));
    }

    [Fact]
    public void LeftoverTemporaryFile_IsRemovedAtOpen_AndTheStoreKeepsItsValues()
    {
        SettingsStore.Open(File);
        SettingsStore.SetInt("LevelIndex", 5);
        SettingsStore.Save();
        // The leftover is cut off and the real file is whole, so the 5 below can only come from
        // settings.json.
        System.IO.File.WriteAllText(File + ".tmp", "{ \"LevelIndex\": { \"int\"");

        SettingsStore.Open(File);

        Assert.False(System.IO.File.Exists(File + ".tmp"));
        Assert.Equal(5, SettingsStore.GetInt("LevelIndex"));
    }

    [Fact]
    public void SaveThatCannotBeWritten_ReportsOnce_KeepsTheValues_AndTheNextSaveWritesThem()
    {
        // A folder sits at the path of the settings file itself, so no file can take that place
        // and each save fails until the folder is deleted.
        Directory.CreateDirectory(File);
        var errors = new List<string>();
        var warnings = new List<string>();
        Application.logMessageReceived += (c, _, t) =>
        {
            if (t == LogType.Error) errors.Add(c);
            if (t == LogType.Warning) warnings.Add(c);
        };
        var failures = new List<string>();
        SettingsStore.SaveFailed += failures.Add;
        SettingsStore.Open(File);
        SettingsStore.SetInt("LevelIndex", 7);

        Assert.False(SettingsStore.Save());
        Assert.False(SettingsStore.Save());

        // The two reports differ: SaveFailed is raised for both failed saves, while the log gets a
        // single warning for the pair.
        Assert.Equal(2, failures.Count);
        Assert.Contains(dir, failures[0]);
        Assert.Single(warnings);
        Assert.True(SettingsStore.HasUnsavedChanges);
        Assert.Equal(7, SettingsStore.GetInt("LevelIndex"));
        Assert.False(System.IO.File.Exists(File + ".tmp"));

        Directory.Delete(File);
        // Nothing is set again before this save, so the 7 read back proves that the failed saves
        // kept the value and its unsaved state.
        Assert.True(SettingsStore.Save());
        Assert.Null(SettingsStore.LastSaveError);
        SettingsStore.Open(File);
        Assert.Equal(7, SettingsStore.GetInt("LevelIndex"));
    }

    /// <summary>
    /// Each value just parses as a 64-bit integer, so a plain cast would hide the damage:
    /// 4294967297 would become 1, -2147483649 would become 2147483647, and 9223372036854775807
    /// would become -1.
    /// </summary>
    [Theory]
    [InlineData("4294967297")]
    [InlineData("-2147483649")]
    [InlineData("9223372036854775807")]
    public void IntegerThatDoesNotFit32Bits_IsDamagedData_LoggedOnceAndTheDefaultUsed(string stored)
    {
        Directory.CreateDirectory(dir);
        System.IO.File.WriteAllText(File, "{\"LevelIndex\":{\"int\":" + stored + "}}");
        var errors = new List<string>();
        Application.logMessageReceived += (c, _, t) =>
        {
            if (t == LogType.Error) errors.Add(c);
        };
        SettingsStore.Open(File);

        Assert.Equal(3, SettingsStore.GetInt("LevelIndex", 3));
        // Asked a second time on purpose: the default comes back again, but the log must still
        // hold one error.
        Assert.Equal(3, SettingsStore.GetInt("LevelIndex", 3));
        Assert.Single(errors, e => e.Contains(stored) && e.Contains("LevelIndex"));
    }

    [Fact]
    public void TornWrite_NeverLosesThePreviouslySavedValue()
    {
        SettingsStore.Open(File);
        SettingsStore.SetInt("LevelIndex", 5);
        SettingsStore.Save();

        // A crash while the next save was being written leaves a partial temp file beside the store.
        System.IO.File.WriteAllText(File + ".tmp", "{ \"LevelIndex\": { \"in");
        SettingsStore.UseMemoryOnly();
        SettingsStore.Open(File);
        // The 5 comes from the last complete save; the partial temporary file has no say in it.
        Assert.Equal(5, SettingsStore.GetInt("LevelIndex"));

        // The next save replaces the store and the leftover in one rename.
        SettingsStore.SetInt("LevelIndex", 6);
        SettingsStore.Save();
        SettingsStore.Open(File);
        Assert.Equal(6, SettingsStore.GetInt("LevelIndex"));
    }

    [Fact]
    public void KilledWriter_NeverLosesThePreviouslySavedValue()
    {
        // A separate process saves in a tight loop and is killed at an arbitrary moment; whatever the moment,
        // the store on disk reads as one of the values it wrote, never as nothing.
        SettingsStore.Open(File);
        // A first complete save, so the file already holds a valid value of 1 whenever the child
        // is killed.
        SettingsStore.SetInt("LevelIndex", 1);
        SettingsStore.Save();
        // The running executable serves as the dotnet host for the child, so the tests themselves
        // have to be run through dotnet.
        string? dotnet = Environment.ProcessPath;
        string writer = typeof(SettingsWriterProcess).Assembly.Location;
        Assert.NotNull(dotnet);
        for (int round = 0; round < 3; round++)
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(dotnet!, [ "exec", writer ])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
                Environment = { ["GUMLAB_SETTINGS_WRITER"] = File },
            })!;
            // Wait until it has saved at least once, then kill it mid-loop.
            string? first = p.StandardOutput.ReadLine();
            // The child prints this line after opening the store and before its first save. A very
            // early kill is still covered, because the file then holds the value from before.
            Assert.Equal("saving", first);
            // Waits 30, 50 and 70 milliseconds in the three rounds, so the kill falls at different
            // points of the loop.
            Thread.Sleep(30 + round * 20);
            p.Kill();
            // Kill only asks for the end; the files may be opened again once the process is really
            // gone.
            p.WaitForExit();
            SettingsStore.UseMemoryOnly();
            SettingsStore.Open(File);
            Assert.True(SettingsStore.GetInt("LevelIndex") >= 1, "the saved progress was lost");
            Assert.False(System.IO.File.Exists(File + ".corrupt"), "the store was torn");
        }
    }
}

/// <summary>The child process of the kill test: saves increasing values until it is killed.</summary>
public static class SettingsWriterProcess
{
    /// <summary>
    /// Runs on its own in any process that uses this assembly, before the module's other code.
    /// Without the variable it returns at once and the test run goes on as usual. With it, the loop
    /// below keeps the process here until it is killed.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void MaybeRun()
    {
        string? path = Environment.GetEnvironmentVariable("GUMLAB_SETTINGS_WRITER");
        if (string.IsNullOrEmpty(path)) return;
        using EngineRun.EnteredScope entered = new EngineRun().Enter();
        SettingsStore.Open(path);
        Console.Out.WriteLine("saving");
        // The parent is blocked in ReadLine until this line arrives.
        Console.Out.Flush();
        // Starts at 2 because the parent saved 1. Each child starts over, so the value can drop
        // from one round to the next, and the parent checks only that it is at least 1.
        for (int i = 2; ; i++)
        {
            SettingsStore.SetInt("LevelIndex", i);
            // The padding makes each file larger, which gives the kill more time to land inside a
            // write.
            SettingsStore.SetString("padding", new string('x', 4096));
            SettingsStore.Save();
        }
    }
}
