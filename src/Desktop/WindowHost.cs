using GumLab.Desktop.Input;
using GumLab.Desktop.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace GumLab.Desktop;

/// <summary>
/// The open window: the render buffer the game draws into (window-sized unless the game asked for another size
/// through <see cref="Screen.SetResolution"/>, which then follows the window's size in proportion), the scene renderer
/// and the input feed. Call
/// <see cref="BeginFrame"/> before the scene ticks, then <see cref="Render"/> and <see cref="Present"/>.
/// Check <see cref="Platform.X11Display.CanOpen"/> first: opening a window without a display ends the process.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly RenderBuffer buffer = new();
    private readonly SceneRenderer renderer;
    private readonly HostInput input = new();
    private readonly Action<int, int> onResolution;
    private (int width, int height)? requested;
    private (int width, int height)? gameRequest;
    private (int width, int height) gameBase;
    private int targetFps = -1;
    private long nextFrameAt;
    private EngineRun? servedRun;

    /// <summary>What the window library reports of its own: its warnings, or everything with --verbose.</summary>
    public static TraceLogLevel TraceLevel(bool verbose) => verbose ? TraceLogLevel.Info : TraceLogLevel.Warning;

    private WindowHost(int width, int height, string title, bool hidden, bool verbose)
    {
        Raylib.SetTraceLogLevel(TraceLevel(verbose));
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        SetIcon();
        Raylib.SetWindowMinSize(90, 160);
        // Esc is the game's own quit key, handled with the other keys.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The window paces its frames itself (see Present): the library's own limiter spins for the end of each wait.
        Raylib.SetTargetFPS(0);
        renderer = new SceneRenderer();
        onResolution = (w, h) => gameRequest = (w, h);
        // The buffer has the window's size from the start; the game of a run hears of it at its first frame.
        SizeBuffer();
    }

    /// <summary>The game's icon, shipped beside the executable (tools/IconGen draws it).</summary>
    private static void SetIcon()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "gumlab.png");
        if (!File.Exists(path)) return;
        Image icon = Raylib.LoadImage(path);
        if (icon.Width <= 0) return;
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>
    /// Tells the game of the run entered on this thread about this window (refresh rate, graphics device, buffer size)
    /// and takes its resolution requests. Every frame does it (<see cref="BeginFrame"/>), so a window outlives the games
    /// (tests) it shows one after another; the window serves no run before its first frame.
    /// </summary>
    public void ServeCurrentRun()
    {
        EngineRun run = EngineRun.Current;
        if (ReferenceEquals(run, servedRun)) return;
        if (servedRun is { IsEnded: false } previous)
        {
            using (previous.Enter()) Screen.ResolutionRequested -= onResolution;
        }

        servedRun = run;
        requested = null;
        gameRequest = null;
        // The game measures its screen once, at its start: its requests are shares of the window it saw then.
        gameBase = (Math.Max(1, WindowWidth), Math.Max(1, WindowHeight));
        Screen.ResolutionRequested += onResolution;
        int monitor = Raylib.GetCurrentMonitor();
        int hz = Raylib.GetMonitorRefreshRate(monitor);
        Screen.SetRefreshRate(new RefreshRate((uint)(hz > 0 ? hz : 60), 1));
        Screen.dpi = MonitorDpi(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorPhysicalWidth(monitor));
        SystemInfo.graphicsDeviceName = "OpenGL 3.3 (raylib)";
        UpdateBufferSize();
    }

    /// <summary>
    /// Dots per inch of a monitor <paramref name="pixels"/> wide and <paramref name="millimetres"/> wide; 96 (the
    /// desktop's usual density) when the monitor does not say its size.
    /// </summary>
    public static float MonitorDpi(int pixels, int millimetres) =>
        pixels > 0 && millimetres > 0 ? pixels * 25.4f / millimetres : DEFAULT_DPI;

    /// <summary>The density assumed for a monitor that does not say its physical size.</summary>
    public const float DEFAULT_DPI = 96f;

    /// <summary>Opens the window (the display must be there).</summary>
    public static WindowHost Open(int width, int height, string title = "GumLab", bool hidden = false, bool verbose = false) =>
        new(width, height, title, hidden, verbose);

    public RenderBuffer Buffer => buffer;

    public HostInput Input => input;

    internal SceneRenderer Renderer => renderer;

    public int WindowWidth => Raylib.GetScreenWidth();

    public int WindowHeight => Raylib.GetScreenHeight();

    /// <summary>Where the buffer shows in the window.</summary>
    public ViewRect View => ViewRect.Fit(buffer.Width, buffer.Height, WindowWidth, WindowHeight);

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>
    /// The host's own choice of buffer size (a recording's screen): set at once, whatever the game asks for; the game's
    /// requests are held off with <see cref="Screen.holdResolution"/>.
    /// </summary>
    public void HoldBufferSize(int width, int height)
    {
        requested = (width, height);
        UpdateBufferSize();
    }

    /// <summary>Drops a size the game asked for: the buffer follows the window again.</summary>
    public void FollowWindowSize()
    {
        requested = null;
        gameRequest = null;
        UpdateBufferSize();
    }

    /// <summary>
    /// Sizes the buffer, reports it as the screen and feeds <paramref name="device"/> to the engine's input; with
    /// <paramref name="toGame"/> false only the host's keys and clicks are read from it (<see cref="HostInput.UpdateHostOnly"/>)
    /// and the game gets no pointer or key of its own.
    /// </summary>
    public void BeginFrame(IPointerDevice? device, bool toGame = true)
    {
        ServeCurrentRun();
        UpdateBufferSize();
        if (device is not null && toGame)
        {
            input.Update(device, View, buffer.Width, buffer.Height);
            return;
        }

        GumLab.Engine.Input.ClearEdges();
        if (device is null) input.Clear();
        else input.UpdateHostOnly(device);
    }

    /// <summary>Sizes the buffer and tells the game of the run entered; with none entered, the game hears of it at its next frame.</summary>
    private void UpdateBufferSize()
    {
        SizeBuffer();
        if (EngineRun.IsAnyEntered) Screen.SetSize(buffer.Width, buffer.Height);
    }

    private void SizeBuffer()
    {
        (int w, int h) = requested ?? GameBufferSize() ?? (Math.Max(1, WindowWidth), Math.Max(1, WindowHeight));
        buffer.Ensure(w, h);
    }

    /// <summary>
    /// The size the game asked for, as its share of the window it saw at its start, applied to the window as it is now: a window
    /// made larger or smaller since gets a buffer larger or smaller by as much (a sharp picture, not a blurred one).
    /// The buffer always has the window's shape and is never larger than the window, so the picture fits it at every
    /// size and orientation (a request made for another shape keeps only its scale).
    /// </summary>
    private (int width, int height)? GameBufferSize()
    {
        if (gameRequest is not { } r) return null;
        (int ww, int wh) = (Math.Max(1, WindowWidth), Math.Max(1, WindowHeight));
        if ((ww, wh) == gameBase && r.width <= ww && r.height <= wh && r.width * wh == r.height * ww) return r;
        float scale = MathF.Min(1f, MathF.Min((float)r.width / gameBase.width, (float)r.height / gameBase.height));
        return (Math.Max(1, (int)MathF.Round(ww * scale)), Math.Max(1, (int)MathF.Round(wh * scale)));
    }

    /// <summary>Draws <paramref name="scene"/> into the buffer.</summary>
    public void Render(Scene scene) => renderer.Render(scene, buffer.Target, buffer.Width, buffer.Height);

    /// <summary>
    /// Shows the buffer in the window (this also collects the window's input events), then waits for the next frame's
    /// time at the frame rate asked for. The wait sleeps: a frame that is ready early leaves the processor to others.
    /// </summary>
    public void Present()
    {
        renderer.Split.BeginPresent();
        Raylib.BeginDrawing();
        buffer.ShowInWindow(View, WindowWidth, WindowHeight);
        Raylib.EndDrawing();
        renderer.Split.EndPresent();
        WaitForNextFrame();
    }

    private void WaitForNextFrame()
    {
        if (targetFps <= 0) return;
        long period = System.Diagnostics.Stopwatch.Frequency / targetFps;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        // Behind by more than a frame (a stall, a slow frame): start counting again from now rather than rush.
        if (nextFrameAt == 0 || now - nextFrameAt > period) nextFrameAt = now;
        nextFrameAt += period;
        long wait = nextFrameAt - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency));
    }

    /// <summary>Follows <see cref="Application.targetFrameRate"/> (60 when unset); 0 runs unthrottled.</summary>
    public void FollowTargetFrameRate(bool unthrottled = false)
    {
        int fps = unthrottled ? 0 : Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
        if (fps == targetFps) return;
        targetFps = fps;
        nextFrameAt = 0;
    }

    /// <summary>
    /// Shows <paramref name="fps"/> frames per second whatever the game asks for: recordings and replays run fixed
    /// 1/60 s frames, which look right only at 60 per second (the display's own rate may be another).
    /// </summary>
    public void HoldFrameRate(int fps)
    {
        if (fps == targetFps) return;
        targetFps = fps;
        nextFrameAt = 0;
    }

    public void Dispose()
    {
        if (servedRun is { IsEnded: false } run)
        {
            using (run.Enter()) Screen.ResolutionRequested -= onResolution;
        }

        renderer.Dispose();
        buffer.Dispose();
        Raylib.CloseWindow();
    }
}
