using System.Runtime.InteropServices;

namespace GumLab.Engine;

/// <summary>
/// What kind of thing a path names, asked without opening it: opening a named pipe to read it would wait for a
/// writer for ever, and a device or a folder is never a settings or data file.
/// </summary>
public static class FileKind
{
    /// <summary>The kinds of thing a path can name.</summary>
    public enum Kind
    {
        /// <summary>Nothing is there.</summary>
        Missing,

        /// <summary>An ordinary file.</summary>
        Regular,

        Folder,

        /// <summary>A symbolic link (only when links are not followed).</summary>
        SymbolicLink,

        /// <summary>A device, a named pipe or a socket.</summary>
        Other,
    }

    private const int AT_FDCWD = -100;
    private const int AT_SYMLINK_NOFOLLOW = 0x100;
    private const uint STATX_TYPE = 0x1;
    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;
    private const int S_IFDIR = 0x4000;
    private const int S_IFLNK = 0xA000;
    private const int STATX_SIZE = 256;
    private const int MODE_OFFSET = 28;

    /// <summary>True when <paramref name="path"/> is an ordinary file (symbolic links followed).</summary>
    public static bool IsRegularFile(string path) => Of(path, followLinks: true) == Kind.Regular;

    /// <summary>What <paramref name="path"/> names; with <paramref name="followLinks"/> false a symbolic link is told as one.</summary>
    public static Kind Of(string path, bool followLinks = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsLinux()) return Portable(path, followLinks);
        try
        {
            // statx's record has the same layout on every Linux architecture; the file type sits in stx_mode.
            byte[] buffer = new byte[STATX_SIZE];
            if (statx(AT_FDCWD, path, followLinks ? 0 : AT_SYMLINK_NOFOLLOW, STATX_TYPE, buffer) != 0) return Kind.Missing;
            return (BitConverter.ToUInt16(buffer, MODE_OFFSET) & S_IFMT) switch
            {
                S_IFREG => Kind.Regular,
                S_IFDIR => Kind.Folder,
                S_IFLNK => Kind.SymbolicLink,
                _ => Kind.Other,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            // An old C library without statx (or a name it cannot take): what the runtime tells.
            return Portable(path, followLinks);
        }
    }

    private static Kind Portable(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path)) return info.LinkTarget is not null && !followLinks ? Kind.SymbolicLink : Kind.Missing;
        if (!followLinks && info.LinkTarget is not null) return Kind.SymbolicLink;
        return Directory.Exists(path) ? Kind.Folder : Kind.Regular;
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int statx(int dirfd, string pathname, int flags, uint mask, [Out] byte[] statxbuf);
}
