using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Globalization;
using Tessaron;

/// <summary>
/// The player's gum tool. The level writes the touch of each frame into it; the tool reads it in its own late step: it
/// casts from the main camera, links the body where a drag began to the body where it ended with a spring that
/// stiffens over time, cuts a link pressed and released on, and keeps every link's line, collider and end markers on
/// its two bodies. Link objects are pooled (at most <see cref="MAX_LINKS"/> ever made per tool).
/// While a drag goes on, the body it began on and the body its release would link to glow (<see cref="GumHighlight"/>);
/// a release that makes no link answers with a small puff and a soft sound where it let go.
/// The tool casts only when a touch can use the cast: in the frames a touch starts or ends and while a drag holds
/// something. A link's line, collider and markers are moved only in the frames its ends moved.
/// </summary>
public partial class GumManager : Behaviour
{
    /// <summary>
    /// Serves as the pool's size, the list's starting capacity and the limit that Link checks.
    /// </summary>
    public const int MAX_LINKS = 64;

    /// <summary>
    /// Link objects built with the tool, before the first frame, so that a link's first use in play builds nothing. They
    /// wait under an inactive holder of the tool's own and count as made (named, numbered, in the container) only from
    /// their first use. A tool builds at least this many, or as many as its level ever had out at once in this run.
    /// </summary>
    public const int SPARE_LINKS = 16;

    private const float START_VOLUME = -12f;
    private const float END_VOLUME = -12f;
    private const float SHRINK_VOLUME = -6f;
    private const float REMOVE_VOLUME = -6f;
    private const float MISS_VOLUME = -12f;
    private const int REMOVE_PARTICLES = 32;
    private const int MISS_PARTICLES = 10;
    private const float MISS_RADIUS = 0.12f;

    /// <summary>Link names count on across levels (and tools) for the whole run.</summary>
    private static readonly ClassState<StrongBox<int>> idCounter = new(static () => new StrongBox<int>());

    /// <summary>The most links out at once in each level (by its name) in this run.</summary>
    private static readonly ClassState<Dictionary<string, int>> mostLinksByLevel = new(static () => new Dictionary<string, int>(StringComparer.Ordinal));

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
    [SerializeField] private ParticleSystem? missEffect;
    [SerializeField] private Color highlightRim = new(0.75f, 0.62f, 0.7f, 1f);
    [SerializeField] private Color highlightTint = new(0.11f, 0.085f, 0.1f, 1f);

    private Ray? ray;
    private RaycastHit? currentHit;
    private RaycastHit? currentLineHit;
    private RaycastHit? keepHit;
    private RaycastHit? keepLineHit;
    private Vector3 keepLocalHitPoint;
    private GameObject? keepPointObject;
    private PoPool<LinkData>? linkPool;
    private GameObject? spareHolder;
    private readonly List<LinkData> spares = new(SPARE_LINKS);
    private string[] spareNames = [];
    private int spareFirstNumber;
    private string? levelName;
    private int mostLinks;
    private List<LinkData>? links;
    private Camera? mainCamera;
    private readonly GumHighlight highlight = new();

    /// <summary>The primary pointer went down in this frame.</summary>
    public bool IsTouchStartFrame { get; set; }

    /// <summary>The primary pointer went up in this frame.</summary>
    public bool IsTouchEndFrame { get; set; }

    /// <summary>The primary pointer in screen pixels (z = 0).</summary>
    public Vector3 CurrentMousePosition { get; set; }

    /// <summary>Links this tool has made since the level started.</summary>
    public int LinksMade { get; private set; }

    /// <summary>Releases that made no link and cut none (each answered with the miss cue).</summary>
    public int Misses { get; private set; }

    /// <summary>The sphere casts this tool has made (both kinds).</summary>
    internal int SphereCasts { get; private set; }

    /// <summary>The glow of the pressed body and of the release's target.</summary>
    internal GumHighlight Highlight => highlight;

    /// <summary>What a release would do now, from this frame's casts.</summary>
    internal enum ReleaseKind
    {
        /// <summary>Nothing kept or nothing under the finger: no link, no cut.</summary>
        None,

        /// <summary>Pressed and released on the same link: it is cut.</summary>
        Remove,

        /// <summary>A body kept and something hit, but no link can be made (same body, no body, the limit).</summary>
        Refused,

        /// <summary>A link from the kept body to the body under the finger.</summary>
        Link,
    }

    /// <summary>A release's outcome: for a link, the two bodies and the point on B in B's local space; for a cut, the line's collider.</summary>
    internal readonly record struct ReleaseAnswer(ReleaseKind Kind, Rigidbody? BodyA, Rigidbody? BodyB, Vector3 PointB, Collider? Line);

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
        if (linkPrefab.Exists()) BuildSpares();
        highlight.Rim = highlightRim;
        highlight.Tint = highlightTint;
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
        UpdateHighlight();
    }

    protected override void OnDestroy()
    {
        highlight.Dispose();
        if (keepPointObject.Exists()) Destroy(keepPointObject);
        links?.Clear();
        linkPool?.Dispose();
        if (levelName is not null) mostLinksByLevel.Value[levelName] = Math.Max(mostLinks, mostLinksByLevel.Value.GetValueOrDefault(levelName));
        for (int i = 0; i < spares.Count; i++) HandlePostDestroy(spares[i]);
        spares.Clear();
        if (spareHolder.Exists()) Destroy(spareHolder);
        spareHolder = null;
        keepPointObject = null;
    }

    // ---- 1. casts ----

    private void UpdateCasts()
    {
        // A cast is made only for a touch that can use it: the body cast when a touch starts or ends and while a
        // drag from a body goes on (its line, its glow); the line cast when a touch starts, and afterwards only
        // while a drag that began on a line can still end in a cut (at its end, or beside a body drag's glow).
        bool bodyCast = IsTouchStartFrame || IsTouchEndFrame || keepHit.HasValue;
        bool lineCast = IsTouchStartFrame || (keepLineHit.HasValue && (IsTouchEndFrame || keepHit.HasValue));
        if (!bodyCast && !lineCast)
        {
            ray = null;
            currentHit = null;
            currentLineHit = null;
            return;
        }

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
        currentHit = bodyCast ? Cast(r, layerMask) : null;
        currentLineHit = lineCast ? Cast(r, lineLayerMask) : null;
    }

    private RaycastHit? Cast(Ray r, LayerMask mask)
    {
        SphereCasts++;
        return Physics.SphereCast(r, sphereCastRadius, out RaycastHit hit, sphereCastDistance, mask) ? hit : null;
    }

    // ---- 2. touch ----

    private void UpdateTouch()
    {
        // The press is handled before the release, so a touch with both in one frame is complete:
        // on a link it cuts that link, on a body it links nothing, because both ends are the same
        // body.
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
        // A drag starts only on a collider that has a rigidbody; a press on plain scenery keeps no
        // body hit.
        if (currentHit is { } hit && hit.rigidbody.Exists())
        {
            keepHit = hit;
            keepLocalHitPoint = hit.rigidbody.transform.InverseTransformPoint(hit.point);
            PlaySE(SoundNames.GumStart, START_VOLUME);
        }

        // Kept independently of the body hit, since the release decides whether the touch was a
        // cut or a link.
        if (currentLineHit is { } lineHit) keepLineHit = lineHit;
    }

    private void TouchEnd()
    {
        ReleaseAnswer answer = ReadRelease();
        switch (answer.Kind)
        {
            case ReleaseKind.Remove:
                RemoveLink(answer.Line!);
                PlaySE(SoundNames.Remove, REMOVE_VOLUME);
                return;
            case ReleaseKind.None:
                AnswerMiss();
                return;
        }

        bool made = answer.Kind == ReleaseKind.Link && Link(answer.BodyA, keepLocalHitPoint, answer.BodyB, answer.PointB);
        // Heard whether or not the link was made.
        PlaySE(SoundNames.GumEnd, END_VOLUME);
        PlaySE(SoundNames.GumShrink, SHRINK_VOLUME);
        if (!made) AnswerMiss();
    }

    /// <summary>
    /// What a release would do with this frame's casts, read without changing anything: the release itself acts on
    /// it, and the drag's glow shows it, so the two never disagree.
    /// </summary>
    internal ReleaseAnswer ReadRelease()
    {
        if (currentLineHit is { } lineHit && keepLineHit is { } keptLine && ReferenceEquals(lineHit.collider, keptLine.collider))
            return new ReleaseAnswer(ReleaseKind.Remove, null, null, Vector3.Zero, lineHit.collider);
        if (currentHit is not { } hit || keepHit is not { } kept) return default;
        Rigidbody? bodyA = kept.rigidbody;
        Rigidbody? bodyB = hit.rigidbody;
        Vector3 pointB = bodyB.Exists() ? bodyB.transform.InverseTransformPoint(hit.point) : Vector3.Zero;
        return new ReleaseAnswer(CanLink(bodyA, bodyB) ? ReleaseKind.Link : ReleaseKind.Refused, bodyA, bodyB, pointB, null);
    }

    /// <summary>A release that made no link: a small puff where the finger let go, and a soft sound.</summary>
    private void AnswerMiss()
    {
        Misses++;
        if (missEffect.Exists() && MissPoint() is { } at)
        {
            ParticleSystem.ShapeModule shape = missEffect.shape;
            shape.radius = MISS_RADIUS;
            missEffect.transform.position = at;
            missEffect.Emit(MISS_PARTICLES);
        }

        // At a fixed pitch: the cue draws nothing from the game's random numbers, so what a play does stays as it was.
        MainSystem? main = MainSystem.Singleton;
        if (main.Exists()) main.PlaySE(SoundNames.GumMiss, MISS_VOLUME, false, true, false, 0f, false);
    }

    /// <summary>
    /// Where the finger let go: the point hit, else on the pointer's ray as deep as the drag's start, else where the
    /// ray meets the plane through the tool facing the camera.
    /// </summary>
    private Vector3? MissPoint()
    {
        if (currentHit is { } hit) return hit.point;
        if (ray is not { } r) return null;
        float depth;
        if (keepHit is { } kept && kept.rigidbody.Exists())
        {
            depth = Vector3.Dot(kept.rigidbody.transform.TransformPoint(keepLocalHitPoint) - r.origin, r.direction);
        }
        else
        {
            Vector3 forward = mainCamera.Exists() ? mainCamera.transform.forward : r.direction;
            float along = Vector3.Dot(r.direction, forward);
            depth = along > 1e-4f ? Vector3.Dot(transform.position - r.origin, forward) / along : 0f;
        }

        return depth > 0f && depth < sphereCastDistance ? r.GetPoint(depth) : null;
    }

    private static void PlaySE(string name, float volume)
    {
        MainSystem? main = MainSystem.Singleton;
        if (main.Exists()) main.PlaySE(name, volume, false, true, true, 0f, false);
    }

    // ---- links ----

    /// <summary>Whether a link from <paramref name="bodyA"/> to <paramref name="bodyB"/> would be made now (no side effects).</summary>
    private bool CanLink([NotNullWhen(true)] Rigidbody? bodyA, [NotNullWhen(true)] Rigidbody? bodyB)
    {
        if (links is null || linkPool is null || links.Count >= MAX_LINKS) return false;
        if (!bodyA.Exists() || !bodyB.Exists() || ReferenceEquals(bodyA, bodyB)) return false;
        // The pool lends one record per live link: it has one to give when some rest in it or it may make another.
        bool resting = linkPool.Count > links.Count;
        return resting || (linkPool.Count < linkPool.Capacity && linkPool.CreateFunction is not null);
    }

    private bool Link(Rigidbody? bodyA, Vector3 pointA, Rigidbody? bodyB, Vector3 pointB)
    {
        if (!CanLink(bodyA, bodyB)) return false;
        LinkData? data = linkPool!.Get();
        if (data is null) return false;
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
        links!.Add(data);
        if (links.Count > mostLinks) mostLinks = links.Count;
        return true;
    }

    /// <summary>The extra stiffness of a link of <paramref name="distance"/>: the spring curve over the length between the bonus distances.</summary>
    private float CalcBonusSpring(float distance)
    {
        // With the default fields a distance of 5.5 gives t = (5.5 - 1) / (10 - 1) = 0.5, the
        // linear curve gives 0.5 and the bonus is 50, for a joint spring of 150. Distances under 1
        // count as t = 0 and over 10 as t = 1. Equal bounds give t = 0 and avoid dividing by zero.
        float t = bonusMinDistance == bonusMaxDistance ? 0f : Mathf.Clamp01((distance - bonusMinDistance) / (bonusMaxDistance - bonusMinDistance));
        return springCurve.Evaluate(t) * bonusSpring;
    }

    private void RemoveLink(Collider hitCollider)
    {
        if (links is null || linkPool is null) return;
        // The collider sits on the same object as the link's line, so the line identifies the
        // record. A collider without a line, or with a line that is not in the list, removes
        // nothing.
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
            // The single effect object is moved onto the link and sized to it: a link 4 units long
            // gives a radius of 2.
            shape.radius = capsule.height * 0.5f;
            Transform at = capsule.transform;
            removeEffect.transform.SetPositionAndRotation(at.position, at.rotation);
            removeEffect.Emit(REMOVE_PARTICLES);
        }

        // Taken off the list before the release, which clears the bodies and destroys the joint,
        // so the frame step no longer visits the record.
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
        // Ends where they were: the line, the collider and the markers already stand there.
        if (data.Shaped && p0 == data.ShapedA && p1 == data.ShapedB) return;
        data.Shaped = true;
        data.ShapedA = p0;
        data.ShapedB = p1;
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
        // The line shows only while the pointer is over a hit; over empty space it hides, and it
        // returns with the next hit because keepHit is still held.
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

    // ---- 5. the glow while dragging ----

    /// <summary>Lights the body the drag began on and, when a release now would link, the body it would link to.</summary>
    private void UpdateHighlight()
    {
        if (keepHit is { } kept && kept.rigidbody.Exists())
        {
            ReleaseAnswer answer = ReadRelease();
            highlight.Show(kept.rigidbody, answer.Kind == ReleaseKind.Link ? answer.BodyB : null);
        }
        else
        {
            highlight.Clear();
        }
    }

    // ---- the pool ----

    /// <summary>
    /// Builds <see cref="SPARE_LINKS"/> link objects under an inactive holder: nothing of them is active, so no collider
    /// of theirs is in the physics world and nothing draws them until <see cref="CreateLinkData"/> hands one out. Each
    /// is named for the number it will most likely get (the run's next numbers as the tool starts).
    /// </summary>
    private void BuildSpares()
    {
        levelName = GetComponentInParent<ILevel>()?.gameObject.name;
        int count = SPARE_LINKS;
        if (levelName is not null && mostLinksByLevel.Value.TryGetValue(levelName, out int most)) count = Math.Clamp(most, SPARE_LINKS, MAX_LINKS);
        spareHolder = new GameObject("SpareLinks");
        spareHolder.SetActive(false);
        spareHolder.transform.SetParent(transform, false);
        spareFirstNumber = idCounter.Value.Value;
        spareNames = new string[count];
        for (int i = 0; i < count; i++)
        {
            spareNames[i] = LinkName(spareFirstNumber + i);
            spares.Add(BuildLinkData(spareHolder.transform));
        }

        // Handed out first to last: the stack of spares is read from its end.
        spares.Reverse();
        Array.Reverse(spareNames);
    }

    private static string LinkName(int number) => string.Format(CultureInfo.InvariantCulture, "ElasticLink_{0}", number);

    /// <summary>A link object for the pool: a spare while there are any, else a new one.</summary>
    private LinkData CreateLinkData()
    {
        int number = idCounter.Value.Value;
        idCounter.Value.Value++;
        Transform? into = container.Exists() ? container.transform : null;
        if (spares.Count > 0)
        {
            int last = spares.Count - 1;
            LinkData spare = spares[last];
            string name = spareNames[last];
            spares.RemoveAt(last);
            GameObject spareObject = spare.LineRenderer!.gameObject;
            // Another tool may have numbered links since this one started: then the spare takes its real number.
            spareObject.name = spareFirstNumber + (spareNames.Length - 1 - last) == number ? name : LinkName(number);
            spareObject.transform.SetParent(into);
            return spare;
        }

        LinkData data = BuildLinkData(null);
        GameObject lineObject = data.LineRenderer!.gameObject;
        lineObject.name = LinkName(number);
        lineObject.transform.SetParent(into);
        return data;
    }

    /// <summary>One link object set up as the tool's links are, under <paramref name="holder"/> (keeping the template's world placement) or at the root.</summary>
    private LinkData BuildLinkData(Transform? holder)
    {
        LineRenderer line = holder is null ? Instantiate(linkPrefab!) : Instantiate(linkPrefab!, holder, true);
        CapsuleCollider? capsule = line.GetComponent<CapsuleCollider>();
        GameObject? pointA = pointPrefab.Exists() ? Instantiate(pointPrefab) : null;
        GameObject? pointB = pointPrefab.Exists() ? Instantiate(pointPrefab) : null;

        GameObject lineObject = line.gameObject;
        if (holder is not null) lineObject.name = "SpareLink";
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
        // Only the line's object is shown here; Link switches the markers on itself.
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
        data.Shaped = false;
    }

    private void HandlePostDestroy(LinkData data)
    {
        // The joint needs its own destroy because it is on a body; the capsule goes with the
        // line's object and is only cleared below.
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
