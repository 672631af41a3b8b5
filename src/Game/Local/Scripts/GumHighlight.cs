using Tessaron;

/// <summary>
/// The glow of the bodies a drag is about: the one it began on and the one its release would link to. Each lit
/// body's renderers (those on the body and below it, down to the next body) get a soft rim ("_FresnelAlpha" and
/// "_FresnelEmission") and a faint tint added to their emission ("_Emission") on their own material copies. What
/// a material held before comes back when the glow moves on, unless something else wrote that value meanwhile.
/// Nothing here touches the bodies themselves.
/// </summary>
internal sealed class GumHighlight
{
    /// <summary>The bodies lit at once: the pressed one and the release's target.</summary>
    public const int SLOTS = 2;

    private static readonly int FresnelAlphaId = Shader.PropertyToID("_FresnelAlpha");
    private static readonly int FresnelEmissionId = Shader.PropertyToID("_FresnelEmission");
    private static readonly int EmissionId = Shader.PropertyToID("_Emission");

    private readonly Slot[] slots = [new(), new()];
    private readonly List<Renderer> rendererBuffer = new(64);

    /// <summary>The rim's colour (times the rim's strength, 1 at the silhouette) and the tint added to the whole body.</summary>
    public Color Rim { get; set; } = new(0.75f, 0.62f, 0.7f, 1f);

    public Color Tint { get; set; } = new(0.11f, 0.085f, 0.1f, 1f);

    /// <summary>The body in slot <paramref name="index"/>, or none.</summary>
    public Rigidbody? Lit(int index) => slots[index].Body;

    /// <summary>Whether <paramref name="body"/> is lit now.</summary>
    public bool IsLit(Rigidbody? body) => body is not null && (ReferenceEquals(slots[0].Body, body) || ReferenceEquals(slots[1].Body, body));

    /// <summary>Lights <paramref name="pressed"/> and <paramref name="target"/> (either may be none) and nothing else.</summary>
    public void Show(Rigidbody? pressed, Rigidbody? target)
    {
        if (!pressed.Exists()) pressed = null;
        if (!target.Exists() || ReferenceEquals(target, pressed)) target = null;
        Set(slots[0], pressed);
        Set(slots[1], target);
    }

    public void Clear()
    {
        Set(slots[0], null);
        Set(slots[1], null);
    }

    private void Set(Slot slot, Rigidbody? body)
    {
        if (!ReferenceEquals(slot.Body, body))
        {
            Restore(slot);
            slot.Body = body;
            if (body is not null) Collect(slot, body);
        }

        // Every frame while lit: something (a powered conductor's glow) may have written the rim since.
        if (body is not null) Apply(slot);
    }

    /// <summary>The materials of the renderers that move with <paramref name="body"/>, as their own copies, with what they held.</summary>
    private void Collect(Slot slot, Rigidbody body)
    {
        rendererBuffer.Clear();
        body.GetComponentsInChildren(false, rendererBuffer);
        for (int i = 0; i < rendererBuffer.Count; i++)
        {
            Renderer renderer = rendererBuffer[i];
            if (renderer is LineRenderer or ParticleSystemRenderer) continue;
            if (!ReferenceEquals(renderer.GetComponentInParent<Rigidbody>(), body)) continue;
            // Reading the first material makes this renderer's own copies of all of them.
            if (renderer.material is null) continue;
            IReadOnlyList<Material?> materials = renderer.DrawMaterials;
            for (int k = 0; k < materials.Count; k++)
            {
                if (materials[k] is not { } m || !m.HasProperty(EmissionId)) continue;
                var entry = new Entry { Material = m };
                entry.HadAlpha = m.TryGetFloat(FresnelAlphaId, out entry.Alpha);
                entry.HadFresnel = m.TryGetVector(FresnelEmissionId, out entry.Fresnel);
                entry.HadEmission = m.TryGetVector(EmissionId, out entry.Emission);
                entry.LitEmission = entry.Emission + ToVector(Tint);
                entry.LitEmission.W = entry.HadEmission ? entry.Emission.W : 1f;
                slot.Entries.Add(entry);
            }
        }

        rendererBuffer.Clear();
    }

    private void Apply(Slot slot)
    {
        Vector4 rim = ToVector(Rim);
        for (int i = 0; i < slot.Entries.Count; i++)
        {
            Entry e = slot.Entries[i];
            if (!e.Material.Exists()) continue;
            e.Material.SetFloat(FresnelAlphaId, 1f);
            e.Material.SetVector(FresnelEmissionId, rim);
            e.Material.SetVector(EmissionId, e.LitEmission);
        }
    }

    private void Restore(Slot slot)
    {
        Vector4 rim = ToVector(Rim);
        for (int i = 0; i < slot.Entries.Count; i++)
        {
            Entry e = slot.Entries[i];
            Material m = e.Material;
            if (!m.Exists()) continue;
            if (m.TryGetFloat(FresnelAlphaId, out float alpha) && alpha == 1f)
            {
                if (e.HadAlpha) m.SetFloat(FresnelAlphaId, e.Alpha);
                else m.ClearValue(FresnelAlphaId);
            }

            if (m.TryGetVector(FresnelEmissionId, out Vector4 fresnel) && fresnel == rim)
            {
                if (e.HadFresnel) m.SetVector(FresnelEmissionId, e.Fresnel);
                else m.ClearValue(FresnelEmissionId);
            }

            if (m.TryGetVector(EmissionId, out Vector4 emission) && emission == e.LitEmission)
            {
                if (e.HadEmission) m.SetVector(EmissionId, e.Emission);
                else m.ClearValue(EmissionId);
            }
        }

        slot.Entries.Clear();
        slot.Body = null;
    }

    private static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);

    private sealed class Slot
    {
        public Rigidbody? Body;
        public readonly List<Entry> Entries = new(32);
    }

    private struct Entry
    {
        public Material Material;
        public bool HadAlpha;
        public float Alpha;
        public bool HadFresnel;
        public Vector4 Fresnel;
        public bool HadEmission;
        public Vector4 Emission;
        public Vector4 LitEmission;
    }
}
