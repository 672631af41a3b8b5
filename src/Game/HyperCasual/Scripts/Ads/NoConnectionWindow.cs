using System.Collections;

namespace Velto.HyperCasual;

/// <summary>
/// An overlay that holds the interstitial flow while the device has been offline for longer than the tolerance:
/// a dimmed screen and a framed message with a pulsing icon, in the system's language. It checks the connection once a
/// second and fades out as soon as the device is online again.
/// </summary>
public sealed class NoConnectionWindow : Behaviour
{
    public const string TEXT_CHINESE = "读取数据失败\n请检查您的网络连接状态";
    public const string TEXT_JAPANESE = "データを読み込めません\n接続を確認してください";
    public const string TEXT_OTHER = "Can't load data\nCheck your connection";

    [SerializeField] private Image? blackScreen;
    [SerializeField] private Image? icon;
    [SerializeField] private Transform? frameTransform;
    [SerializeField] private Text? text;
    [SerializeField] private float checkInterval = 1f;
    [SerializeField] private float animGoal;
    [SerializeField] private float animCurrent;
    [SerializeField] private float disconnection;
    [SerializeField] private float torrelanceSeconds = 3.4028235e38f;
    [SerializeField] private float checkTimer;

    private float startTime;

    /// <summary>The window shows (its frame is active).</summary>
    public bool Visible => frameTransform is not null && frameTransform.gameObject.activeSelf;

    /// <summary>Seconds offline, as counted by the checks.</summary>
    public float Disconnection => disconnection;

    public float AnimCurrent => animCurrent;

    /// <summary>Starts the window with a tolerance of <paramref name="torrelanceSecondsValue"/> seconds offline, hidden.</summary>
    public void ManualStart(int torrelanceSecondsValue)
    {
        torrelanceSeconds = torrelanceSecondsValue;
        animCurrent = 0f;
        startTime = Time.unscaledTime;
        ApplyAnimation();
    }

    /// <summary>Per frame, from the system service, with the capped unscaled frame time.</summary>
    public void ManualUpdate(float dt)
    {
        animCurrent += (animGoal - animCurrent) * dt * 16f;
        if (Visible) ApplyAnimation();
        checkTimer += dt;
        if (checkTimer < checkInterval) return;
        if (Application.internetReachability != NetworkReachability.NotReachable)
        {
            disconnection = 0f;
            animGoal = 0f;
        }
        else
        {
            disconnection += checkTimer;
        }

        checkTimer = 0f;
    }

    /// <summary>Only while offline: shows the window once the device has been offline for longer than the tolerance.</summary>
    public void TryShow()
    {
        if (Application.internetReachability != NetworkReachability.NotReachable) return;
        Debug.Log("CheckConnection : " + disconnection + " <> " + torrelanceSeconds);
        if (disconnection > torrelanceSeconds) Show();
    }

    /// <summary>Checks once, then waits frame by frame while the window shows.</summary>
    public IEnumerator CoCheckAndWait()
    {
        TryShow();
        while (Visible) yield return null;
    }

    private void Show()
    {
        if (blackScreen is not null) blackScreen.enabled = true;
        frameTransform?.gameObject.SetActive(true);
        animGoal = 1f;
        if (text is not null) text.text = TextFor(Application.systemLanguage);
    }

    /// <summary>The message in <paramref name="language"/>.</summary>
    public static string TextFor(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => TEXT_CHINESE,
        SystemLanguage.Japanese => TEXT_JAPANESE,
        _ => TEXT_OTHER,
    };

    private void ApplyAnimation()
    {
        if (blackScreen is not null) blackScreen.color = new Color(0f, 0f, 0f, 0.5f * animCurrent);
        if (frameTransform is not null) frameTransform.localScale = new Vector3(0.75f * animCurrent, 0.75f * animCurrent, 1f);
        if (icon is not null)
        {
            float t = Time.unscaledTime - startTime;
            icon.color = new Color(0.5f + 0.25f * (1f + MathF.Sin(MathF.PI * t)), 0.25f, 0.25f, 1f);
        }

        if (animGoal == 0f && animCurrent < 1f / 512f)
        {
            if (blackScreen is not null) blackScreen.enabled = false;
            frameTransform?.gameObject.SetActive(false);
        }
    }
}
