using System.Globalization;

namespace Velto.HyperCasual;

/// <summary>
/// The frame-time overlay: the smoothed frame rate ("AVG"), the frame rate of the spikes ("SPK": frame times raised to
/// <see cref="spikePower"/> before smoothing, so long frames weigh far more), the screen, the rendering density, the
/// interstitial timer and the anti-aliasing and cascade settings. The text is formatted into a buffer each frame,
/// without allocating.
/// </summary>
public sealed class FpsView : Behaviour
{
    [SerializeField] private DebugText? text;
    [SerializeField] private Image? background;
    [SerializeField] private float spikePower = 8f;
    [SerializeField] private float interpolation = 0.05f;

    private SystemService? systemService;
    private float frameTime;
    private float frameTimePowered;
    private readonly char[] buffer = new char[160];

    /// <summary>The overlay's text is shown.</summary>
    public bool Visible => text is not null && text.enabled;

    public float FrameTime => frameTime;

    public float FrameTimePowered => frameTimePowered;

    /// <summary>Frames per second of the smoothed frame time.</summary>
    public float AverageFps => frameTime > 0f ? 1f / frameTime : 0f;

    /// <summary>Frames per second of the smoothed spikes.</summary>
    public float SpikeFps => frameTimePowered > 0f ? 1f / MathF.Pow(frameTimePowered, 1f / spikePower) : 0f;

    public DebugText? Label => text;

    public void Show(SystemService service)
    {
        systemService = service;
        if (text is not null) text.enabled = true;
        if (background is not null) background.enabled = true;
    }

    public void Hide()
    {
        if (text is not null) text.enabled = false;
        if (background is not null) background.enabled = false;
    }

    protected override void Update() => Step(Time.unscaledDeltaTime);

    /// <summary>One frame of <paramref name="dt"/> seconds: the smoothing, then the text while it shows.</summary>
    public void Step(float dt)
    {
        float a = Mathf.Clamp01(interpolation);
        frameTime += (dt - frameTime) * a;
        frameTimePowered += (MathF.Pow(dt, spikePower) - frameTimePowered) * a;
        if (text is null || !text.enabled) return;
        text.SetText(Format());
    }

    /// <summary>"AVG: {0:F1}\nSPK: {1:F1}\n{2:F0}x{3:F0}({4})\nadT: {5:F1}\naa{6} cs{7}" into the view's own buffer.</summary>
    private ReadOnlySpan<char> Format()
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        Span<char> s = buffer;
        int n = 0;
        Put(s, ref n, "AVG: ");
        n += Number(s[n..], AverageFps, "F1");
        Put(s, ref n, "\nSPK: ");
        n += Number(s[n..], SpikeFps, "F1");
        Put(s, ref n, "\n");
        n += Number(s[n..], Screen.width, "F0");
        Put(s, ref n, "x");
        n += Number(s[n..], Screen.height, "F0");
        Put(s, ref n, "(");
        n += Number(s[n..], systemService?.ScreenDpi ?? 0f, null);
        Put(s, ref n, ")\nadT: ");
        n += Number(s[n..], systemService?.InterstitialTimer ?? 0f, "F1");
        Put(s, ref n, "\naa");
        (systemService?.MsaaSamples ?? 1).TryFormat(s[n..], out int written, default, c);
        n += written;
        Put(s, ref n, (systemService?.ShadowCascaded ?? false) ? " cs1" : " cs0");
        return s[..n];
    }

    private static void Put(Span<char> s, ref int n, string part)
    {
        part.AsSpan().CopyTo(s[n..]);
        n += part.Length;
    }

    private static int Number(Span<char> s, float value, string? format) =>
        value.TryFormat(s, out int written, format, CultureInfo.InvariantCulture) ? written : 0;
}
