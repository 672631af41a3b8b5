using System.Numerics;

namespace GumLab.Engine;

/// <summary>
/// Global physics settings and the scene queries of the active scene. Queries see the world as of the last fixed
/// step, plus colliders made since (call <see cref="SyncTransforms"/> to see transforms moved since as well). A cast
/// that starts inside a collider does not report that collider. Settings belong to the run: a new run starts from the defaults.
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>The layer queries skip by default.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    private static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private const float DEFAULT_SLEEP_THRESHOLD = 0.05f;

    private sealed class Settings
    {
        public readonly int[] LayerMasks = CreateMasks();
        public int LayerMaskVersion;
        public readonly List<RaycastHit> AllHits = new();
        public readonly Collider[] OneCollider = new Collider[1];
        public Vector3 Gravity = DefaultGravity;
        public float SleepThreshold = DEFAULT_SLEEP_THRESHOLD;
        public bool QueriesHitTriggers = true;
        public bool ReuseCollisionCallbacks = true;
    }

    private static readonly ClassState<Settings> State = new(static () => new Settings());

    private static int[] LayerMasks => State.Value.LayerMasks;

    /// <summary>Counts the changes of which layers collide (the trigger pass queries everything again after one).</summary>
    internal static int LayerMaskVersion => State.Value.LayerMaskVersion;

    private static List<RaycastHit> AllHits => State.Value.AllHits;

    private static Collider[] OneCollider => State.Value.OneCollider;

    /// <summary>Acceleration of every body that uses gravity (m/s²). Changing it wakes sleeping bodies.</summary>
    public static Vector3 gravity
    {
        get => State.Value.Gravity;
        set
        {
            State.Value.Gravity = value;
            PhysicsWorld.ForActive()?.SetGravity(value);
        }
    }

    /// <summary>Whether queries report trigger colliders by default.</summary>
    public static bool queriesHitTriggers
    {
        get => State.Value.QueriesHitTriggers;
        set => State.Value.QueriesHitTriggers = value;
    }

    /// <summary>Contact messages reuse one record per side (no allocation); turn off to get a new record each time.</summary>
    public static bool reuseCollisionCallbacks
    {
        get => State.Value.ReuseCollisionCallbacks;
        set => State.Value.ReuseCollisionCallbacks = value;
    }

    /// <summary>
    /// Mass-normalised kinetic energy (½v², m²/s²) below which a body may fall asleep; 0 keeps every body awake.
    /// </summary>
    public static float sleepThreshold
    {
        get => State.Value.SleepThreshold;
        set
        {
            float threshold = MathF.Max(0f, value);
            State.Value.SleepThreshold = threshold;
            PhysicsWorld.ForActive()?.SetSleepThreshold(threshold);
        }
    }

    private static int[] CreateMasks()
    {
        var masks = new int[32];
        Array.Fill(masks, ~0);
        return masks;
    }


    // ---- layers and pairs ----

    /// <summary>Makes colliders of the two layers pass through each other (and ignore each other as triggers).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer1));
        if (layer2 is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer2));
        State.Value.LayerMaskVersion++;
        if (ignore)
        {
            LayerMasks[layer1] &= ~(1 << layer2);
            LayerMasks[layer2] &= ~(1 << layer1);
        }
        else
        {
            LayerMasks[layer1] |= 1 << layer2;
            LayerMasks[layer2] |= 1 << layer1;
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !LayersCollide(layer1, layer2);

    internal static bool LayersCollide(int layer1, int layer2) => (LayerMasks[layer1] & (1 << layer2)) != 0;

    /// <summary>Makes two colliders pass through each other.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        Scene? scene = collider1.gameObject.scene ?? collider2.gameObject.scene;
        if (scene is null) return;
        PhysicsWorld.For(scene).IgnoreCollision(collider1, collider2, ignore);
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2)
    {
        Scene? scene = collider1.gameObject.scene;
        return scene is not null && scene.TryGetSystem(out PhysicsWorld? world) && world.IsIgnored(collider1, collider2);
    }

    /// <summary>Brings the physics up to date with every transform moved since the last step.</summary>
    public static void SyncTransforms()
    {
        PhysicsWorld? world = PhysicsWorld.ForActive();
        if (world is null) return;
        world.EnsureBuilt();
        world.ReadTransforms(Time.fixedDeltaTime);
    }

    // ---- ray casts ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        PhysicsWorld? world = PhysicsWorld.ForActive();
        return world is not null && world.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);
    }

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray (a new array, in no particular order).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        PhysicsWorld? world = PhysicsWorld.ForActive();
        if (world is null) return [];
        AllHits.Clear();
        world.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction, AllHits, null);
        RaycastHit[] result = AllHits.ToArray();
        AllHits.Clear();
        return result;
    }

    /// <summary>Every collider along the ray into <paramref name="results"/>; returns how many were stored.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        PhysicsWorld? world = PhysicsWorld.ForActive();
        return world?.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction, null, results) ?? 0;
    }

    // ---- sphere casts ----

    /// <summary>Sweeps a sphere of <paramref name="radius"/> along the ray; reports the first collider it would touch.</summary>
    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        PhysicsWorld? world = PhysicsWorld.ForActive();
        return world is not null && world.SphereCast(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);
    }

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    // ---- overlaps ----

    /// <summary>Colliders touching the sphere, stored into <paramref name="results"/>; returns how many were stored.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        PhysicsWorld? world = PhysicsWorld.ForActive();
        return world?.OverlapSphere(position, radius, results, null, layerMask, queryTriggerInteraction) ?? 0;
    }

    /// <summary>Colliders touching the sphere (a new array).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        PhysicsWorld? world = PhysicsWorld.ForActive();
        if (world is null) return [];
        var list = new List<Collider>();
        world.OverlapSphere(position, radius, null, list, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        PhysicsWorld? world = PhysicsWorld.ForActive();
        return world is not null && world.OverlapSphere(position, radius, OneCollider, null, layerMask, queryTriggerInteraction) > 0;
    }
}
