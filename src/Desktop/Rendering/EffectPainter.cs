/*
 * Collects line and particle renderers through Add and turns them into quads in Draw, for the
 * camera it is given. Callers fill the lists, call Draw, and call Clear before collecting anew,
 * because Draw leaves the lists as they are. Ribbons builds the vertices in one shared scratch
 * array, and ImmediatePainter sends each line or particle system on before the next one overwrites
 * it.
 */
using EngineColor = GumLab.Engine.Color;
using EngineMaterial = GumLab.Engine.Material;

namespace GumLab.Desktop.Rendering;

/// <summary>
/// Draws the scene's lines as camera-facing ribbons and its particles as billboards (soft round dots), unlit:
/// the vertex colour (line start/end colour, particle colour) times the material's base colour, plus its
/// emission colour. Drawn after the opaque and transparent meshes; nothing is allocated per frame once the
/// scratch buffers have grown to the largest line or particle count seen.
/// </summary>
internal sealed class EffectPainter : IDisposable
{
    private static readonly int BaseColorId = GumLab.Engine.Shader.PropertyToID("_BaseColor");
    private static readonly int EmissionColorId = GumLab.Engine.Shader.PropertyToID("_EmissionColor");

    private readonly ImmediatePainter painter = new();
    private readonly List<LineRenderer> lines = new();
    private readonly List<ParticleSystemRenderer> particles = new();
    private Vector3[] points = new Vector3[16];
    private ColorVertex[] vertices = new ColorVertex[64];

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

    public void Draw(Camera cam)
    {
        if (lines.Count == 0 && particles.Count == 0) return;
        int mask = cam.cullingMask;
        Vector3 eye = cam.transform.position;
        painter.Begin();
        for (int i = 0; i < lines.Count; i++)
        {
            LineRenderer line = lines[i];
            // Each layer is one bit of the mask: layer 5 is drawn only if the bit of value 32 is
            // set.
            if ((mask & (1 << line.gameObject.layer)) == 0) continue;
            DrawLine(line, eye);
        }

        Vector3 right = cam.transform.right;
        Vector3 up = cam.transform.up;
        for (int i = 0; i < particles.Count; i++)
        {
            ParticleSystemRenderer r = particles[i];
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            DrawParticles(r, eye, right, up);
        }

        painter.End();
    }

    private void DrawLine(LineRenderer line, Vector3 eye)
    {
        int n = line.positionCount;
        if (n < 2) return;
        // Growing at least doubles the array, so 20 points replace 16 slots with 32. The old
        // contents can go, as the loop below refills the first n entries.
        if (points.Length < n) points = new Vector3[Math.Max(n, points.Length * 2)];
        for (int i = 0; i < n; i++) points[i] = line.GetWorldPosition(i);
        int needed = Ribbons.RibbonVertexCount(n, line.loop);
        if (vertices.Length < needed) vertices = new ColorVertex[Math.Max(needed, vertices.Length * 2)];
        // Only TransformZ alignment fixes the ribbon's facing to the transform's forward;
        // otherwise null is passed along with the eye.
        Vector3? facing = line.alignment == LineAlignment.TransformZ ? line.transform.forward : null;
        float w = line.widthMultiplier;
        int count = Ribbons.BuildRibbon(points.AsSpan(0, n), line.loop, line.startWidth * w, line.endWidth * w,
            line.startColor, line.endColor, Tint(line.sharedMaterial), eye, facing, vertices);
        painter.Draw(vertices.AsSpan(0, count), 0);
    }

    private void DrawParticles(ParticleSystemRenderer r, Vector3 eye, Vector3 right, Vector3 up)
    {
        ParticleSystem? system = r.GetComponent<ParticleSystem>();
        if (system is null) return;
        ReadOnlySpan<Particle> alive = system.AliveParticles;
        if (alive.Length == 0) return;
        int needed = alive.Length * 4;
        if (vertices.Length < needed) vertices = new ColorVertex[Math.Max(needed, vertices.Length * 2)];
        EngineColor tint = Tint(r.sharedMaterial);
        int written = 0;
        for (int i = 0; i < alive.Length; i++)
        {
            ref readonly Particle p = ref alive[i];
            EngineColor color = p.startColor * tint;
            Span<ColorVertex> quad = vertices.AsSpan(written, 4);
            switch (r.renderMode)
            {
                case ParticleSystemRenderMode.HorizontalBillboard:
                    Ribbons.BuildQuad(p.position, p.size, p.size, p.rotation, Vector3.UnitX, Vector3.UnitZ, color, quad);
                    break;
                case ParticleSystemRenderMode.VerticalBillboard:
                {
                    // Dropping the height keeps the quad upright while it turns to the eye. An eye
                    // offset of (0, 2, 3) becomes (0, 0, 3) and gives the side (1, 0, 0); with the
                    // eye straight above or below nothing is left to normalize, so the camera's
                    // right is used.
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
                    // The cross product vanishes when the particle flies straight at or away from
                    // the eye, hence the fallback to the camera's right.
                    Vector3 across = Vector3.Cross(along, eye - p.position);
                    across = across.LengthSquared() > 1e-8f ? Vector3.Normalize(across) : right;
                    // Size 0.2 with length scale 2 gives 0.4, and speed 5 with velocity scale 0.1
                    // adds 0.5, so the quad is 0.9 long.
                    float length = p.size * r.lengthScale + p.velocity.Length() * r.velocityScale;
                    Ribbons.BuildQuad(p.position, p.size, length, 0f, across, along, color, quad);
                    break;
                }

                // Stretched particles that barely move land here too, since they have no direction
                // to stretch along.
                default:
                    Ribbons.BuildQuad(p.position, p.size, p.size, p.rotation, right, up, color, quad);
                    break;
            }

            written += 4;
        }

        painter.Draw(vertices.AsSpan(0, written), painter.SoftDotTexture);
    }

    public void Dispose() => painter.Dispose();
}
