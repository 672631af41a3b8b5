namespace Velto;

/// <summary>
/// Watches every press without claiming any: the screen is a 3 × 3 grid (1 2 3 along the bottom row, 7 8 9 along
/// the top) and when the last taps spell <see cref="password"/>, <see cref="onMatch"/> fires.
/// </summary>
public sealed class HiddenCommand : BaseRaycaster
{
    public Camera? camera;
    public string password = string.Empty;

    private string word = string.Empty;
    private bool down;

    /// <summary>Fired on a match; assigned by the service layer at start.</summary>
    public Action? onMatch { get; set; }

    public string Word => word;

    public override Camera? eventCamera => camera ?? Camera.main;

    protected override void Awake()
    {
        // Nine spaces can never be typed (every tap adds a digit), so no password means no match.
        if (string.IsNullOrEmpty(password)) password = new string(' ', 9);
        word = new string(' ', password.Length);
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        if (down)
        {
            down = eventData.eligibleForClick;
            return;
        }

        if (!eventData.eligibleForClick) return;
        Vector2 p = eventData.position;
        int cx = (int)MathF.Floor(3f * p.X / Screen.width);
        int cy = (int)MathF.Floor(3f * p.Y / Screen.height);
        if (cx is >= 0 and <= 2 && cy is >= 0 and <= 2 && word.Length > 0)
        {
            word = word[1..] + (char)('1' + cx + 3 * cy);
            if (word == password) onMatch?.Invoke();
        }

        down = true;
    }
}
