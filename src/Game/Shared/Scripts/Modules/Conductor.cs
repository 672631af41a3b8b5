using Tessaron;

/// <summary>
/// Carries electric power. A powered conductor (a generator, or one fed by another powered conductor) draws an
/// arc to every conductor in its reach trigger and so feeds it; one that loses its power withdraws its arcs in its
/// next update, so power spreads and fades one link per update. Its materials glow ("_FresnelAlpha") while powered.
/// The reach trigger's relay is bound to <see cref="HandleTriggerEnter"/> and <see cref="HandleTriggerExit"/>.
/// </summary>
public class Conductor : Behaviour
{
    /// <summary>The limit of the neighbours noticed, the conductors fed and the suppliers accepted.</summary>
    public const int MAX_LINKS = 64;

    public const string POWER_ON_PROPERTY_NAME = "_FresnelAlpha";

    private const float SOUND_VOLUME = -12f;
    private const int POOL_CAPACITY = 16;
    private static readonly int PowerOnId = Shader.PropertyToID(POWER_ON_PROPERTY_NAME);

    [SerializeField] private MeshRenderer? meshRenderer;
    [SerializeField] private GameObject? lightningContainer;
    [SerializeField] private Lightning? lightningPrefab;
    [SerializeField] private bool isSelfPowerGeneration;
    [SerializeField] private Transform? entryPoint;

    private readonly List<Material> materials = new(4);
    private ObjectPool<Lightning>? lightningPool;
    private readonly List<Conductor> stayConductors = new(MAX_LINKS);
    private readonly Dictionary<Conductor, Lightning> lightnings = new(MAX_LINKS);
    private readonly List<Conductor> suppliers = new(MAX_LINKS);

    public Transform EntryPoint => entryPoint.Exists() ? entryPoint : transform;

    /// <summary>This conductor feeds at least one other.</summary>
    public bool IsConnected => lightnings.Count > 0;

    /// <summary>At least one conductor feeds this one.</summary>
    public bool IsSupplied => suppliers.Count > 0;

    public bool IsPowerGeneration => isSelfPowerGeneration;

    public bool IsPowerOn => isSelfPowerGeneration || IsSupplied;

    /// <summary>Another supplier may still feed this conductor.</summary>
    public bool IsAcceptable => !IsMaxSuppliers;

    private bool IsMaxStayers => stayConductors.Count >= MAX_LINKS;

    private bool IsMaxLightnings => lightnings.Count >= MAX_LINKS;

    private bool IsMaxSuppliers => suppliers.Count >= MAX_LINKS;

    /// <summary>The conductors in reach (a conductor with two colliders inside may be listed twice).</summary>
    public IReadOnlyList<Conductor> StayConductors => stayConductors;

    /// <summary>The conductors that feed this one.</summary>
    public IReadOnlyList<Conductor> Suppliers => suppliers;

    /// <summary>The arc that feeds <paramref name="conductor"/>, if this conductor feeds it.</summary>
    public Lightning? GetLightning(Conductor conductor) => lightnings.TryGetValue(conductor, out Lightning? arc) ? arc : null;

    protected override void Start()
    {
        if (meshRenderer.Exists())
        {
            foreach (Material m in meshRenderer.materials) materials.Add(m);
        }

        lightningPool = new ObjectPool<Lightning>(CreateLightning, TakeLightning, ReturnLightning, DestroyLightning, true, POOL_CAPACITY, MAX_LINKS);
    }

    protected override void Update()
    {
        DropDestroyed();
        bool on = IsPowerOn;
        for (int i = 0; i < stayConductors.Count; i++)
        {
            if (on) PowerOn(stayConductors[i]);
            else PowerOff(stayConductors[i]);
        }

        float glow = IsPowerOn ? 1f : 0f;
        for (int i = 0; i < materials.Count; i++)
        {
            Material m = materials[i];
            if (m.Exists() && m.HasProperty(PowerOnId)) m.SetFloat(PowerOnId, glow);
        }
    }

    protected override void OnDestroy()
    {
        foreach (Material m in materials)
        {
            if (m.Exists()) Destroy(m);
        }

        materials.Clear();
        lightningPool?.Dispose();
        lightningPool = null;
        stayConductors.Clear();
        lightnings.Clear();
        suppliers.Clear();
    }

    public void HandleTriggerEnter(Collider? other)
    {
        if (other is null || !other.Exists()) return;
        if (IsMaxStayers) return;
        if (other.TryGetComponent(out Conductor? conductor)) stayConductors.Add(conductor);
    }

    public void HandleTriggerExit(Collider? other)
    {
        if (other is null || !other.Exists()) return;
        if (!other.TryGetComponent(out Conductor? conductor)) return;
        // Cut at once, not at the next update.
        PowerOff(conductor);
        stayConductors.Remove(conductor);
    }

    public void StartPowerGeneration() => isSelfPowerGeneration = true;

    public void StopPowerGeneration() => isSelfPowerGeneration = false;

    private void PowerOn(Conductor conductor)
    {
        if (!IsPowerOn || IsMaxLightnings || conductor.IsMaxSuppliers) return;
        if (CheckConnected(conductor) || CheckSupplied(conductor)) return;
        if (lightningPool is null || !lightningPrefab.Exists()) return;
        Lightning arc = lightningPool.Get();
        arc.StartPoint = EntryPoint;
        arc.EndPoint = conductor.EntryPoint;
        lightnings[conductor] = arc;
        conductor.HandleConnected(this);
        MainSystem? main = MainSystem.Singleton;
        if (main.Exists()) main.PlaySE(SoundNames.Lightning, SOUND_VOLUME, false, true, true, 0f, false);
    }

    private void PowerOff(Conductor conductor)
    {
        if (!lightnings.Remove(conductor, out Lightning? arc)) return;
        if (arc.Exists()) lightningPool?.Release(arc);
        conductor.HandleDisconnected(this);
    }

    private bool CheckConnected(Conductor conductor) => lightnings.ContainsKey(conductor);

    private bool CheckSupplied(Conductor conductor) => suppliers.Contains(conductor);

    private void HandleConnected(Conductor conductor) => suppliers.Add(conductor);

    private void HandleDisconnected(Conductor conductor) => suppliers.Remove(conductor);

    /// <summary>
    /// A conductor destroyed without leaving the reach trigger (its level part was replaced, say) counts as gone:
    /// it no longer feeds this one, and this one no longer feeds it.
    /// </summary>
    private void DropDestroyed()
    {
        for (int i = suppliers.Count - 1; i >= 0; i--)
        {
            if (!suppliers[i].Exists()) suppliers.RemoveAt(i);
        }

        for (int i = stayConductors.Count - 1; i >= 0; i--)
        {
            Conductor c = stayConductors[i];
            if (c.Exists()) continue;
            PowerOff(c);
            stayConductors.RemoveAt(i);
        }
    }

    // ---- the arc pool ----

    private Lightning CreateLightning()
    {
        Transform? parent = lightningContainer.Exists() ? lightningContainer.transform : null;
        Lightning arc = Instantiate(lightningPrefab!, parent);
        arc.gameObject.SetActive(false);
        return arc;
    }

    private static void TakeLightning(Lightning arc) => arc.gameObject.SetActive(true);

    private static void ReturnLightning(Lightning arc)
    {
        arc.gameObject.SetActive(false);
        arc.StartPoint = null;
        arc.EndPoint = null;
    }

    private static void DestroyLightning(Lightning arc)
    {
        if (arc.Exists()) Destroy(arc.gameObject);
    }
}
