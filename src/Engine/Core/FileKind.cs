using System.Runtime.InteropServices;

namespace GumLab.Engine;

/// <summary>
/// What kind of thing a path names, asked without opening it: opening a named pipe to read it would wait for a
/// writer for ever, and a device or a folder is never a settings or data file.
/// </summary>
public static class FileKind
{
    private const int AT_FDCWD = -100;
    private const uint STATX_TYPE = 0x1;
    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;
    private const int STATX_SIZE = 256;
    private const int MODE_OFFSET = 28;

    /// <summary>True when <paramref name="path"/> is an ordinary file (symbolic links followed).</summary>
    public static bool IsRegularFile(string path)
    {
        if (Directory.Exists(path)) return false;
        if (!File.Exists(path)) return false;
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            // statx's record has the same layout on every Linux architecture; the file type sits in stx_mode.
            byte[] buffer = new byte[STATX_SIZE];
            if (statx(AT_FDCWD, path, 0, STATX_TYPE, buffer) != 0) return false;
            int mode = BitConverter.ToUInt16(buffer, MODE_OFFSET);
            return (mode & S_IFMT) == S_IFREG;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An old C library without statx: assume the usual.
            return true;
        }
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int statx(int dirfd, string pathname, int flags, uint mask, [Out] byte[] statxbuf);
}
