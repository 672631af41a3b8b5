using EngineColor = GumLab.Engine.Color;
using EngineMaterial = GumLab.Engine.Material;

namespace GumLab.Desktop.Rendering;

/// <summary>
/// Draws the scene's lines as camera-facing ribbons and its particles as billboards (soft round dots), unlit:
/// the vertex colour (line start/end colour, particle colour) times the material's base colour, plus its
/// emission colour. Drawn after the opaque and transparent meshes; a camera's lines and particles are first built into
/// an <see cref="EffectBatch"/> (what its picture's record holds), then drawn. Nothing is allocated per frame once the
/// buffers have grown to the largest line or particle count seen.
/// </summary>
internal sealed class EffectPainter : IDisposable
{
    private static readonly int BaseColorId = GumLab.Engine.Shader.PropertyToID("_BaseColor");
    private static readonly int EmissionColorId = GumLab.Engine.Shader.PropertyToID("_EmissionColor");

    private readonly ImmediatePainter painter = new();
    private readonly List<LineRenderer> lines = new();
    private readonly List<ParticleSystemRenderer> particles = new();
    private Vector3[] points = new Vector3[16];

    public int LineCount => lines.Count;

    public void Clear()
    {
        lines.Clear();
        particles.Clear();
    }

    public void Add(LineRenderer line) => lines.Add(line);

    public void Add(ParticleSystemRenderer renderer) => particles.Add(renderer);

    /// <summary>The colour a material gives the vertex colours: base colour, brightened by its emission colour.</summary>
    public static EngineColor Tint(EngineMaterial? material)
    {
        // Without a material the tint is white, which leaves the vertex colours unchanged.
        if (material is null) return EngineColor.white;
        Vector4 b = material.VectorValues.TryGetValue(BaseColorId, out Vector4 v) ? v : Vector4.One;
        Vector4 e = material.VectorValues.TryGetValue(EmissionColorId, out Vector4 w) ? w : Vector4.Zero;
        // Emission adds to red, green and blue only; alpha comes from the base colour. Base (0.5,
        // 0.5, 0.5, 1) with emission (1, 0, 0) gives (1.5, 0.5, 0.5, 1); values above 1 are not
        // clamped here.
        return new EngineColor(b.X + e.X, b.Y + e.Y, b.Z + e.Z, b.W);
    }

    /// <summary>Builds what <paramref name="cam"/> sees of the lines and particles into <paramref name="batch"/>.</summary>
    public void Build(Camera cam, EffectBatch batch)
    {
        batch.Clear();
        if (lines.Count == 0 && particles.Count == 0) return;
        int mask = cam.cullingMask;
        Vector3 eye = cam.transform.position;
        for (int i = 0; i < lines.Count; i++)
        {
            LineRenderer line = lines[i];
            if ((mask & (1 << line.gameObject.layer)) == 0) continue;
            BuildLine(line, eye, batch);
        }

        Vector3 right = cam.transform.right;
        Vector3 up = cam.transform.up;
        for (int i = 0; i < particles.Count; i++)
        {
            ParticleSystemRenderer r = particles[i];
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            BuildParticles(r, eye, right, up, batch);
        }
    }

    /// <summary>Draws <paramref name="batch"/> with the camera's matrices set.</summary>
    public void Draw(EffectBatch batch)
    {
        if (batch.Runs.Count == 0) return;
        painter.Begin();
        foreach (EffectBatch.Run run in batch.Runs) painter.Draw(batch.Vertices.Slice(run.Start, run.Count), TextureOf(run.Texture));
        painter.End();
    }

    private void BuildLine(LineRenderer line, Vector3 eye, EffectBatch batch)
    {
        int n = line.positionCount;
        if (n < 2) return;
        if (points.Length < n) points = new Vector3[Math.Max(n, points.Length * 2)];
        for (int i = 0; i < n; i++) points[i] = line.GetWorldPosition(i);
        int needed = Ribbons.RibbonVertexCount(n, line.loop);
        Vector3? facing = line.alignment == LineAlignment.TransformZ ? line.transform.forward : null;
        float w = line.widthMultiplier;
        int count = Ribbons.BuildRibbon(points.AsSpan(0, n), line.loop, line.startWidth * w, line.endWidth * w,
            line.startColor, line.endColor, Tint(line.sharedMaterial), eye, facing, batch.Reserve(needed));
        batch.Commit(count, 0);
    }

    private static void BuildParticles(ParticleSystemRenderer r, Vector3 eye, Vector3 right, Vector3 up, EffectBatch batch)
    {
        ParticleSystem? system = r.GetComponent<ParticleSystem>();
        if (system is null) return;
        ReadOnlySpan<Particle> alive = system.AliveParticles;
        if (alive.Length == 0) return;
        Span<ColorVertex> vertices = batch.Reserve(alive.Length * 4);
        EngineColor tint = Tint(r.sharedMaterial);
        int written = 0;
        for (int i = 0; i < alive.Length; i++)
        {
            ref readonly Particle p = ref alive[i];
            EngineColor color = p.startColor * tint;
            Span<ColorVertex> quad = vertices.Slice(written, 4);
            switch (r.renderMode)
            {
                case ParticleSystemRenderMode.HorizontalBillboard:
                    Ribbons.BuildQuad(p.position, p.size, p.size, p.rotation, Vector3.UnitX, Vector3.UnitZ, color, quad);
                    break;
                case ParticleSystemRenderMode.VerticalBillboard:
                {
                    Vector3 toEye = eye - p.position;
                    toEye.Y = 0f;
                    Vector3 side = toEye.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, toEye)) : right;
                    Ribbons.BuildQuad(p.position, p.size, p.size, p.rotation, side, Vector3.UnitY, color, quad);
                    break;
                }

                case ParticleSystemRenderMode.Stretch when p.velocity.LengthSquared() > 1e-8f:
                {
                    // Long along the velocity, across it facing the eye.
                    Vector3 along = Vector3.Normalize(p.velocity);
                    Vector3 across = Vector3.Cross(along, eye - p.position);
                    across = across.LengthSquared() > 1e-8f ? Vector3.Normalize(across) : right;
                    float length = p.size * r.lengthScale + p.velocity.Length() * r.velocityScale;
                    Ribbons.BuildQuad(p.position, p.size, length, 0f, across, along, color, quad);
                    break;
                }

                default:
                    Ribbons.BuildQuad(p.position, p.size, p.size, p.rotation, right, up, color, quad);
                    break;
            }

            written += 4;
        }

        batch.Commit(written, SoftDot);
    }

    /// <summary>The texture particles are drawn with, as <see cref="EffectBatch.Run.Texture"/> names it.</summary>
    private const uint SoftDot = uint.MaxValue;

    /// <summary>The raylib texture a run's texture stands for.</summary>
    private uint TextureOf(uint texture) => texture == SoftDot ? painter.SoftDotTexture : texture;

    public void Dispose() => painter.Dispose();
}

/// <summary>The camera-facing quads of one camera's lines and particles, in runs of one texture.</summary>
internal sealed class EffectBatch
{
    private ColorVertex[] vertices = new ColorVertex[256];
    private readonly List<Run> runs = new();
    private int count;

    public readonly record struct Run(int Start, int Count, uint Texture);

    public ReadOnlySpan<ColorVertex> Vertices => vertices.AsSpan(0, count);

    public IReadOnlyList<Run> Runs => runs;

    public void Clear()
    {
        count = 0;
        runs.Clear();
    }

    /// <summary>Room for <paramref name="needed"/> more vertices.</summary>
    public Span<ColorVertex> Reserve(int needed)
    {
        if (vertices.Length < count + needed) Array.Resize(ref vertices, Math.Max(count + needed, vertices.Length * 2));
        return vertices.AsSpan(count, needed);
    }

    /// <summary>Keeps the first <paramref name="written"/> vertices of the last reserve, drawn with <paramref name="texture"/>.</summary>
    public void Commit(int written, uint texture)
    {
        if (written <= 0) return;
        if (runs.Count > 0 && runs[^1].Texture == texture && runs[^1].Start + runs[^1].Count == count) runs[^1] = runs[^1] with { Count = runs[^1].Count + written };
        else runs.Add(new Run(count, written, texture));
        count += written;
    }

    public void CopyFrom(EffectBatch other)
    {
        Clear();
        other.Vertices.CopyTo(Reserve(other.count));
        count = other.count;
        runs.AddRange(other.runs);
    }

    /// <summary>The box around every vertex (empty when there is none).</summary>
    public bool Bounds(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            min = Vector3.Min(min, vertices[i].Position);
            max = Vector3.Max(max, vertices[i].Position);
        }

        return count > 0;
    }

    public void AddTo(FrameRecord record)
    {
        record.Add(count);
        record.Add(Vertices);
        foreach (Run run in runs) record.Add(run);
    }
}
