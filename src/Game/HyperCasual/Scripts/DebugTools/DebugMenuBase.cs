using System.Globalization;
using System.Text;

namespace Velto.HyperCasual;

/// <summary>
/// The hidden debug menu (made from its template under the service canvas on first use): versions, the rendering
/// resolution, the A/B groups and the last logged error; switches for the frame-time view, the level buttons and the
/// post-processing; the advertisement SDK's two debuggers, a save-data reset and a store-review trigger.
/// </summary>
public class DebugMenuBase : Behaviour
{
    /// <summary>The A/B test indices the menu lists.</summary>
    public const int AB_TEST_COUNT = 6;

    [SerializeField] private GameObject? visibleRoot;
    [SerializeField] private Text? versionsText;
    [SerializeField] private Text? resolutionText;
    [SerializeField] private Text? testGroupText;
    [SerializeField] private Text? errorText;
    [SerializeField] private Toggle? fpsToggle;
    [SerializeField] private Toggle? lvMoveToggle;
    [SerializeField] private Toggle? postEffectToggle;
    [SerializeField] private Button? mediationDebuggerButton;
    [SerializeField] private Button? creativeDebuggerButton;
    [SerializeField] private Button? resetSaveDataButton;
    [SerializeField] private Button? closeButton;
    [SerializeField] private Button? inAppReviewButton;
    [SerializeField] private SystemService? systemService;

    private (int width, int height, float dpi) shownResolution = (-1, -1, float.NaN);

    /// <summary>The panel shows.</summary>
    public bool Visible => visibleRoot is not null && visibleRoot.activeSelf;

    public Toggle? FpsToggle => fpsToggle;

    public Toggle? LevelMoveToggle => lvMoveToggle;

    public Toggle? PostEffectToggle => postEffectToggle;

    public string VersionsText => versionsText?.text ?? string.Empty;

    public string ResolutionText => resolutionText?.text ?? string.Empty;

    public string TestGroupText => testGroupText?.text ?? string.Empty;

    public string ErrorText => errorText?.text ?? string.Empty;

    /// <summary>Keeps the service, sets the switches (frame-time and level buttons off, post-processing on) without their handlers firing, then attaches the handlers and fills the A/B text; the panel hides.</summary>
    public void ManualStart(SystemService service)
    {
        systemService = service;
        fpsToggle?.SetIsOnWithoutNotify(false);
        lvMoveToggle?.SetIsOnWithoutNotify(false);
        postEffectToggle?.SetIsOnWithoutNotify(true);
        fpsToggle?.onValueChanged.AddListener(on => systemService.SetEnableFpsView(on));
        lvMoveToggle?.onValueChanged.AddListener(on => systemService.SetEnableLevelMoveDebug(on));
        postEffectToggle?.onValueChanged.AddListener(SetPostEffect);
        mediationDebuggerButton?.onClick.AddListener(() =>
        {
            systemService.ShowMediationDebugger();
            Debug.Log("Show MediationDebugger");
        });
        creativeDebuggerButton?.onClick.AddListener(() =>
        {
            systemService.ShowCreativeDebugger();
            Debug.Log("Show CreativeDebugger");
        });
        resetSaveDataButton?.onClick.AddListener(() =>
        {
            systemService.ResetSaveData();
            UpdateTestGroupText();
        });
        inAppReviewButton?.onClick.AddListener(() => systemService.RequestInAppReviewForDebug());
        closeButton?.onClick.AddListener(Hide);
        UpdateTestGroupText();
        Hide();
    }

    public void Show()
    {
        visibleRoot?.SetActive(true);
        if (versionsText is not null && systemService is not null)
        {
            versionsText.text = "app: " + Application.version + "\nbuild: " + systemService.BuildVersion.ToString(CultureInfo.InvariantCulture)
                + "\n" + Application.engineName.ToLowerInvariant() + ": " + Application.engineVersion;
        }

        UpdateResolutionText();
    }

    public void Hide() => visibleRoot?.SetActive(false);

    protected override void Update()
    {
        if (Time.frameCount % 64 != 0) return;
        UpdateResolutionText();
        if (errorText is not null && systemService is not null) errorText.text = systemService.LastError ?? string.Empty;
    }

    /// <summary>"{0:F0} x {1:F0} {2}dpi": the screen in pixels and the saved density; made again only when one of them changed.</summary>
    private void UpdateResolutionText()
    {
        if (resolutionText is null || systemService is null) return;
        (int width, int height, float dpi) now = (Screen.width, Screen.height, systemService.ScreenDpi);
        if (now == shownResolution) return;
        shownResolution = now;
        resolutionText.text = string.Format(CultureInfo.InvariantCulture, "{0:F0} x {1:F0} {2}dpi", (float)now.width, (float)now.height, now.dpi);
    }

    /// <summary>One line "index: value" for each of the A/B tests 0 to 5, with the raw assigned value.</summary>
    public void UpdateTestGroupText()
    {
        if (testGroupText is null || systemService is null) return;
        AbTestValueList values = systemService.GetAbTestValueList();
        var text = new StringBuilder();
        for (int i = 0; i < AB_TEST_COUNT; i++) text.AppendFormat(CultureInfo.InvariantCulture, "{0}: {1}\n", i, values.GetTestGroupRawValue(i));
        testGroupText.text = text.ToString();
    }

    private static void SetPostEffect(bool on)
    {
        Camera? main = Camera.main;
        if (main is null || main.GetComponent<CameraRenderData>() is not { } data) return;
        data.renderPostProcessing = on;
    }
}
