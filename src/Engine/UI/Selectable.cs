namespace GumLab.Engine.UI;

/// <summary>A control the pointer can press; tints its target graphic while pressed.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);

    public bool IsPressed { get; private set; }

    /// <summary>Interactable itself and not blocked by a canvas group.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            CanvasGroup? g = t.GetComponent<CanvasGroup>();
            if (g is not null && g.enabled && !g.interactable) return false;
        }

        return true;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsInteractable()) return;
        IsPressed = true;
        EventSystem.current?.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        IsPressed = false;
    }

    /// <summary>The tint the renderer multiplies the target graphic by.</summary>
    public Color CurrentTint => IsPressed ? pressedColor : normalColor;
}

/// <summary>A button: a left click while interactable raises <see cref="onClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public BindableEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsActive()) return;
        onClick.Invoke();
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (IsActive()) onClick.Invoke();
    }

    private bool IsActive() => isActiveAndEnabled && IsInteractable();
}

/// <summary>A switch: a click flips <see cref="isOn"/> and raises <see cref="onValueChanged"/>.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] private bool isOn_ = true;

    public Graphic? graphic;
    public BindableEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => isOn_;
        set
        {
            if (isOn_ == value) return;
            isOn_ = value;
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => isOn_ = value;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}
