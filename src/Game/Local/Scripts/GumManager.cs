using System.Runtime.CompilerServices;
using System.Globalization;
using Tessaron;

/// <summary>
/// The player's gum tool. The level writes the touch of each frame into it; the tool reads it in its own late step: it
/// casts from the main camera, links the body where a drag began to the body where it ended with a spring that
/// stiffens over time, cuts a link pressed and released on, and keeps every link's line, collider and end markers on
/// its two bodies. Link objects are pooled (at most <see cref="MAX_LINKS"/> ever made per tool).
/// </summary>
public partial class GumManager : Behaviour
{
    public const int MAX_LINKS = 64;

    private const float START_VOLUME = -12f;
    private const float END_VOLUME = -12f;
    private const float SHRINK_VOLUME = -6f;
    private const float REMOVE_VOLUME = -6f;
    private const int REMOVE_PARTICLES = 32;

    /// <summary>Numbers the link objects of every tool, across levels, for the life of the process.</summary>
    /// <summary>Link names count on across levels (and tools) for the whole run.</summary>
    private static readonly ClassState<StrongBox<int>> idCounter = new(static () => new StrongBox<int>());

    [SerializeField] private GameObject? container;
    [SerializeField] private LineRenderer? masterLineRenderer;
    [SerializeField] private float sphereCastRadius = 0.1f;
    [SerializeField] private float sphereCastDistance = 100f;
    [SerializeField] private float spring = 100f;
    [SerializeField] private float bonusSpring = 100f;
    [SerializeField] private float bonusMinDistance = 1f;
    [SerializeField] private float bonusMaxDistance = 10f;
    [SerializeField] private float damper = 0.1f;
    [SerializeField] private AnimationCurve springCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    [SerializeField] private float lineWidth = 1f;
    [SerializeField] private int numVertices = 4;
    [SerializeField] private Vector2 textureScale = Vector2.One;
    [SerializeField] private float colliderScale = 1f;
    [SerializeField] private Material? linkMaterial;
    [SerializeField] private LineRenderer? linkPrefab;
    [SerializeField] private GameObject? pointPrefab;
    [SerializeField] private ParticleSystem? removeEffect;
    [SerializeField] private LayerMask layerMask = LayerMask.Everything;
    [SerializeField] private LayerMask lineLayerMask = LayerMask.Everything;

    private Ray? ray;
    private RaycastHit? currentHit;
    private RaycastHit? currentLineHit;
    private RaycastHit? keepHit;
    private RaycastHit? keepLineHit;
    private Vector3 keepLocalHitPoint;
    private GameObject? keepPointObject;
    private PoPool<LinkData>? linkPool;
    private List<LinkData>? links;
    private Camera? mainCamera;

    /// <summary>The primary pointer went down in this frame.</summary>
    public bool IsTouchStartFrame { get; set; }

    /// <summary>The primary pointer went up in this frame.</summary>
    public bool IsTouchEndFrame { get; set; }

    /// <summary>The primary pointer in screen pixels (z = 0).</summary>
    public Vector3 CurrentMousePosition { get; set; }

    /// <summary>Links this tool has made since the level started.</summary>
    public int LinksMade { get; private set; }

    protected override void Start()
    {
        links = new List<LinkData>(MAX_LINKS);
        if (pointPrefab.Exists())
        {
            keepPointObject = Instantiate(pointPrefab, container.Exists() ? container.transform : null);
            keepPointObject.SetActive(false);
        }

        // Without a link template the pool can make nothing, so every link is refused.
        linkPool = new PoPool<LinkData>(MAX_LINKS) { CreateFunction = linkPrefab.Exists() ? CreateLinkData : null };
        linkPool.OnPostGet += HandlePostGet;
        linkPool.OnPostRelease += HandlePostRelease;
        linkPool.OnPostDestroy += HandlePostDestroy;
    }

    // The tool reads its touch values late in the frame, after every writer has had its turn: the level writes the
    // pointer in its update, the automatic player in its update and in routines that resume after the updates.
    // Reading in the update, the level's write of the next frame would overwrite the automatic player's touch first.
    protected override void LateUpdate()
    {
        UpdateCasts();
        UpdateTouch();
        UpdateLinks();
        UpdateMasterLine();
    }

    protected override void OnDestroy()
    {
        if (keepPointObject.Exists()) Destroy(keepPointObject);
        links?.Clear();
        linkPool?.Dispose();
        keepPointObject = null;
    }

    // ---- 1. casts ----

    private void UpdateCasts()
    {
        if (!mainCamera.Exists() || !mainCamera.isActiveAndEnabled) mainCamera = Camera.main;
        if (mainCamera is null)
        {
            ray = null;
            currentHit = null;
            currentLineHit = null;
            return;
        }

        Ray r = mainCamera.ScreenPointToRay(CurrentMousePosition);
        ray = r;
        currentHit = Physics.SphereCast(r, sphereCastRadius, out RaycastHit hit, sphereCastDistance, layerMask) ? hit : null;
        currentLineHit = Physics.SphereCast(r, sphereCastRadius, out RaycastHit lineHit, sphereCastDistance, lineLayerMask) ? lineHit : null;
    }

    // ---- 2. touch ----

    private void UpdateTouch()
    {
        if (IsTouchStartFrame) TouchStart();
        if (!IsTouchEndFrame) return;
        TouchEnd();
        currentHit = null;
        currentLineHit = null;
        keepHit = null;
        keepLineHit = null;
    }

    private void TouchStart()
    {
        if (currentHit is { } hit && hit.rigidbody.Exists())
        {
            keepHit = hit;
            keepLocalHitPoint = hit.rigidbody.transform.InverseTransformPoint(hit.point);
            PlaySE(SoundNames.GumStart, START_VOLUME);
        }

        if (currentLineHit is { } lineHit) keepLineHit = lineHit;
    }

    private void TouchEnd()
    {
        if (currentLineHit is { } lineHit && keepLineHit is { } keptLine && ReferenceEquals(lineHit.collider, keptLine.collider))
        {
            RemoveLink(lineHit.collider);
            PlaySE(SoundNames.Remove, REMOVE_VOLUME);
            return;
        }

        if (currentHit is not { } hit || keepHit is not { } kept) return;
        Rigidbody? bodyA = kept.rigidbody;
        Rigidbody? bodyB = hit.rigidbody;
        Vector3 pointB = bodyB.Exists() ? bodyB.transform.InverseTransformPoint(hit.point) : Vector3.Zero;
        Link(bodyA, keepLocalHitPoint, bodyB, pointB);
        // Heard whether or not the link was made.
        PlaySE(SoundNames.GumEnd, END_VOLUME);
        PlaySE(SoundNames.GumShrink, SHRINK_VOLUME);
    }

    private static void PlaySE(string name, float volume)
    {
        MainSystem? main = MainSystem.Singleton;
        if (main.Exists()) main.PlaySE(name, volume, false, true, true, 0f, false);
    }

    // ---- links ----

    private void Link(Rigidbody? bodyA, Vector3 pointA, Rigidbody? bodyB, Vector3 pointB)
    {
        if (links is null || linkPool is null || links.Count >= MAX_LINKS) return;
        if (!bodyA.Exists() || !bodyB.Exists() || ReferenceEquals(bodyA, bodyB)) return;
        LinkData? data = linkPool.Get();
        if (data is null) return;
        LinksMade++;

        ILinkListener? listenerA = bodyA.GetComponentInParent<ILinkListener>();
        ILinkListener? listenerB = bodyB.GetComponentInParent<ILinkListener>();

        GameObject objectA = bodyA.gameObject;
        SpringJoint joint = objectA.AddComponent<SpringJoint>();
        objectA.AddComponent<SpringManager>().Init(joint);

        Vector3 worldA = bodyA.transform.TransformPoint(pointA);
        Vector3 worldB = bodyB.transform.TransformPoint(pointB);
        float bonus = CalcBonusSpring(Vector3.Distance(worldA, worldB));

        LineRenderer? line = data.LineRenderer;
        if (line.Exists())
        {
            line.SetPosition(0, worldA);
            line.SetPosition(1, worldB);
        }

        data.PointObjectA?.SetActive(true);
        data.PointObjectB?.SetActive(true);

        joint.connectedBody = bodyB;
        joint.autoConfigureConnectedAnchor = false;
        joint.enableCollision = true;
        joint.spring = spring + bonus;
        joint.damper = damper;
        joint.anchor = pointA;
        joint.connectedAnchor = pointB;

        data.SpringJoint = joint;
        data.RigidbodyA = bodyA;
        data.PointA = pointA;
        data.RigidbodyB = bodyB;
        data.PointB = pointB;

        listenerA?.HandleLinked(bodyA, bodyB);
        listenerB?.HandleLinked(bodyB, bodyA);
        links.Add(data);
    }

    /// <summary>The extra stiffness of a link of <paramref name="distance"/>: the spring curve over the length between the bonus distances.</summary>
    private float CalcBonusSpring(float distance)
    {
        float t = bonusMinDistance == bonusMaxDistance ? 0f : Mathf.Clamp01((distance - bonusMinDistance) / (bonusMaxDistance - bonusMinDistance));
        return springCurve.Evaluate(t) * bonusSpring;
    }

    private void RemoveLink(Collider hitCollider)
    {
        if (links is null || linkPool is null) return;
        LineRenderer? line = hitCollider.GetComponent<LineRenderer>();
        LinkData? data = null;
        for (int i = 0; i < links.Count; i++)
        {
            if (line is not null && ReferenceEquals(links[i].LineRenderer, line))
            {
                data = links[i];
                break;
            }
        }

        if (data is null) return;
        if (removeEffect.Exists() && data.CapsuleCollider is { } capsule)
        {
            ParticleSystem.ShapeModule shape = removeEffect.shape;
            shape.radius = capsule.height * 0.5f;
            Transform at = capsule.transform;
            removeEffect.transform.SetPositionAndRotation(at.position, at.rotation);
            removeEffect.Emit(REMOVE_PARTICLES);
        }

        links.Remove(data);
        linkPool.Release(data);
    }

    // ---- 3. links each frame ----

    private void UpdateLinks()
    {
        if (links is null) return;
        for (int i = 0; i < links.Count; i++) UpdateLink(links[i]);
    }

    private static void UpdateLink(LinkData data)
    {
        LineRenderer? line = data.LineRenderer;
        Rigidbody? a = data.RigidbodyA;
        Rigidbody? b = data.RigidbodyB;
        if (!line.Exists() || !a.Exists() || !b.Exists()) return;
        Vector3 p0 = a.transform.TransformPoint(data.PointA);
        Vector3 p1 = b.transform.TransformPoint(data.PointB);
        line.SetPosition(0, p0);
        line.SetPosition(1, p1);

        if (data.CapsuleCollider is { } capsule)
        {
            capsule.height = Vector3.Distance(p0, p1);
            capsule.transform.SetPositionAndRotation((p0 + p1) * 0.5f, Quaternion.LookRotation(p1 - p0));
        }

        if (data.PointObjectA.Exists()) data.PointObjectA.transform.position = p0;
        if (data.PointObjectB.Exists()) data.PointObjectB.transform.position = p1;
    }

    // ---- 4. master line ----

    private void UpdateMasterLine()
    {
        LineRenderer? master = masterLineRenderer;
        if (!master.Exists()) return;
        if (keepHit is { } kept && currentHit is { } hit && kept.rigidbody.Exists())
        {
            master.enabled = true;
            keepPointObject?.SetActive(true);
            Vector3 start = kept.rigidbody.transform.TransformPoint(keepLocalHitPoint);
            master.SetPosition(0, start);
            master.SetPosition(1, hit.point);
            if (keepPointObject.Exists()) keepPointObject.transform.position = start;
            return;
        }

        master.enabled = false;
        keepPointObject?.SetActive(false);
    }

    // ---- the pool ----

    private LinkData CreateLinkData()
    {
        LineRenderer line = Instantiate(linkPrefab!);
        CapsuleCollider? capsule = line.GetComponent<CapsuleCollider>();
        GameObject? pointA = pointPrefab.Exists() ? Instantiate(pointPrefab) : null;
        GameObject? pointB = pointPrefab.Exists() ? Instantiate(pointPrefab) : null;

        GameObject lineObject = line.gameObject;
        lineObject.name = string.Format(CultureInfo.InvariantCulture, "ElasticLink_{0}", idCounter.Value.Value);
        idCounter.Value.Value++;
        lineObject.transform.SetParent(container.Exists() ? container.transform : null);
        if (pointA is not null)
        {
            pointA.transform.SetParent(lineObject.transform);
            pointA.SetActive(false);
        }

        if (pointB is not null)
        {
            pointB.transform.SetParent(lineObject.transform);
            pointB.SetActive(false);
        }

        int lineLayer = LayerMask.NameToLayer("Line");
        if (lineLayer >= 0) lineObject.layer = lineLayer;

        line.positionCount = 2;
        line.startWidth = lineWidth;
        line.endWidth = lineWidth;
        line.numCapVertices = numVertices;
        line.numCornerVertices = numVertices;
        line.shadowCastingMode = ShadowCastingMode.Off;
        line.receiveShadows = false;
        line.textureMode = LineTextureMode.Tile;
        line.material = linkMaterial;
        line.textureScale = textureScale;

        if (capsule is not null)
        {
            capsule.direction = 2;
            capsule.radius = lineWidth * colliderScale;
            capsule.height = 0f;
        }

        return new LinkData { LineRenderer = line, PointObjectA = pointA, PointObjectB = pointB, CapsuleCollider = capsule };
    }

    private void HandlePostGet(LinkData data)
    {
        if (data.LineRenderer.Exists()) data.LineRenderer.gameObject.SetActive(true);
    }

    private void HandlePostRelease(LinkData data)
    {
        if (data.LineRenderer.Exists()) data.LineRenderer.gameObject.SetActive(false);
        data.PointObjectA?.SetActive(false);
        data.PointObjectB?.SetActive(false);
        if (data.SpringJoint.Exists()) Destroy(data.SpringJoint);
        data.SpringJoint = null;
        data.RigidbodyA = null;
        data.RigidbodyB = null;
        data.PointA = Vector3.Zero;
        data.PointB = Vector3.Zero;
    }

    private void HandlePostDestroy(LinkData data)
    {
        if (data.SpringJoint.Exists()) Destroy(data.SpringJoint);
        if (data.PointObjectA.Exists()) Destroy(data.PointObjectA);
        if (data.PointObjectB.Exists()) Destroy(data.PointObjectB);
        if (data.LineRenderer.Exists()) Destroy(data.LineRenderer.gameObject);
        data.LineRenderer = null;
        data.PointObjectA = null;
        data.PointObjectB = null;
        data.CapsuleCollider = null;
        data.SpringJoint = null;
        data.RigidbodyA = null;
        data.RigidbodyB = null;
        data.PointA = Vector3.Zero;
        data.PointB = Vector3.Zero;
    }
}
