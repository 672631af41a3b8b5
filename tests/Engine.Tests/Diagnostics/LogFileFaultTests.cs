namespace GumLab.Engine.Tests.Diagnostics;

/// <summary>The log never takes the game down: a log file that fails is given up with one warning and the log goes on.</summary>
public sealed class LogFileFaultTests : IDisposable
{
    // A run of its own, entered for the test: the class-wide state the test sets lives in it.
    private readonly SceneRig rig = new();
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gumlab-log-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogType type, string message)> heard = new();
    private readonly Application.LogCallback listener;

    public LogFileFaultTests()
    {
        Debug.WriteToStandardError = false;
        listener = (message, _, type) => heard.Add((type, message));
        Application.logMessageReceived += listener;
    }

    public void Dispose()
    {
        Application.logMessageReceived -= listener;
        Debug.CloseLogFile();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        rig.Dispose();
    }

    /// <summary>A stream that takes <paramref name="room"/> bytes, then fails as a full disk does.</summary>
    private sealed class FullDisk(int room) : Stream
    {
        private long written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => written;

        public override long Position { get => written; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (written + count > room) throw new IOException("No space left on device");
            written += count;
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }

    private int Warnings => heard.Count(static h => h.type == LogType.Warning && h.message.StartsWith("Log: cannot write the log file", StringComparison.Ordinal));

    [Theory]
    [InlineData(0)] // full from the start
    [InlineData(100)] // fills during play
    [InlineData(4096)]
    public void LogFileThatFillsUp_IsGivenUpWithOneWarning_AndTheLogGoesOn(int room)
    {
        Debug.UseLogFile(new StreamWriter(new FullDisk(room)) { AutoFlush = true }, "/data/gumlab.log");

        for (int i = 0; i < 500; i++) Debug.Log("line " + i);
        Debug.LogError("an error after the disk filled");

        Assert.Equal(1, Warnings);
        Assert.Contains("/data/gumlab.log", heard.Single(static h => h.type == LogType.Warning).message);
        Assert.Null(Debug.LogFilePath);
        // Every line still reached the listeners (the host collects them), the last one included.
        Assert.Equal(500, heard.Count(static h => h.type == LogType.Log));
        Assert.Contains(heard, static h => h.type == LogType.Error && h.message == "an error after the disk filled");
    }

    [Fact]
    public void LogFileOnARealFullDevice_IsGivenUpWithOneWarning()
    {
        // /dev/full fails every write with ENOSPC, for any user: a full disk without mounting one.
        if (!File.Exists("/dev/full")) return;
        Assert.True(Debug.OpenLogFile("/dev/full"));

        for (int i = 0; i < 50; i++) Debug.Log("line " + i);

        Assert.Equal(1, Warnings);
        Assert.Contains("No space left", heard.Single(static h => h.type == LogType.Warning).message);
        Assert.Equal(50, heard.Count(static h => h.type == LogType.Log));
    }

    [Fact]
    public void LogFileThatCannotBeOpened_IsSaidOnce_AndTheLogGoesOnWithoutIt()
    {
        // A file where the folder should be: no user can make the log file under it.
        Directory.CreateDirectory(dir);
        string blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "x");

        Assert.False(Debug.OpenLogFile(Path.Combine(blocker, "gumlab.log")));
        Debug.Log("still logging");

        Assert.Equal(1, Warnings);
        Assert.Null(Debug.LogFilePath);
        Assert.Contains(heard, static h => h.message == "still logging");
    }

    [Fact]
    public void StandardErrorLevel_KeepsTheConsoleToWarnings_WhileTheFileGetsEveryLine()
    {
        var file = new StringWriter();
        var console = new StringWriter();
        TextWriter before = Console.Error;
        Debug.UseLogFile(file, "memory");
        Debug.WriteToStandardError = true;
        Debug.StandardErrorLevel = LogType.Warning;
        Console.SetError(console);
        try
        {
            Debug.Log("a start line of some library");
            Debug.LogWarning("a warning");
            Debug.LogError("an error");
        }
        finally
        {
            Console.SetError(before);
            Debug.WriteToStandardError = false;
        }

        string shown = console.ToString();
        Assert.DoesNotContain("a start line of some library", shown);
        Assert.Contains("[warning] a warning", shown);
        Assert.Contains("[error] an error", shown);
        Assert.Contains("[log] a start line of some library", file.ToString());
        Assert.Contains("[error] an error", file.ToString());
    }
}
