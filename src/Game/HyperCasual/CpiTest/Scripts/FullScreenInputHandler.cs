/*
 * Tracks pointers over the whole screen by answering raycasts itself. A Raycast inside the screen
 * adds a hit on this object and refreshes both that pointer's record and the main pointer, while
 * OnPointerDown and OnPointerUp set their pressed state. ManualLateUpdate has to run after the
 * frame's raycasts, since it removes records whose frame stamp is older than the current frame.
 * The main pointer is kept outside the dictionary, so it outlives these removals.
 */
namespace Velto;

/// <summary>
/// A raycaster that claims every pointer anywhere on the screen, so press and release of every touch reach it.
/// Keeps one record per pointer id and a main pointer that mirrors whichever pointer was last seen, pressed or
/// released.
/// </summary>
public sealed class FullScreenInputHandler : BaseRaycaster, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Read-only view of one pointer; positions in pixels from the bottom-left.</summary>
    public interface IPointer
    {
        Vector2 ScreenPosition { get; }
        Vector2 NormalizedScreenPosition { get; }
        Vector2 DownScreenPosition { get; }
        Vector2 DownNormalizedScreenPosition { get; }
        Vector2 DownScreenPositionDelta { get; }
        Vector2 DownNormalizedScreenPositionDelta { get; }
        bool Down { get; }
        int Id { get; }
        DateTime DownTime { get; }

        void ResetDownPointer();
    }

    public sealed class Pointer : IPointer
    {
        public Pointer(int id) => Id = id;

        public Vector2 ScreenPosition { get; private set; }
        public Vector2 DownScreenPosition { get; private set; }
        public bool Down { get; private set; }
        public DateTime DownTime { get; private set; }
        public int Id { get; }
        /// <summary>
        /// Frame of the last Update or OnDown. OnUp leaves it alone, so a release by itself does
        /// not keep a record alive in ManualLateUpdate.
        /// </summary>
        public int UpdateFrame { get; private set; }

        public Vector2 NormalizedScreenPosition => NormalizePointer(ScreenPosition);
        public Vector2 DownNormalizedScreenPosition => NormalizePointer(DownScreenPosition);
        public Vector2 DownScreenPositionDelta => ScreenPosition - DownScreenPosition;
        public Vector2 DownNormalizedScreenPositionDelta => NormalizePointer(ScreenPosition) - NormalizePointer(DownScreenPosition);

        public void Update(Vector2 screenPosition, int frame)
        {
            ScreenPosition = screenPosition;
            UpdateFrame = frame;
        }

        public void OnDown(Vector2 screenPosition, int frame)
        {
            Down = true;
            UpdateFrame = frame;
            DownTime = Time.localNow;
            ScreenPosition = screenPosition;
            DownScreenPosition = screenPosition;
        }

        public void OnUp() => Down = false;

        /// <summary>
        /// Makes the current position the new start of the drag, so both deltas become zero; Down
        /// and DownTime keep their values.
        /// </summary>
        public void ResetDownPointer() => DownScreenPosition = ScreenPosition;
    }

    public Camera? attachedCamera;
    public float distanceFromCamera = 1f;

    private Dictionary<int, Pointer>? pointers;
    private Pointer? mainPointer;
    private readonly List<int> staleIds = new();

    private Dictionary<int, Pointer> Pointers => pointers ??= new Dictionary<int, Pointer>();

    /// <summary>The synthetic main pointer (id −2147483648).</summary>
    public IPointer MainPointer => mainPointer ??= new Pointer(int.MinValue);

    /// <summary>
    /// The same object as MainPointer, typed as the class so that Update, OnDown and OnUp can be
    /// called on it.
    /// </summary>
    private Pointer Main => mainPointer ??= new Pointer(int.MinValue);

    public override Camera? eventCamera => attachedCamera;

    /// <summary>
    /// Runs lazily over the live dictionary, so adding a new pointer id while a caller is still
    /// enumerating makes the enumeration throw.
    /// </summary>
    public IEnumerable<IPointer> GetPointers()
    {
        foreach (Pointer p in Pointers.Values) yield return p;
    }

    public IPointer? GetPointer(int id) => Pointers.TryGetValue(id, out Pointer? p) ? p : null;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        Vector2 p = eventData.position;
        // The right and top edges are exclusive: at a width of 1080, x = 1079 counts and x = 1080
        // does not. A pointer outside is not refreshed either, so ManualLateUpdate drops its
        // record and releases the main pointer.
        if (p.X < 0f || p.Y < 0f || p.X >= Screen.width || p.Y >= Screen.height) return;
        Camera cam = attachedCamera ?? throw new InvalidOperationException("FullScreenInputHandler needs its attachedCamera.");
        Vector3 forward = cam.transform.forward;
        resultAppendList.Add(new RaycastResult
        {
            gameObject = gameObject,
            module = this,
            distance = distanceFromCamera,
            index = resultAppendList.Count,
            worldPosition = cam.transform.position + forward * distanceFromCamera,
            worldNormal = -forward,
            screenPosition = p,
            displayIndex = 0,
        });
        int f = Time.frameCount;
        // Only position and frame change here; Down is left to the press and release handlers.
        // With several pointers, the main one holds the position that was raycast last.
        Main.Update(p, f);
        GetOrCreate(eventData.pointerId).Update(p, f);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        int f = Time.frameCount;
        GetOrCreate(eventData.pointerId).OnDown(eventData.position, f);
        Main.OnDown(eventData.position, f);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        GetOrCreate(eventData.pointerId).OnUp();
        Main.OnUp();
    }

    /// <summary>Drops the records no pointer test touched this frame; each drop releases the main pointer.</summary>
    public void ManualLateUpdate()
    {
        int f = Time.frameCount;
        staleIds.Clear();
        foreach (KeyValuePair<int, Pointer> e in Pointers)
        {
            // In frame 100 a record stamped 100 stays and one stamped 99 goes.
            if (e.Value.UpdateFrame < f) staleIds.Add(e.Key);
        }

        // The ids were gathered first so that the dictionary is not changed while it is being
        // enumerated.
        foreach (int id in staleIds)
        {
            Pointers.Remove(id);
            Main.OnUp();
        }
    }

    /// <summary>Divides by the shorter screen side: 0..1 along it, 0..(long/short) along the other.</summary>
    public static Vector2 NormalizePointer(Vector2 screenPosition)
    {
        // One divisor for both axes keeps distances in proportion. On a 1080 × 1920 screen, (540,
        // 960) becomes about (0.5, 0.89) and the top edge lies near 1.78.
        float shortSide = Math.Min(Screen.width, Screen.height);
        return screenPosition / shortSide;
    }

    private Pointer GetOrCreate(int id)
    {
        if (!Pointers.TryGetValue(id, out Pointer? p))
        {
            p = new Pointer(id);
            Pointers[id] = p;
        }

        return p;
    }
}
