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
    public static int width { get; private set; } = 1080;
    public static int height { get; private set; } = 1920;

    /// <summary>Dots per inch of the display.</summary>
    public static float dpi { get; set; } = 96f;

    public static Resolution currentResolution { get; private set; } = new(1080, 1920, new RefreshRate(60, 1));

    public static bool fullScreen { get; set; }

    /// <summary>The area free of notches and rounded corners, in pixels.</summary>
    public static (float x, float y, float width, float height) safeArea => (0f, 0f, width, height);

    /// <summary>Raised when the game asks for another render-buffer size; the host applies it.</summary>
    public static event Action<int, int>? ResolutionRequested;

    /// <summary>Asks for a render buffer of the given size; takes effect when the host applies it.</summary>
    public static void SetResolution(int width, int height, bool fullscreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A resolution is at least 1x1.");
        fullScreen = fullscreen;
        Action<int, int>? handler = ResolutionRequested;
        if (handler is null) SetSize(width, height);
        else handler(width, height);
    }

    /// <summary>Host side: the buffer size in pixels.</summary>
    public static void SetSize(int pixelWidth, int pixelHeight)
    {
        width = Math.Max(1, pixelWidth);
        height = Math.Max(1, pixelHeight);
        currentResolution = new Resolution(width, height, currentResolution.refreshRateRatio);
    }

    /// <summary>Host side: the display's refresh rate.</summary>
    public static void SetRefreshRate(RefreshRate rate) =>
        currentResolution = new Resolution(currentResolution.width, currentResolution.height, rate);

    internal static void Reset()
    {
        width = 1080;
        height = 1920;
        dpi = 96f;
        fullScreen = false;
        currentResolution = new Resolution(1080, 1920, new RefreshRate(60, 1));
        ResolutionRequested = null;
    }
}
