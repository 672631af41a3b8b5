/// <summary>
/// The player's gum tool. The level writes the touch of each frame into it; the tool reads it in its own step.
/// </summary>
public partial class GumManager : Behaviour
{
    /// <summary>The primary pointer went down in this frame.</summary>
    public bool IsTouchStartFrame { get; set; }

    /// <summary>The primary pointer went up in this frame.</summary>
    public bool IsTouchEndFrame { get; set; }

    /// <summary>The primary pointer in screen pixels (z = 0).</summary>
    public Vector3 CurrentMousePosition { get; set; }
}
