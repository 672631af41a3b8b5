using System.Runtime.InteropServices;

namespace GumLab.Desktop.Platform;

/// <summary>
/// Checks that an X display opens before the window is created: the window library ends the whole process
/// (it cannot be caught) when it finds none.
/// </summary>
public static partial class X11Display
{
    public const string NO_DISPLAY_MESSAGE = """
        GumLab: no display could be opened (DISPLAY is not set or its X server does not answer), so there is no window.
          Play without a window:     dotnet run --project src/Desktop -c Release -- --headless --frames 600
          Or on a virtual display:   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project src/Desktop -c Release
        """;

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>True when the display named by DISPLAY opens (and closes again).</summary>
    public static bool CanOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
