using System.Runtime.InteropServices;

namespace GumLab.Desktop.Platform;

/// <summary>
/// Sends what native libraries write to the process's standard error to nowhere while it lives: the sound library
/// writes a screenful of its own errors there when it finds no device, which the game reports in one line instead.
/// Only on Linux; elsewhere it does nothing.
/// </summary>
public sealed partial class StandardErrorMute : IDisposable
{
    private const int STDERR = 2;
    private const int O_WRONLY = 1;

    private readonly int saved = -1;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);

    public StandardErrorMute()
    {
        if (!OperatingSystem.IsLinux()) return;
        Console.Error.Flush();
        int nowhere = Open("/dev/null", O_WRONLY);
        if (nowhere < 0) return;
        saved = dup(STDERR);
        if (saved >= 0 && dup2(nowhere, STDERR) < 0)
        {
            close(saved);
            saved = -1;
        }

        close(nowhere);
    }

    public void Dispose()
    {
        if (saved < 0) return;
        dup2(saved, STDERR);
        close(saved);
    }
}
