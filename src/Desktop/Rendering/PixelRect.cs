namespace GumLab.Desktop.Rendering;

/// <summary>One rectangle of a target's pixels in the device's window coordinates (origin at the bottom-left, the maximum excluded).</summary>
internal struct PixelBox
{
    public int X0;
    public int Y0;
    public int X1;
    public int Y1;

    public readonly bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public readonly long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    public readonly PixelBox Union(in PixelBox o) => IsEmpty ? o : o.IsEmpty ? this : new PixelBox
    {
        X0 = Math.Min(X0, o.X0),
        Y0 = Math.Min(Y0, o.Y0),
        X1 = Math.Max(X1, o.X1),
        Y1 = Math.Max(Y1, o.Y1),
    };
}

[System.Runtime.CompilerServices.InlineArray(PixelRect.MAX_BOXES)]
internal struct PixelBoxes
{
    private PixelBox first;
}

/// <summary>
/// The part of a picture that must be drawn again: a few rectangles of its pixels (device window coordinates, origin at
/// the bottom-left). Rectangles far apart stay apart (a character at the top and a hand at the bottom do not make the
/// whole height between them); when there would be too many, the two whose union wastes least are joined.
/// </summary>
internal struct PixelRect
{
    public const int MAX_BOXES = 4;

    private PixelBoxes boxes;
    private int count;

    public static PixelRect Empty => default;

    public static PixelRect Whole(int width, int height)
    {
        PixelRect r = default;
        r.Add(new PixelBox { X0 = 0, Y0 = 0, X1 = width, Y1 = height });
        return r;
    }

    public readonly int Count => count;

    public readonly PixelBox this[int i] => boxes[i];

    public readonly bool IsEmpty => count == 0;

    public readonly long Area
    {
        get
        {
            long a = 0;
            for (int i = 0; i < count; i++) a += boxes[i].Area;
            return a;
        }
    }

    /// <summary>True when the rectangles cover the whole <paramref name="width"/> × <paramref name="height"/> target.</summary>
    public readonly bool IsWhole(int width, int height)
    {
        for (int i = 0; i < count; i++)
        {
            PixelBox b = boxes[i];
            if (b.X0 <= 0 && b.Y0 <= 0 && b.X1 >= width && b.Y1 >= height) return true;
        }

        return false;
    }

    public void Add(in PixelRect r)
    {
        for (int i = 0; i < r.count; i++) Add(r.boxes[i]);
    }

    public void Add(PixelBox box)
    {
        if (box.IsEmpty) return;
        // Join what overlaps or touches (or would cost little more as one).
        for (int i = 0; i < count; i++)
        {
            PixelBox u = boxes[i].Union(box);
            if (u.Area <= boxes[i].Area + box.Area + 256)
            {
                RemoveAt(i);
                Add(u);
                return;
            }
        }

        if (count < MAX_BOXES)
        {
            boxes[count++] = box;
            return;
        }

        int bi = 0;
        long best = long.MaxValue;
        for (int i = 0; i < count; i++)
        {
            long waste = boxes[i].Union(box).Area - boxes[i].Area;
            if (waste < best)
            {
                best = waste;
                bi = i;
            }
        }

        PixelBox joined = boxes[bi].Union(box);
        RemoveAt(bi);
        Add(joined);
    }

    private void RemoveAt(int i)
    {
        boxes[i] = boxes[count - 1];
        count--;
    }

    /// <summary>Adds the pixels from (<paramref name="x0"/>, <paramref name="y0"/>) to (<paramref name="x1"/>, <paramref name="y1"/>), widened to whole pixels.</summary>
    public void Add(float x0, float y0, float x1, float y1)
    {
        if (!(x1 >= x0 && y1 >= y0)) return;
        Add(new PixelBox
        {
            X0 = (int)MathF.Floor(Math.Clamp(x0, -1e6f, 1e6f)),
            Y0 = (int)MathF.Floor(Math.Clamp(y0, -1e6f, 1e6f)),
            X1 = (int)MathF.Ceiling(Math.Clamp(x1, -1e6f, 1e6f)),
            Y1 = (int)MathF.Ceiling(Math.Clamp(y1, -1e6f, 1e6f)),
        });
    }

    /// <summary>These rectangles grown by <paramref name="margin"/> pixels and kept inside the target.</summary>
    public readonly PixelRect Grown(int margin, int width, int height)
    {
        PixelRect r = default;
        for (int i = 0; i < count; i++)
        {
            PixelBox b = boxes[i];
            r.Add(new PixelBox
            {
                X0 = Math.Max(0, b.X0 - margin),
                Y0 = Math.Max(0, b.Y0 - margin),
                X1 = Math.Min(width, b.X1 + margin),
                Y1 = Math.Min(height, b.Y1 + margin),
            });
        }

        return r;
    }

    /// <summary>The rectangles in a target <paramref name="sx"/> × <paramref name="sy"/> times this one's size (widened to whole pixels).</summary>
    public readonly PixelRect Scaled(float sx, float sy)
    {
        PixelRect r = default;
        for (int i = 0; i < count; i++)
        {
            PixelBox b = boxes[i];
            r.Add(b.X0 * sx, b.Y0 * sy, b.X1 * sx, b.Y1 * sy);
        }

        return r;
    }

    /// <summary>The box around every rectangle.</summary>
    public readonly PixelBox Bounds
    {
        get
        {
            PixelBox u = default;
            for (int i = 0; i < count; i++) u = u.Union(boxes[i]);
            return u;
        }
    }
}

/// <summary>Where things in the world land on a target, for <see cref="PixelRect"/>s.</summary>
internal static class Projection
{
    /// <summary>
    /// Adds the pixels the points cover on a target of <paramref name="width"/> × <paramref name="height"/> seen through
    /// <paramref name="viewProjection"/>; false when one is behind the eye (then nothing sensible bounds them).
    /// </summary>
    public static bool AddPoints(ref PixelRect rect, in Matrix4x4 viewProjection, ReadOnlySpan<Vector3> points, int width, int height)
    {
        if (points.Length == 0) return true;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (Vector3 p in points)
        {
            Vector4 clip = Vector4.Transform(new Vector4(p, 1f), viewProjection);
            if (clip.W <= 1e-5f) return false;
            float x = (clip.X / clip.W * 0.5f + 0.5f) * width;
            float y = (clip.Y / clip.W * 0.5f + 0.5f) * height;
            x0 = MathF.Min(x0, x);
            y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x);
            y1 = MathF.Max(y1, y);
        }

        // Wholly outside the target: nothing to draw there.
        if (x1 < 0f || y1 < 0f || x0 > width || y0 > height) return true;
        rect.Add(MathF.Max(x0, -1f), MathF.Max(y0, -1f), MathF.Min(x1, width + 1f), MathF.Min(y1, height + 1f));
        return true;
    }

    /// <summary>The corners of a mesh instance's box (the primitive's own bounds turned and scaled by the model).</summary>
    public static void Corners(in Matrix4x4 model, PrimitiveMesh mesh, Span<Vector3> corners)
    {
        (Vector3 min, Vector3 max) = MeshCache.LocalBounds(mesh);
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            corners[i] = Vector3.Transform(p, model);
        }
    }

    /// <summary>Adds the pixels a mesh instance's box covers.</summary>
    public static bool AddInstance(ref PixelRect rect, in Matrix4x4 viewProjection, in Matrix4x4 model, PrimitiveMesh mesh, int width, int height)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        Corners(model, mesh, corners);
        return AddPoints(ref rect, viewProjection, corners, width, height);
    }

    // The box's faces as corner indices (bit 0: x, bit 1: y, bit 2: z), each round its face.
    private static readonly int[] Faces = [0, 1, 3, 2, 4, 5, 7, 6, 0, 1, 5, 4, 2, 3, 7, 6, 0, 2, 6, 4, 1, 3, 7, 5];

    /// <summary>
    /// The corners of the part of a box (given by its corners in a projective space, <paramref name="w"/> = 1 there) inside
    /// the column <paramref name="x0"/> ≤ x ≤ <paramref name="x1"/>, <paramref name="y0"/> ≤ y ≤ <paramref name="y1"/>:
    /// each face clipped to the column; written to <paramref name="output"/> (room for 6 × 8), returns how many.
    /// </summary>
    public static int ClipToColumn(ReadOnlySpan<Vector3> corners, float x0, float x1, float y0, float y1, Span<Vector3> output)
    {
        int written = 0;
        Span<Vector3> a = stackalloc Vector3[8];
        Span<Vector3> b = stackalloc Vector3[8];
        for (int f = 0; f < 6; f++)
        {
            int n = 4;
            for (int k = 0; k < 4; k++) a[k] = corners[Faces[f * 4 + k]];
            n = Clip(a, n, b, 0, x0, 1f);
            n = Clip(b, n, a, 0, x1, -1f);
            n = Clip(a, n, b, 1, y0, 1f);
            n = Clip(b, n, a, 1, y1, -1f);
            for (int k = 0; k < n; k++) output[written++] = a[k];
        }

        return written;
    }

    /// <summary>Keeps the part of a polygon where sign × (axis value − limit) ≥ 0 (Sutherland–Hodgman).</summary>
    private static int Clip(ReadOnlySpan<Vector3> input, int n, Span<Vector3> output, int axis, float limit, float sign)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            Vector3 p = input[i];
            Vector3 q = input[(i + 1) % n];
            float dp = sign * ((axis == 0 ? p.X : p.Y) - limit);
            float dq = sign * ((axis == 0 ? q.X : q.Y) - limit);
            if (dp >= 0f) output[m++] = p;
            if ((dp >= 0f) != (dq >= 0f)) output[m++] = p + (q - p) * (dp / (dp - dq));
        }

        return m;
    }
}
