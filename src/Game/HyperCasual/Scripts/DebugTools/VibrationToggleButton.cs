namespace Velto;

/// <summary>A vibration on/off button: shows the switch's state by its icon; its owner reads a click with <see cref="Clicked"/>.</summary>
public sealed class VibrationToggleButton : Behaviour
{
    [SerializeField] private Button? button;
    [SerializeField] private Image? icon;
    [SerializeField] private Texture2D? onSprite;
    [SerializeField] private Texture2D? offSprite;
    private bool isOn;

    public bool IsOn => isOn;

    /// <summary>The button was clicked since the last <see cref="ResetClicked"/>.</summary>
    public bool Clicked { get; private set; }

    /// <summary>Without vibration support the button goes away; otherwise it takes <paramref name="on"/> and listens for clicks.</summary>
    public void ManualStart(bool supported, bool on)
    {
        if (!supported)
        {
            button?.gameObject.SetActive(false);
            return;
        }

        isOn = on;
        button?.onClick.AddListener(HandleClick);
        ShowIcon();
    }

    public void ResetClicked() => Clicked = false;

    private void HandleClick()
    {
        Clicked = true;
        isOn = !isOn;
        ShowIcon();
    }

    private void ShowIcon()
    {
        if (icon is not null) icon.texture = isOn ? onSprite : offSprite;
    }
}
