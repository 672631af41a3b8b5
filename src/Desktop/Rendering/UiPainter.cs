using GumLab.Engine.UI;
using Raylib_cs;
using Transform = GumLab.Engine.Transform;
using EngineColor = GumLab.Engine.Color;
using Image = GumLab.Engine.UI.Image;
using RlColor = Raylib_cs.Color;

namespace GumLab.Desktop.Rendering;

/// <summary>
/// Draws the screen-space canvases over the 3D view: images (rounded, textured), texts, and the tint of pressed
/// buttons, with canvas-group alpha. Rectangles come from <see cref="Canvas.GetScreenRect"/> (pixels, origin
/// bottom-left); an element's own scale (and its parents' under the canvas) scales it about its pivot. A frame's UI is
/// first built into a list of drawing commands (<see cref="Build"/>), which also fills the UI's record, then drawn
/// (<see cref="Flush"/>): a UI whose record did not change need not be drawn again.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    private readonly FontSet fonts = new();
    private readonly GpuTextures textures;
    private readonly List<Canvas> sorted = new();
    private readonly HashSet<Graphic> hidden = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> components = new();
    private List<Command> commands = new();
    private List<string> texts = new();
    private List<MeshCorner> corners = new();
    // What the target was last drawn with (see Keep).
    private List<Command> keptCommands = new();
    private List<string> keptTexts = new();
    private List<MeshCorner> keptCorners = new();
    private int height;

    private enum CommandKind
    {
        Texture,
        Rectangle,
        Rounded,
        Mesh,
        Text,
    }

    /// <summary>One drawing call of the UI; its bytes go to the record (a text by its index in <see cref="texts"/>).</summary>
    private struct Command
    {
        public CommandKind Kind;
        public Rectangle Rect;
        public Rectangle Source;
        public RlColor Color;
        public uint Texture;
        public int TextureVersion;
        /// <summary>Roundness of a rounded rectangle; size of a text.</summary>
        public float A;
        /// <summary>Letter spacing of a text.</summary>
        public float B;
        public Vector2 Position;
        /// <summary>The size a text takes.</summary>
        public Vector2 Extent;
        /// <summary>The text, or the mesh's first corner.</summary>
        public int Start;
        /// <summary>The mesh's corner count.</summary>
        public int Count;
    }

    private struct MeshCorner
    {
        public Vector2 Position;
        public Vector2 Uv;
        public RlColor Color;
    }

    public UiPainter(GpuTextures textures) => this.textures = textures;

    private static readonly Comparison<Canvas> ByOrder = static (a, b) =>
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.renderOrder.CompareTo(b.renderOrder);
    };

    /// <summary>
    /// Builds the drawing of <paramref name="canvases"/> into a target of <paramref name="targetHeight"/> pixels and adds it
    /// to <paramref name="record"/>.
    /// </summary>
    public void Build(List<Canvas> canvases, int targetHeight, FrameRecord record)
    {
        height = targetHeight;
        commands.Clear();
        texts.Clear();
        corners.Clear();
        Collect(canvases);
        record.Add(targetHeight);
        record.Add(commands.Count);
        record.Add(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(commands));
        record.Add(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(corners));
        foreach (string text in texts) record.Add(text);
    }

    /// <summary>Draws what the last <see cref="Build"/> built into the current target.</summary>
    public void Flush()
    {
        foreach (Command c in commands)
        {
            switch (c.Kind)
            {
                case CommandKind.Texture:
                    Raylib.DrawTexturePro(new Raylib_cs.Texture2D { Id = c.Texture, Width = (int)c.A, Height = (int)c.B, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                        c.Source, c.Rect, Vector2.Zero, 0f, c.Color);
                    break;
                case CommandKind.Rectangle:
                    Raylib.DrawRectangleRec(c.Rect, c.Color);
                    break;
                case CommandKind.Rounded:
                    Raylib.DrawRectangleRounded(c.Rect, c.A, 12, c.Color);
                    break;
                case CommandKind.Mesh:
                    FlushMesh(c);
                    break;
                case CommandKind.Text:
                    Raylib.DrawTextEx(fonts.Font, fonts.Native(texts[c.Start]), c.Position, c.A, c.B, c.Color);
                    break;
            }
        }
    }

    /// <summary>Takes the last build as what the target now shows.</summary>
    public void Keep()
    {
        (keptCommands, commands) = (commands, keptCommands);
        (keptTexts, texts) = (texts, keptTexts);
        (keptCorners, corners) = (corners, keptCorners);
        commands.Clear();
        texts.Clear();
        corners.Clear();
    }

    /// <summary>
    /// Where the last build differs from what the target shows (<see cref="Keep"/>), in pixels of a target
    /// <paramref name="targetHeight"/> high (origin at the bottom-left); false when they differ in more than some commands.
    /// </summary>
    public bool Changed(int targetHeight, out PixelRect dirty)
    {
        dirty = PixelRect.Empty;
        if (commands.Count != keptCommands.Count) return false;
        for (int i = 0; i < commands.Count; i++)
        {
            Command a = keptCommands[i];
            Command b = commands[i];
            if (a.Kind == b.Kind && Same(a, b)) continue;
            AddBounds(ref dirty, a, keptCorners, targetHeight);
            AddBounds(ref dirty, b, corners, targetHeight);
        }

        return true;
    }

    private bool Same(in Command a, in Command b)
    {
        if (!System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Command>(in a)).SequenceEqual(
                System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Command>(in b)))) return false;
        return a.Kind switch
        {
            CommandKind.Text => string.Equals(keptTexts[a.Start], texts[b.Start], StringComparison.Ordinal),
            CommandKind.Mesh => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(keptCorners).Slice(a.Start, a.Count).SequenceEqual(
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(corners).Slice(b.Start, b.Count)),
            _ => true,
        };
    }

    /// <summary>Adds the pixels a command covers (in raylib's top-left coordinates) with a margin for soft edges.</summary>
    private static void AddBounds(ref PixelRect dirty, in Command c, List<MeshCorner> meshCorners, int targetHeight)
    {
        float x0, y0, x1, y1;
        switch (c.Kind)
        {
            case CommandKind.Text:
                float slack = 2f + c.A * 0.25f;
                x0 = c.Position.X - slack;
                y0 = c.Position.Y - slack;
                x1 = c.Position.X + c.Extent.X + slack;
                y1 = c.Position.Y + c.Extent.Y + slack;
                break;
            case CommandKind.Mesh:
                x0 = y0 = float.MaxValue;
                x1 = y1 = float.MinValue;
                for (int i = c.Start; i < c.Start + c.Count; i++)
                {
                    Vector2 p = meshCorners[i].Position;
                    x0 = MathF.Min(x0, p.X);
                    y0 = MathF.Min(y0, p.Y);
                    x1 = MathF.Max(x1, p.X);
                    y1 = MathF.Max(y1, p.Y);
                }

                break;
            default:
                x0 = MathF.Min(c.Rect.X, c.Rect.X + c.Rect.Width);
                x1 = MathF.Max(c.Rect.X, c.Rect.X + c.Rect.Width);
                y0 = MathF.Min(c.Rect.Y, c.Rect.Y + c.Rect.Height);
                y1 = MathF.Max(c.Rect.Y, c.Rect.Y + c.Rect.Height);
                break;
        }

        const float margin = 2f;
        dirty.Add(x0 - margin, targetHeight - y1 - margin, x1 + margin, targetHeight - y0 + margin);
    }

    private void Collect(List<Canvas> canvases)
    {
        sorted.Clear();
        foreach (Canvas c in canvases)
        {
            // A canvas inside another one is drawn as part of it.
            if (c.renderMode != RenderMode.WorldSpace && IsRootCanvas(c)) sorted.Add(c);
        }

        sorted.Sort(ByOrder);
        foreach (Canvas c in sorted)
        {
            hidden.Clear();
            DrawObject(c, c.gameObject, Vector2.Zero, Vector2.One);
        }
    }

    private static bool IsRootCanvas(Canvas c)
    {
        for (Transform? t = c.transform.parent; t is not null; t = t.parent)
        {
            if (t.GetComponent<Canvas>() is { } p && p.isActiveAndEnabled) return false;
        }

        return true;
    }

    /// <summary>
    /// Draws <paramref name="go"/> and its subtree. Layout rectangles are unscaled; each object's scale applies
    /// about its pivot to itself and everything below, so the placement is <c>offset + factor × layout point</c>.
    /// </summary>
    private void DrawObject(Canvas canvas, GameObject go, Vector2 offset, Vector2 factor)
    {
        if (!go.activeInHierarchy) return;
        if (go != canvas.gameObject && go.GetComponent<RectTransform>() is { } own)
        {
            Vector3 s3 = go.transform.localScale;
            var s = new Vector2(s3.X, s3.Y);
            if (s != Vector2.One)
            {
                ScreenRect layout = canvas.GetScreenRect(own);
                var pivot = new Vector2(layout.x + layout.width * own.pivot.X, layout.y + layout.height * own.pivot.Y);
                offset += factor * (pivot - s * pivot);
                factor *= s;
            }
        }

        go.GetComponents(components);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Toggle { isActiveAndEnabled: true, isOn: false, graphic: { } g }) hidden.Add(g);
        }

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic graphic || !graphic.isActiveAndEnabled || hidden.Contains(graphic)) continue;
            if (graphic is MeshGraphic meshGraphic)
            {
                DrawMesh(canvas, meshGraphic, offset, factor);
                continue;
            }

            float alpha = graphic.EffectiveAlpha;
            if (alpha <= 0.002f) continue;
            ScreenRect r = canvas.GetScreenRect(graphic.rectTransform);
            var rect = new ScreenRect(offset.X + factor.X * r.x, offset.Y + factor.Y * r.y, factor.X * r.width, factor.Y * r.height);
            EngineColor color = graphic.color * TintOf(graphic);
            color.a = alpha;
            if (graphic is Image image) DrawImage(image, rect, color, canvas.scaleFactor * MathF.Min(factor.X, factor.Y));
            else if (graphic is Text text) DrawText(text, rect, color, canvas.scaleFactor * factor.Y);
        }

        Transform t = go.transform;
        for (int i = 0; i < t.childCount; i++) DrawObject(canvas, t.GetChild(i).gameObject, offset, factor);
    }

    /// <summary>The tint of the control this graphic shows: its own object's (when it names no other graphic) or its parent's.</summary>
    private static EngineColor TintOf(Graphic graphic)
    {
        Selectable? own = graphic.GetComponent<Selectable>();
        if (own is not null && (own.targetGraphic is null || ReferenceEquals(own.targetGraphic, graphic))) return own.CurrentTint;
        Selectable? parent = graphic.transform.parent?.GetComponent<Selectable>();
        if (parent is not null && ReferenceEquals(parent.targetGraphic, graphic)) return parent.CurrentTint;
        return EngineColor.white;
    }

    private Rectangle ToRaylib(ScreenRect r) => new(r.x, height - r.y - r.height, r.width, r.height);

    private void DrawImage(Image image, ScreenRect rect, EngineColor color, float unitsToPixels)
    {
        Rectangle r = ToRaylib(rect);
        RlColor c = ToRaylib(color);
        if (image.texture is not null && textures.TryGetTexture(image.texture, out Raylib_cs.Texture2D tex))
        {
            // Image rows start at the bottom; raylib draws the first row at the top.
            var source = new Rectangle(0f, 0f, tex.Width, -tex.Height);
            commands.Add(new Command
            {
                Kind = CommandKind.Texture, Rect = r, Source = source, Color = c, Texture = tex.Id, A = tex.Width, B = tex.Height,
                TextureVersion = image.texture is GumLab.Engine.Texture2D t2 ? t2.Version : 0,
            });
            return;
        }

        float radius = image.cornerRadius * unitsToPixels;
        float shortest = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f || shortest <= 0f)
        {
            commands.Add(new Command { Kind = CommandKind.Rectangle, Rect = r, Color = c });
            return;
        }

        commands.Add(new Command { Kind = CommandKind.Rounded, Rect = r, Color = c, A = MathF.Min(1f, 2f * radius / shortest) });
    }

    /// <summary>
    /// A graphic's own triangles: its mesh is in canvas units about its rectangle's pivot, scaled like the rectangle and
    /// faded by the canvas groups above, textured with its texture (or plain).
    /// </summary>
    private void DrawMesh(Canvas canvas, MeshGraphic graphic, Vector2 offset, Vector2 factor)
    {
        float groupAlpha = graphic.GroupAlpha;
        if (groupAlpha <= 0.002f) return;
        float scale = canvas.scaleFactor;
        ScreenRect r = canvas.GetScreenRect(graphic.rectTransform);
        Vector2 pivot = graphic.rectTransform?.pivot ?? new Vector2(0.5f, 0.5f);
        UIMesh mesh = graphic.GetMesh(new Vector2(r.width / scale, r.height / scale));
        if (mesh.currentIndexCount == 0) return;
        var origin = new Vector2(offset.X + factor.X * (r.x + r.width * pivot.X), offset.Y + factor.Y * (r.y + r.height * pivot.Y));
        var unit = new Vector2(scale * factor.X, scale * factor.Y);
        uint textureId = graphic.mainTexture is { } texture && textures.TryGetTexture(texture, out Raylib_cs.Texture2D gpu) ? gpu.Id : Rlgl.GetTextureIdDefault();
        EngineColor tint = TintOf(graphic);
        IReadOnlyList<UIVertex> vertices = mesh.Vertices;
        IReadOnlyList<int> indices = mesh.Indices;
        int first = corners.Count;
        for (int k = 0; k + 2 < indices.Count; k += 3)
        {
            Corner(vertices[indices[k]], tint, groupAlpha, origin, unit);
            Corner(vertices[indices[k + 1]], tint, groupAlpha, origin, unit);
            Corner(vertices[indices[k + 2]], tint, groupAlpha, origin, unit);
        }

        commands.Add(new Command
        {
            Kind = CommandKind.Mesh, Texture = textureId, Start = first, Count = corners.Count - first,
            TextureVersion = graphic.mainTexture is GumLab.Engine.Texture2D t2 ? t2.Version : 0,
        });
    }

    /// <summary>
    /// A mesh's triangles, of either winding (the mesh is laid out with y up and drawn with y down). Each goes to the
    /// batch as a quad whose last corner repeats its third (quads are the batch's mode that keeps the texture set for it).
    /// </summary>
    private void FlushMesh(in Command c)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int start = 0; start < c.Count; start += TRIANGLE_CHUNK)
        {
            int end = Math.Min(c.Count, start + TRIANGLE_CHUNK);
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.SetTexture(c.Texture);
            Rlgl.Begin(DRAW_QUADS);
            for (int k = start; k < end; k += 3)
            {
                Emit(corners[c.Start + k]);
                Emit(corners[c.Start + k + 1]);
                Emit(corners[c.Start + k + 2]);
                Emit(corners[c.Start + k + 2]);
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Emit(in MeshCorner v)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void Corner(in UIVertex v, EngineColor tint, float groupAlpha, Vector2 origin, Vector2 unit)
    {
        EngineColor c = v.color * tint;
        corners.Add(new MeshCorner
        {
            Color = new RlColor(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a * groupAlpha)),
            Uv = v.uv0,
            Position = new Vector2(origin.X + v.position.X * unit.X, height - (origin.Y + v.position.Y * unit.Y)),
        });
    }

    // The batch's quad mode; chunks of whole triangles small enough for one batch.
    private const int DRAW_QUADS = 0x0007;
    private const int TRIANGLE_CHUNK = 3 * 1024;

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private void DrawText(Text text, ScreenRect rect, EngineColor color, float unitsToPixels)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        float size = MathF.Max(1f, text.fontSize * unitsToPixels);
        sbyte* native = fonts.Native(text.text);
        float spacing = fonts.Spacing(size);
        Vector2 measured = Raylib.MeasureTextEx(fonts.Font, native, size, spacing);
        Rectangle r = ToRaylib(rect);
        float x = text.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => r.X,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.X + r.Width - measured.X,
            _ => r.X + (r.Width - measured.X) * 0.5f,
        };
        float y = text.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Y + r.Height - measured.Y,
            _ => r.Y + (r.Height - measured.Y) * 0.5f,
        };
        texts.Add(text.text);
        commands.Add(new Command
        {
            Kind = CommandKind.Text, Position = new Vector2(MathF.Round(x), MathF.Round(y)), Extent = measured, A = size, B = spacing, Color = ToRaylib(color),
            Start = texts.Count - 1,
        });
    }

    public static RlColor ToRaylib(EngineColor c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    public void Dispose() => fonts.Dispose();
}
