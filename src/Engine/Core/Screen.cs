namespace GumLab.Engine;

/// <summary>A refresh rate as a ratio (for example 60000/1001).</summary>
public readonly struct RefreshRate
{
    public RefreshRate(uint numerator, uint denominator)
    {
        this.numerator = numerator;
        this.denominator = denominator;
    }

    public readonly uint numerator;
    public readonly uint denominator;

    public double value => denominator == 0 ? 0.0 : (double)numerator / denominator;
}

public readonly struct Resolution
{
    public Resolution(int width, int height, RefreshRate refreshRateRatio)
    {
        this.width = width;
        this.height = height;
        this.refreshRateRatio = refreshRateRatio;
    }

    public readonly int width;
    public readonly int height;
    public readonly RefreshRate refreshRateRatio;
}

/// <summary>
/// The game's view of the screen. <see cref="width"/> and <see cref="height"/> are the render buffer in pixels
/// (what pointer positions refer to); the host sets them and reads <see cref="SetResolution"/> requests.
/// </summary>
public static class Screen
{
    private sealed class Values
    {
        public int Width = 1080;
        public int Height = 1920;
        public float Dpi = 96f;
        public Resolution CurrentResolution = new(1080, 1920, new RefreshRate(60, 1));
        public bool FullScreen;
        public bool Held;
        public Action<int, int>? ResolutionRequested;
    }

    private static readonly ClassState<Values> State = new(static () => new Values());

    public static int width => State.Value.Width;

    public static int height => State.Value.Height;

    /// <summary>Dots per inch of the display.</summary>
    public static float dpi
    {
        get => State.Value.Dpi;
        set => State.Value.Dpi = value;
    }

    public static Resolution currentResolution => State.Value.CurrentResolution;

    public static bool fullScreen
    {
        get => State.Value.FullScreen;
        set => State.Value.FullScreen = value;
    }

    /// <summary>The area free of notches and rounded corners, in pixels.</summary>
    public static (float x, float y, float width, float height) safeArea => (0f, 0f, width, height);

    /// <summary>Raised when the game asks for another render-buffer size; the host applies it.</summary>
    public static event Action<int, int>? ResolutionRequested
    {
        add => State.Value.ResolutionRequested += value;
        remove => State.Value.ResolutionRequested -= value;
    }

    /// <summary>
    /// Host side: the render buffer keeps the size the host gives it, and the game's requests for another size are
    /// dropped (recordings and replays, whose pointer positions must keep meaning the same pixels).
    /// </summary>
    public static bool holdResolution
    {
        get => State.Value.Held;
        set => State.Value.Held = value;
    }

    /// <summary>
    /// Asks for a render buffer of the given size; takes effect when the host applies it. A desktop window stays as it
    /// is in either mode: the buffer is scaled into it.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullscreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A resolution is at least 1x1.");
        fullScreen = fullscreen;
        if (State.Value.Held) return;
        Action<int, int>? handler = State.Value.ResolutionRequested;
        if (handler is null) SetSize(width, height);
        else handler(width, height);
    }

    /// <summary>Host side: the buffer size in pixels.</summary>
    public static void SetSize(int pixelWidth, int pixelHeight)
    {
        Values v = State.Value;
        v.Width = Math.Max(1, pixelWidth);
        v.Height = Math.Max(1, pixelHeight);
        v.CurrentResolution = new Resolution(v.Width, v.Height, v.CurrentResolution.refreshRateRatio);
    }

    /// <summary>Host side: the display's refresh rate.</summary>
    public static void SetRefreshRate(RefreshRate rate)
    {
        Values v = State.Value;
        v.CurrentResolution = new Resolution(v.CurrentResolution.width, v.CurrentResolution.height, rate);
    }
}
