/*
 * Holds a colour as four floats, with arithmetic, interpolation and conversion to and from hue,
 * saturation and value. Components are stored as given, without clamping, so clamping is a choice
 * made by Lerp for its weight and by HSVToRGB for its result. RGBToHSV drops alpha and HSVToRGB
 * returns alpha 1, so a caller that uses both must carry alpha across itself.
 */
using System.Globalization;

namespace GumLab.Engine;

/// <summary>
/// A colour of four floats (linear RGBA). Components above 1 are allowed (high dynamic range emission).
/// </summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color cyan => new(0, 1, 1, 1);
    public static Color magenta => new(1, 0, 1, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>
    /// Alpha is left out, so RGBToHSV can use this as the value.
    /// </summary>
    public readonly float maxColorComponent => MathF.Max(r, MathF.Max(g, b));

    /// <summary>
    /// Alpha is scaled too: opaque white times 0.5 is also half transparent.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A weight outside [0, 1] extrapolates: from 0 to 1 with t = 1.5 gives 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>Splits an RGB colour into hue, saturation and value, each in [0, 1] (value may exceed 1 for HDR colours).</summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        float max = rgb.maxColorComponent;
        float min = MathF.Min(rgb.r, MathF.Min(rgb.g, rgb.b));
        float delta = max - min;
        v = max;
        // Black has no saturation, and the test avoids dividing by zero.
        s = max <= 0f ? 0f : delta / max;
        // Greys have no hue; 0 is reported, and the divisions by delta below are skipped.
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }

        float hue;
        // max is a copy of one component, so the comparison is exact. Red, green and blue sit at
        // 0, 2 and 4 on a six-part wheel, and the fraction moves up to 1 either way. (0.5, 0, 1)
        // gives 4 + 0.5 = 4.5, then 0.75 after the division.
        if (rgb.r >= max) hue = (rgb.g - rgb.b) / delta;
        else if (rgb.g >= max) hue = 2f + (rgb.b - rgb.r) / delta;
        else hue = 4f + (rgb.r - rgb.g) / delta;
        hue /= 6f;
        // Reds that lean to blue come out negative: (1, 0, 0.5) gives -0.083, which wraps to about
        // 0.917.
        if (hue < 0f) hue += 1f;
        h = hue;
    }

    /// <summary>Builds an opaque colour from hue, saturation and value. With <paramref name="hdr"/> false the result is clamped to [0, 1].</summary>
    public static Color HSVToRGB(float h, float s, float v, bool hdr = true)
    {
        Color result;
        if (s <= 0f)
        {
            result = new Color(v, v, v, 1f);
        }
        else
        {
            // Only the fractional part of the hue counts, so 1.25 and -0.75 both act as 0.25.
            float hh = (h - MathF.Floor(h)) * 6f;
            int sector = (int)MathF.Floor(hh);
            float f = hh - sector;
            // p is the lowest channel, q falls and t rises across the sector. Hue 0.75 with s = v
            // = 1 gives sector 4, f = 0.5 and the colour (0.5, 0, 1).
            float p = v * (1f - s);
            float q = v * (1f - s * f);
            float t = v * (1f - s * (1f - f));
            result = sector switch
            {
                0 => new Color(v, t, p),
                1 => new Color(q, v, p),
                2 => new Color(p, v, t),
                3 => new Color(p, q, v),
                4 => new Color(t, p, v),
                _ => new Color(v, p, q),
            };
        }

        // Each channel is cut separately, so a bright colour can change hue as well as brightness.
        if (!hdr)
        {
            result.r = Mathf.Clamp01(result.r);
            result.g = Mathf.Clamp01(result.g);
            result.b = Mathf.Clamp01(result.b);
        }

        return result;
    }

    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
