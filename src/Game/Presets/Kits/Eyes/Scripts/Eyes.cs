/*
 * Turns stored progress values into a pose once per frame. The property setters only store;
 * nothing is clamped or applied until LateUpdate reads the fields, so several writes in one frame
 * cost nothing extra and the last one wins. Start collects one material per eyeball, keyed by the
 * eyeball object's instance id, and LateUpdate looks them up there to write pupil and tear values.
 * OnDestroy destroys those materials, so they belong to this component.
 */
namespace Tessaron;

/// <summary>
/// Draws a character's eyes from a few progress values: lid opening, gaze, pupil size, tears and a jumping
/// scale. The head writes the values; this maps them onto the lid and eyeball bones, the jumping layer and the
/// eyeball materials each frame.
/// </summary>
public sealed class Eyes : Behaviour
{
    public const string THRESHOLD_PROGRESS_NAME = "_ThresholdProgress";
    public const string TEARY_PROGRESS_NAME = "_TearyProgress";

    private static readonly int ThresholdProgressId = Shader.PropertyToID(THRESHOLD_PROGRESS_NAME);
    private static readonly int TearyProgressId = Shader.PropertyToID(TEARY_PROGRESS_NAME);

    [SerializeField] private List<GameObject?> topEyelids = new();
    [SerializeField] private List<GameObject?> bottomEyelids = new();
    [SerializeField] private List<GameObject?> eyeballs = new();
    [SerializeField] private GameObject? jumpingLayer;
    [SerializeField] private Vector3 topEyelidsOpenRotation;
    [SerializeField] private Vector3 topEyelidsCloseRotation;
    [SerializeField] private Vector3 bottomEyelidsOpenRotation;
    [SerializeField] private Vector3 bottomEyelidsCloseRotation;
    /// <summary>
    /// X holds the yaw limit and Y the pitch limit, in degrees, matching the horizontal and
    /// vertical gaze values.
    /// </summary>
    [SerializeField] private Vector2 eyeballsMinRotation;
    [SerializeField] private Vector2 eyeballsMaxRotation;
    [SerializeField] private float jumpingMinScale = 1f;
    [SerializeField] private float jumpingMaxScale = 2f;

    [SerializeField("openProgress")] private float openProgress;
    [SerializeField("eyeballsXProgress")] private float eyeballsXProgress;
    [SerializeField("eyeballsYProgress")] private float eyeballsYProgress;
    [SerializeField("pupilsProgress")] private float pupilsProgress = 1f;
    [SerializeField("tearyProgress")] private float tearyProgress = 1f;
    [SerializeField("jumpingProgress")] private float jumpingProgress;
    [SerializeField("isNeedsOverrideOpenProgress")] private bool isNeedsOverrideOpenProgress;
    [SerializeField("openOverridenProgress")] private float openOverridenProgress = 1f;

    /// <summary>
    /// Filled only in Start while playing; an eyeball with no entry still turns but gets no pupil
    /// or tear values.
    /// </summary>
    private readonly Dictionary<int, Material> eyeballMaterials = new();

    /// <summary>Lid opening (0 closed, 1 open) when not overridden; set in scene data or by animation.</summary>
    public float OpenProgress
    {
        get => openProgress;
        set => openProgress = value;
    }

    /// <summary>Horizontal gaze, −1 (left) to 1 (right).</summary>
    public float EyeballsXProgress
    {
        get => eyeballsXProgress;
        set => eyeballsXProgress = value;
    }

    /// <summary>Vertical gaze, −1 (down) to 1 (up).</summary>
    public float EyeballsYProgress
    {
        get => eyeballsYProgress;
        set => eyeballsYProgress = value;
    }

    /// <summary>Pupil size, written to "_ThresholdProgress".</summary>
    public float PupilsProgress
    {
        get => pupilsProgress;
        set => pupilsProgress = value;
    }

    /// <summary>Tears, written to "_TearyProgress".</summary>
    public float TearyProgress
    {
        get => tearyProgress;
        set => tearyProgress = value;
    }

    /// <summary>
    /// Clamped to 0–1 when applied, it stretches the jumping layer along its local Z only. With the
    /// default scales 1 and 2, a progress of 0.5 gives 1.5.
    /// </summary>
    public float JumpingProgress
    {
        get => jumpingProgress;
        set => jumpingProgress = value;
    }

    /// <summary>
    /// While true, the lids follow OpenOverridenProgress and OpenProgress is ignored but kept, so
    /// clearing the flag returns to it.
    /// </summary>
    public bool IsNeedsOverrideOpenProgress
    {
        get => isNeedsOverrideOpenProgress;
        set => isNeedsOverrideOpenProgress = value;
    }

    /// <summary>
    /// Takes effect only while IsNeedsOverrideOpenProgress is true; same scale as OpenProgress, 0
    /// closed and 1 open.
    /// </summary>
    public float OpenOverridenProgress
    {
        get => openOverridenProgress;
        set => openOverridenProgress = value;
    }

    protected override void Start()
    {
        // Outside play mode no materials are taken, and LateUpdate then only poses the bones.
        if (!Application.isPlaying) return;
        eyeballMaterials.Clear();
        foreach (GameObject? eyeball in eyeballs)
        {
            if (!eyeball.Exists()) continue;
            Renderer? renderer = eyeball.GetComponentInChildren<Renderer>();
            // An eyeball without a renderer or an assigned material is skipped before its own
            // material is requested.
            if (renderer is null || renderer.sharedMaterial is null) continue;
            Material? own = renderer.material;
            if (own is not null) eyeballMaterials[eyeball.InstanceId] = own;
        }
    }

    /// <summary>
    /// Running in LateUpdate puts this pose after the frame's Update calls and animation, so it
    /// replaces whatever rotation an animation gave these bones.
    /// </summary>
    protected override void LateUpdate()
    {
        float open = isNeedsOverrideOpenProgress ? openOverridenProgress : openProgress;
        float t = Mathf.Clamp01(open);

        // Blends the Euler angles per axis and converts afterwards, so the lid passes through the
        // angles between the two settings. Closed at X = 10 and open at X = -30 with t = 0.25
        // gives X = 0.
        Quaternion top = Quaternion.Euler(topEyelidsCloseRotation + (topEyelidsOpenRotation - topEyelidsCloseRotation) * t);
        for (int i = 0; i < topEyelids.Count; i++)
        {
            GameObject? lid = topEyelids[i];
            if (lid.Exists()) lid.transform.localRotation = top;
        }

        Quaternion bottom = Quaternion.Euler(bottomEyelidsCloseRotation + (bottomEyelidsOpenRotation - bottomEyelidsCloseRotation) * t);
        for (int i = 0; i < bottomEyelids.Count; i++)
        {
            GameObject? lid = bottomEyelids[i];
            if (lid.Exists()) lid.transform.localRotation = bottom;
        }

        // Gaze runs from -1 to 1, so looking straight ahead (0) becomes 0.5, the midpoint of the
        // rotation limits. With yaw limits -20 and 20, a gaze of 0.5 becomes 0.75 and a yaw of 10
        // degrees.
        float u = Mathf.Clamp01(Utils.Remap(eyeballsXProgress, -1f, 1f, 0f, 1f));
        float v = Mathf.Clamp01(Utils.Remap(eyeballsYProgress, -1f, 1f, 0f, 1f));
        float pitch = eyeballsMinRotation.Y + v * (eyeballsMaxRotation.Y - eyeballsMinRotation.Y);
        float yaw = eyeballsMinRotation.X + u * (eyeballsMaxRotation.X - eyeballsMinRotation.X);
        // Vertical gaze turns about X and horizontal gaze about Y, which is why the limits' Y
        // component feeds the first argument.
        Quaternion gaze = Quaternion.Euler(pitch, yaw, 0f);
        bool running = Application.isPlaying;
        for (int i = 0; i < eyeballs.Count; i++)
        {
            GameObject? eyeball = eyeballs[i];
            if (!eyeball.Exists()) continue;
            eyeball.transform.localRotation = gaze;
            if (running && eyeballMaterials.TryGetValue(eyeball.InstanceId, out Material? material))
            {
                // Pupil and tear values reach the shader as stored, without the clamping that the
                // lids, gaze and jumping scale get.
                material.SetFloat(ThresholdProgressId, pupilsProgress);
                material.SetFloat(TearyProgressId, tearyProgress);
            }
        }

        if (jumpingLayer.Exists())
            jumpingLayer.transform.localScale = new Vector3(1f, 1f, jumpingMinScale + (jumpingMaxScale - jumpingMinScale) * Mathf.Clamp01(jumpingProgress));
    }

    protected override void OnDestroy()
    {
        foreach (Material material in eyeballMaterials.Values) Destroy(material);
        eyeballMaterials.Clear();
    }
}
