/// <summary>
/// The tutorial hint: a hand that shows the drag until the player first touches the screen. Bind
/// <see cref="HandleTouchStart"/> to a touch-start event of the scene (<see cref="Tessaron.TouchStartEvent"/>).
/// </summary>
public class TutorialUI : Behaviour
{
    public CanvasGroup? canvasGroup;
    public Animator? animator;
    public bool isShowing = true;

    /// <summary>Hides the hint while it is showing (it stays "showing", so later touches hide it again at no cost).</summary>
    public void HandleTouchStart()
    {
        if (isShowing) Hide();
    }

    /// <summary>Makes the hint transparent and stops its animation.</summary>
    public void Hide()
    {
        if (canvasGroup is not null) canvasGroup.alpha = 0f;
        if (animator is not null) animator.enabled = false;
    }
}
