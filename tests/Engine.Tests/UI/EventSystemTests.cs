/*
 * Feeds simulated mouse and touch input to an event system and checks who receives it: a button on
 * a canvas or a catcher that claims every point of the screen. The constructor builds that scene
 * once the rig field has entered its run, and xUnit makes a new instance for each test, so the
 * counters start at zero. A press or release shows only as a change from one frame to the next, so
 * input is set first and the rig is stepped after it. The scaler test adds a canvas of its own.
 */
using GumLab.Engine.UI;

namespace GumLab.Engine.Tests.UI;

public class EventSystemTests : IDisposable
{
    /// <summary>A raycaster that claims the whole screen, like a full-screen input catcher behind the UI.</summary>
    private sealed class CatchAll : BaseRaycaster, IPointerDownHandler, IPointerUpHandler
    {
        public Camera? cam;
        public int Downs;
        public int Ups;

        public override Camera? eventCamera => cam;

        /// <summary>
        /// Adds a hit wherever the pointer is, so the catcher competes with the button even at
        /// points on the button.
        /// </summary>
        public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList) =>
            resultAppendList.Add(new RaycastResult { gameObject = gameObject, module = this, distance = 10f, index = resultAppendList.Count });

        public void OnPointerDown(PointerEventData eventData) => Downs++;

        public void OnPointerUp(PointerEventData eventData) => Ups++;
    }

    /// <summary>
    /// Field initializers run before the constructor body, so the run is entered before the first
    /// GameObject is made.
    /// </summary>
    private readonly SceneRig rig = new();
    private readonly Button button;
    private readonly CatchAll catchAll;
    private int clicks;

    public EventSystemTests()
    {
        Screen.SetSize(1080, 1920);
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();

        var camGo = new GameObject("cam");
        Camera cam = camGo.AddComponent<Camera>();
        catchAll = new GameObject("catch").AddComponent<CatchAll>();
        catchAll.cam = cam;

        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicRaycaster>();
        var buttonGo = new GameObject("Button");
        buttonGo.transform.SetParent(canvasGo.transform);
        RectTransform rect = buttonGo.AddComponent<RectTransform>();
        // Anchors and pivot at the lower left make the button cover x 100 to 300 and y 100 to 200:
        // (150, 150) is on it, (600, 900) and (700, 900) are off it.
        rect.anchorMin = rect.anchorMax = new Vector2(0, 0);
        rect.pivot = new Vector2(0, 0);
        rect.anchoredPosition = new Vector2(100, 100);
        rect.sizeDelta = new Vector2(200, 100);
        buttonGo.AddComponent<Image>();
        button = buttonGo.AddComponent<Button>();
        button.onClick.AddListener(() => clicks++);
    }

    public void Dispose() => rig.Dispose();

    private void Frame(Vector2 position, bool held)
    {
        Input.SimulateMouse(position, held);
        rig.Step();
    }

    [Fact]
    public void PressAndRelease_OnButton_Clicks_AndUiWinsOverTheCatcher()
    {
        Frame(new Vector2(150, 150), false);
        Frame(new Vector2(150, 150), true);
        Frame(new Vector2(150, 150), false);
        Assert.Equal(1, clicks);
        // The catcher reported a hit at this point too, so zero means that the button's hit was
        // preferred.
        Assert.Equal(0, catchAll.Downs);
    }

    [Fact]
    public void PressOutsideButton_GoesToTheCatcher()
    {
        Frame(new Vector2(600, 900), false);
        Frame(new Vector2(600, 900), true);
        Frame(new Vector2(600, 900), false);
        Assert.Equal(0, clicks);
        Assert.Equal((1, 1), (catchAll.Downs, catchAll.Ups));
    }

    [Fact]
    public void ReleaseAwayFromButton_DoesNotClick()
    {
        Frame(new Vector2(150, 150), true);
        // The pointer leaves the button while still held, so press and release fall on different
        // objects.
        Frame(new Vector2(700, 900), true);
        Frame(new Vector2(700, 900), false);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void NonInteractableButton_DoesNotClick()
    {
        button.interactable = false;
        Frame(new Vector2(150, 150), true);
        Frame(new Vector2(150, 150), false);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Touches_AreSeparatePointers()
    {
        // With the mouse absent only the touches can press; the finally block brings it back even
        // if an assertion fails.
        Input.mousePresent = false;
        try
        {
            Input.SetTouches([new Touch { fingerId = 3, position = new Vector2(150, 150), phase = TouchPhase.Began }]);
            rig.Step();
            Input.SetTouches([new Touch { fingerId = 3, position = new Vector2(150, 150), phase = TouchPhase.Ended }]);
            rig.Step();
            Assert.Equal(1, clicks);
            // A new finger id, pressed outside the button, must reach the catcher and not the
            // button clicked by finger 3.
            Input.SetTouches([new Touch { fingerId = 5, position = new Vector2(800, 800), phase = TouchPhase.Began }]);
            rig.Step();
            Assert.Equal(1, catchAll.Downs);
        }
        finally
        {
            Input.mousePresent = true;
        }
    }

    [Fact]
    public void CanvasScaler_MapsReferenceUnitsToPixels()
    {
        var go = new GameObject("scaled");
        Canvas canvas = go.AddComponent<Canvas>();
        CanvasScaler scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0.5f;
        // Half the reference size on both axes: 540 / 1080 and 960 / 1920 are both 0.5, so the
        // match weight does not affect the scale.
        Screen.SetSize(540, 960);
        var child = new GameObject("c");
        child.transform.SetParent(go.transform);
        RectTransform r = child.AddComponent<RectTransform>();
        r.anchorMin = r.anchorMax = new Vector2(1, 1);
        r.pivot = new Vector2(1, 1);
        r.anchoredPosition = new Vector2(-40, -50);
        r.sizeDelta = new Vector2(150, 150);
        ScreenRect rect = canvas.GetScreenRect(r);
        Assert.Equal(0.5f, canvas.scaleFactor, 4);
        // The offset of 40 units becomes 20 pixels and the width of 150 becomes 75, so the left
        // edge is at 540 - 20 - 75 = 445.
        Assert.Equal(540 - 20 - 75, rect.x, 3);
        Assert.Equal(960 - 25 - 75, rect.y, 3);
        Assert.Equal(75, rect.width, 3);
    }
}
