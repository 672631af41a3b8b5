using Tessaron;

/// <summary>
/// The glow of the bodies a drag is about: the one it began on and the one its release would link to. Each lit
/// body's renderers (those on the body and below it, down to the next body) are drawn with glowing copies of their
/// materials: a soft rim ("_FresnelAlpha", "_FresnelEmission") and a faint tint added to the emission ("_Emission").
/// The renderers' own materials are never touched, so whatever the game writes to them (a burning joint, a dead
/// colour, a powered conductor's rim) goes on as before and shows in the copy from the next frame.
/// The copies are made as the first drags of a run need them and kept in a pool of the run: a copy not drawn in the
/// current frame is taken back for another material before a new one is made, and all go back to the pool with the
/// tool. So only the first drags of a run allocate, as many copies as two bodies' materials at most.
/// </summary>
internal sealed class GumHighlight
{
    /// <summary>The bodies lit at once: the pressed one and the release's target.</summary>
    public const int SLOTS = 2;

    /// <summary>The room a glowing copy gets for values: a body's material and the glow's three.</summary>
    public const int COPY_VALUES = 8;

    private const int RENDERERS_PER_BODY = 24;
    private const int MATERIALS_PER_RENDERER = 4;

    private static readonly int FresnelAlphaId = Shader.PropertyToID("_FresnelAlpha");
    private static readonly int FresnelEmissionId = Shader.PropertyToID("_FresnelEmission");
    private static readonly int EmissionId = Shader.PropertyToID("_Emission");

    /// <summary>Glowing copies no level uses now, for the run.</summary>
    private static readonly ClassState<Stack<Material>> Spare = new(static () => new Stack<Material>(32));

    private readonly Slot[] slots = [new(), new()];
    private readonly List<Renderer> rendererBuffer = new(64);
    private readonly Dictionary<Material, Copy> copies = new(64);
    private readonly Stack<List<Material?>> spareLists = new(SLOTS * RENDERERS_PER_BODY);
    private int frame;

    public GumHighlight()
    {
        for (int i = 0; i < SLOTS * RENDERERS_PER_BODY; i++) spareLists.Push(new List<Material?>(MATERIALS_PER_RENDERER));
    }

    /// <summary>The rim's colour (times the rim's strength, 1 at the silhouette) and the tint added to the whole body.</summary>
    public Color Rim { get; set; } = new(0.75f, 0.62f, 0.7f, 1f);

    public Color Tint { get; set; } = new(0.11f, 0.085f, 0.1f, 1f);

    /// <summary>The body in slot <paramref name="index"/> (0: pressed, 1: the release's target), or none.</summary>
    public Rigidbody? Lit(int index) => slots[index].Body;

    /// <summary>Lights <paramref name="pressed"/> and <paramref name="target"/> (either may be none) and nothing else.</summary>
    public void Show(Rigidbody? pressed, Rigidbody? target)
    {
        if (!pressed.Exists()) pressed = null;
        if (!target.Exists() || ReferenceEquals(target, pressed)) target = null;
        frame++;
        Set(slots[0], pressed);
        Set(slots[1], target);
    }

    public void Clear()
    {
        frame++;
        Set(slots[0], null);
        Set(slots[1], null);
    }

    /// <summary>Lights nothing and gives every copy of this level back to the run's pool.</summary>
    public void Dispose()
    {
        Clear();
        Stack<Material> spare = Spare.Value;
        foreach (Copy copy in copies.Values) spare.Push(copy.Material);
        copies.Clear();
    }

    private void Set(Slot slot, Rigidbody? body)
    {
        if (!ReferenceEquals(slot.Body, body))
        {
            Release(slot);
            slot.Body = body;
            if (body is not null) Collect(slot, body);
        }

        if (body is not null) Draw(slot);
    }

    /// <summary>The renderers that move with <paramref name="body"/>: on it and below it, down to the next body.</summary>
    private void Collect(Slot slot, Rigidbody body)
    {
        rendererBuffer.Clear();
        body.GetComponentsInChildren(false, rendererBuffer);
        for (int i = 0; i < rendererBuffer.Count; i++)
        {
            Renderer renderer = rendererBuffer[i];
            if (renderer is LineRenderer or ParticleSystemRenderer) continue;
            if (!ReferenceEquals(renderer.GetComponentInParent<Rigidbody>(), body)) continue;
            List<Material?> list = spareLists.Count > 0 ? spareLists.Pop() : new List<Material?>(MATERIALS_PER_RENDERER);
            slot.Renderers.Add((renderer, list));
        }

        rendererBuffer.Clear();
    }

    /// <summary>Each lit renderer drawn with the glowing copies of its own materials as they are this frame.</summary>
    private void Draw(Slot slot)
    {
        for (int i = 0; i < slot.Renderers.Count; i++)
        {
            (Renderer renderer, List<Material?> list) = slot.Renderers[i];
            if (!renderer.Exists()) continue;
            IReadOnlyList<Material?> own = renderer.OwnMaterials;
            list.Clear();
            for (int k = 0; k < own.Count; k++) list.Add(own[k] is { } m && m.Exists() ? GlowOf(m) : own[k]);
            renderer.SetDrawOverride(list);
        }
    }

    private void Release(Slot slot)
    {
        for (int i = 0; i < slot.Renderers.Count; i++)
        {
            (Renderer renderer, List<Material?> list) = slot.Renderers[i];
            if (renderer.Exists()) renderer.SetDrawOverride(null);
            list.Clear();
            spareLists.Push(list);
        }

        slot.Renderers.Clear();
        slot.Body = null;
    }

    /// <summary>The glowing copy of <paramref name="source"/>, brought up to date when the source changed since.</summary>
    private Material GlowOf(Material source)
    {
        if (copies.TryGetValue(source, out Copy copy) && copy.Version == source.Version)
        {
            if (copy.Frame != frame) copies[source] = copy with { Frame = frame };
            return copy.Material;
        }

        Material glow = copy.Material ?? TakeCopy();
        glow.CopyFrom(source);
        // The source's own emission (none: black) with the tint over it, and the rim over whatever rim it had.
        Vector4 emission = source.TryGetVector(EmissionId, out Vector4 e) ? e : new Vector4(0f, 0f, 0f, 1f);
        glow.SetVector(EmissionId, new Vector4(emission.X + Tint.r, emission.Y + Tint.g, emission.Z + Tint.b, emission.W));
        glow.SetFloat(FresnelAlphaId, 1f);
        glow.SetVector(FresnelEmissionId, new Vector4(Rim.r, Rim.g, Rim.b, Rim.a));
        copies[source] = new Copy(glow, source.Version, frame);
        return glow;
    }

    /// <summary>A copy from the run's pool, else one not drawn in this frame (its material is lit again later from scratch), else a new one.</summary>
    private Material TakeCopy()
    {
        if (Spare.Value.TryPop(out Material? spare)) return spare;
        Material? stale = null;
        foreach (KeyValuePair<Material, Copy> entry in copies)
        {
            if (entry.Value.Frame == frame) continue;
            stale = entry.Key;
            break;
        }

        if (stale is not null && copies.Remove(stale, out Copy taken)) return taken.Material;
        var made = new Material();
        made.ReserveValues(COPY_VALUES);
        return made;
    }

    private readonly record struct Copy(Material Material, int Version, int Frame);

    private sealed class Slot
    {
        public Rigidbody? Body;
        public readonly List<(Renderer Renderer, List<Material?> Materials)> Renderers = new(RENDERERS_PER_BODY);
    }
}
