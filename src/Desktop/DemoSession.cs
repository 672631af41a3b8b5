using GumLab.Desktop.Input;
using GumLab.Desktop.Rendering;
using GumLab.Hosting;
using GumLab.Replay;
using Console = System.Console;

namespace GumLab.Desktop;

/// <summary>What one frame of the demo came to.</summary>
public enum DemoFrame
{
    /// <summary>The frame was shown; the demo goes on.</summary>
    Shown,

    /// <summary>A click or a key (not Esc, not F12): the player wants to play, from the level shown.</summary>
    Play,

    /// <summary>Esc or the window closed.</summary>
    Quit,
}

/// <summary>
/// The demo in the window: a <see cref="DemoReel"/> of the listed levels' solutions shown frame by frame with the buffer at
/// each recording's screen size and the word <see cref="LABEL"/> in the corner. The pointer and the keys never reach the
/// shown games; a click or a key asks to play (see <see cref="DemoMode"/>), Esc quits and F12 saves a screenshot.
/// </summary>
public sealed class DemoSession : IDisposable
{
    /// <summary>The word shown over the demo.</summary>
    public const string LABEL = "demo";

    private readonly WindowHost window;
    private readonly HostOptions options;
    private readonly DemoReel reel;
    private readonly CornerLabel label = new(LABEL);
    private int notesTold;

    private DemoSession(WindowHost window, HostOptions options, DemoReel reel)
    {
        this.window = window;
        this.options = options;
        this.reel = reel;
        HoldScreen();
        TellNotes();
    }

    /// <summary>
    /// Starts the reel at --level (default: the first listed level), its games with memory-only settings as replays
    /// start them. Throws <see cref="InvalidOperationException"/> when no listed level can be shown.
    /// </summary>
    public static DemoSession Start(WindowHost window, HostOptions options, GumLab.Desktop.Audio.WindowSound? sound = null) =>
        new(window, options, DemoReel.Start((sound ?? GumLab.Desktop.Audio.WindowSound.Silent).For(options.ToIsolatedGameHostOptions()), options.Level ?? 1));

    public DemoReel Reel => reel;

    /// <summary>The number (1 = the first) of the level being shown.</summary>
    public int LevelNumber => reel.LevelNumber;

    /// <summary>Frames on which the label was drawn over the picture.</summary>
    public int LabelledFrames { get; private set; }

    /// <summary>Where the label is, in buffer pixels from the top-left corner.</summary>
    public Raylib_cs.Rectangle LabelBox => label.Box(window.Buffer.Width, window.Buffer.Height);

    /// <summary>One frame: the host's keys and clicks read from <paramref name="device"/>, a fixed frame of the reel, the picture with its label.</summary>
    public DemoFrame Frame(IPointerDevice device)
    {
        // The frame is the shown game's: its run is entered for it (the reel's next level is a game of its own).
        using EngineRun.EnteredScope entered = reel.Host.Enter();
        window.BeginFrame(device, toGame: false);
        HostInput input = window.Input;
        if (input.QuitPressed || window.CloseRequested || Application.QuitRequested) return DemoFrame.Quit;
        if (input.ClickReleased || (input.AnyKeyPressed && !input.ScreenshotPressed)) return DemoFrame.Play;

        DemoStep step = reel.Step();
        if (step == DemoStep.LevelEnded) Tell("Demo: " + reel.Played[^1].Summary);
        if (step == DemoStep.LevelStarted)
        {
            HoldScreen();
            TellNotes();
        }

        using EngineRun.EnteredScope shown = reel.Host.Enter();
        window.Render(reel.Host.Scene);
        label.Draw(window.Buffer);
        window.Renderer.BufferDrawnOver();
        LabelledFrames++;
        if (input.ScreenshotPressed) WindowRunner.SaveScreenshot(window, options);
        window.Present();
        return DemoFrame.Shown;
    }

    /// <summary>The buffer at the shown recording's screen size, so its positions mean the pixels they were recorded on.</summary>
    private void HoldScreen()
    {
        GestureRecording recording = reel.Current.Recording;
        using EngineRun.EnteredScope entered = reel.Host.Enter();
        window.BeginFrame(null);
        window.HoldBufferSize(recording.ScreenWidth, recording.ScreenHeight);
    }

    private void TellNotes()
    {
        for (; notesTold < reel.Notes.Count; notesTold++) Console.Error.WriteLine("GumLab: demo: " + reel.Notes[notesTold]);
    }

    private void Tell(string line)
    {
        Console.WriteLine(line);
        using (reel.Host.Enter()) Debug.Log(line);
    }

    /// <summary>Says what the sound set-up had to say in the log of the game shown.</summary>
    public void Tell(GumLab.Desktop.Audio.WindowSound sound)
    {
        using (reel.Host.Enter()) sound.Tell();
    }

    public void Dispose()
    {
        label.Dispose();
        reel.Dispose();
    }
}
