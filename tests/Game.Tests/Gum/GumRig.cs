/*
 * Builds a running game with a gum tool in it and drives that tool by hand. Create makes the game
 * and the camera; WithTool then instantiates the prefab, applies the caller's settings, steps once
 * and looks up the tool's parts. Press, MoveTo and Release each put a screen position on the tool
 * and call Step on the game, so a gesture is the result of calling them in that order. The rig has
 * no Dispose of its own: the disposable game it holds is reached through Game, and tools made by
 * AnotherTool share it.
 */
using GumLab.Game.Tests.TestKit;
using Tessaron;

namespace GumLab.Game.Tests.Gum;

/// <summary>
/// The shipped gum tool (Lab/Prefabs/GumTool) in a small scene: an orthographic main camera looking along +Z from
/// z = −10 (so a press at world (x, y) casts straight along Z), and helpers that write the tool's three touch values
/// for exactly one frame.
/// </summary>
internal sealed class GumRig
{
    /// <summary>The shipped tool's link width and collider scale.</summary>
    public const float LineWidth = 0.12f;
    public const float ColliderScale = 1.5f;

    private GumRig(MainSystemRig game, Camera camera, GumManager gum, GameObject container, ParticleSystem removeEffect, LineRenderer masterLine)
    {
        Game = game;
        Camera = camera;
        Gum = gum;
        Container = container;
        RemoveEffect = removeEffect;
        MasterLine = masterLine;
    }

    public MainSystemRig Game { get; }
    public Camera Camera { get; }
    public GumManager Gum { get; }
    public GameObject Container { get; }
    public ParticleSystem RemoveEffect { get; }
    public LineRenderer MasterLine { get; }

    public SoundRequestRecorder Sound => Game.Sound;

    public static GumRig Create(Action<GumManager>? configure = null)
    {
        MainSystemRig game = MainSystemRig.Create();
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5f;

        return WithTool(game, camera, configure);
    }

    /// <summary>A second gum tool in the same game, with the same camera.</summary>
    public GumRig AnotherTool() => WithTool(Game, Camera, null);

    private static GumRig WithTool(MainSystemRig game, Camera camera, Action<GumManager>? configure)
    {
        GameObject tool = EngineObject.Instantiate(Load("Lab/Prefabs/GumTool"));
        GumManager gum = tool.GetComponent<GumManager>()!;
        // The settings go in before the first Step, so the tool's first frame already runs with
        // them.
        configure?.Invoke(gum);
        game.Step();
        return new GumRig(game, camera, gum, tool.transform.Find("Links")!.gameObject,
            tool.transform.Find("RemoveEffect")!.GetComponent<ParticleSystem>()!,
            tool.transform.Find("MasterLine")!.GetComponent<LineRenderer>()!);
    }

    private static GameObject Load(string path) => Resources.Load<GameObject>(path) ?? throw new InvalidOperationException(path + " did not load");

    public Rigidbody AddBox(string name, Vector3 position, bool kinematic = true, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        // Set after SetParent, and as a world position, so the box lands at the given point
        // wherever its parent stands.
        go.transform.position = position;
        go.AddComponent<BoxCollider>();
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        return rb;
    }

    public GameObject AddFloor(float top)
    {
        var go = new GameObject("Floor");
        // The box is 1 high and centred on its object, so the centre lies half a unit under the
        // wanted surface: top = 0 gives a centre at −0.5 and a floor from −1 to 0.
        go.transform.position = new Vector3(0f, top - 0.5f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(30f, 1f, 10f);
        return go;
    }

    public Vector3 ScreenOf(Vector3 world)
    {
        Vector3 s = Camera.WorldToScreenPoint(world);
        // The depth is dropped because touch positions are flat; with an orthographic camera it
        // does not change where the ray runs.
        return new Vector3(s.X, s.Y, 0f);
    }

    public void Press(Vector3 world)
    {
        Gum.CurrentMousePosition = ScreenOf(world);
        Gum.IsTouchStartFrame = true;
        Game.Step();
        // Only the flag is taken back. The position stays, and a following MoveTo is seen as the
        // same touch and not as a new press.
        Gum.IsTouchStartFrame = false;
    }

    public void MoveTo(Vector3 world)
    {
        Gum.CurrentMousePosition = ScreenOf(world);
        Game.Step();
    }

    public void Release(Vector3 world)
    {
        Gum.CurrentMousePosition = ScreenOf(world);
        Gum.IsTouchEndFrame = true;
        Game.Step();
        Gum.IsTouchEndFrame = false;
    }

    /// <summary>
    /// Runs four steps: press, halfway, end, release. From (0, 0) to (4, 2) the halfway point is
    /// (2, 1), so the tool sees the pointer travel before it arrives, and the release repeats the
    /// last position.
    /// </summary>
    public void Drag(Vector3 from, Vector3 to)
    {
        Press(from);
        MoveTo((from + to) * 0.5f);
        MoveTo(to);
        Release(to);
    }

    /// <summary>The link objects ever made by the tool (live and pooled).</summary>
    public List<GameObject> LinkObjects
    {
        get
        {
            var list = new List<GameObject>();
            for (int i = 0; i < Container.transform.childCount; i++)
            {
                GameObject child = Container.transform.GetChild(i).gameObject;
                if (child.name.StartsWith("ElasticLink_", StringComparison.Ordinal)) list.Add(child);
            }

            return list;
        }
    }

    public List<GameObject> ActiveLinkObjects => LinkObjects.Where(o => o.activeSelf).ToList();

    /// <summary>
    /// Cuts the prefix off by length, so "ElasticLink_12" gives 12. Pass only names that
    /// LinkObjects would accept; other text fails in the slice or in the parse.
    /// </summary>
    public static int LinkNumber(GameObject linkObject) => int.Parse(linkObject.name["ElasticLink_".Length..], System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Records the links made to its bodies.</summary>
internal sealed class RecordingLinkListener : Behaviour, ILinkListener
{
    /// <summary>
    /// In order of arrival, with repeated links kept, so a test can count them.
    /// </summary>
    public readonly List<(Rigidbody self, Rigidbody other)> Calls = new();

    public void HandleLinked(Rigidbody self, Rigidbody other) => Calls.Add((self, other));
}
