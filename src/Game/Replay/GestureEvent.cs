namespace GumLab.Replay;

/// <summary>
/// One entry of a <see cref="GestureRecording"/>: what happens in the frame <paramref name="Frame"/> (1/60 s steps
/// counted from the frame the level started in), at <paramref name="Position"/> in screen pixels from the
/// bottom-left corner of the recording's screen (unused for <see cref="GestureKind.Restart"/>).
/// </summary>
public readonly record struct GestureEvent(GestureKind Kind, int Frame, Vector2 Position);
