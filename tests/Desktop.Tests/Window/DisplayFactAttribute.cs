using GumLab.Desktop.Platform;

namespace GumLab.Desktop.Tests.Window;

/// <summary>A test that needs a window: skipped, with the reason, when no X display opens.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public const string NO_DISPLAY = "No X display opens (DISPLAY unset or its server does not answer); window tests need one: run them under xvfb-run, as .ci/run does.";

    // Asked once, before any window exists: a second X connection opened while the window thread talks to the
    // server is not safe with an X library that was not set up for threads.
    private static readonly Lazy<bool> Available = new(X11Display.CanOpen);

    public static bool DisplayAvailable => Available.Value;

    public DisplayFactAttribute()
    {
        if (!DisplayAvailable) Skip = NO_DISPLAY;
    }
}

/// <summary>A table of window cases: skipped, with the reason, when no X display opens.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!DisplayFactAttribute.DisplayAvailable) Skip = DisplayFactAttribute.NO_DISPLAY;
    }
}

/// <summary>A window test that drives the X server with an outside tool: skipped when there is no display or no tool.</summary>
public sealed class DisplayToolFactAttribute : FactAttribute
{
    public DisplayToolFactAttribute(string tool)
    {
        if (!DisplayFactAttribute.DisplayAvailable) Skip = DisplayFactAttribute.NO_DISPLAY;
        else if (FindTool(tool) is null) Skip = $"'{tool}' is not installed; it sends real pointer events through the X server (apt-get install {tool}).";
    }

    public static string? FindTool(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }

        return null;
    }
}

/// <summary>A table of window cases driven with an outside tool: skipped when there is no display or no tool.</summary>
public sealed class DisplayToolTheoryAttribute : TheoryAttribute
{
    public DisplayToolTheoryAttribute(string tool)
    {
        if (!DisplayFactAttribute.DisplayAvailable) Skip = DisplayFactAttribute.NO_DISPLAY;
        else if (DisplayToolFactAttribute.FindTool(tool) is null) Skip = $"'{tool}' is not installed; it sends real pointer events through the X server (apt-get install {tool}).";
    }
}

/// <summary>
/// A window test that records the sound output: skipped without a display, and without a virtual sound device to
/// record from, except in CI (CI set), where .ci/run sets one up and its absence must fail the test.
/// </summary>
public sealed class SoundRecordingFactAttribute : FactAttribute
{
    public SoundRecordingFactAttribute()
    {
        if (!DisplayFactAttribute.DisplayAvailable) Skip = DisplayFactAttribute.NO_DISPLAY;
        else if (Audio.SoundRecorder.Monitor(out string reason) is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))) Skip = reason;
    }
}
