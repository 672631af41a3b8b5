namespace GumLab.Replay;

/// <summary>What one entry of a <see cref="GestureRecording"/> does to the pointer (or the level).</summary>
public enum GestureKind
{
    /// <summary>The primary button goes down at the entry's position.</summary>
    Press,

    /// <summary>The pressed pointer is at the entry's position.</summary>
    Move,

    /// <summary>The primary button comes up at the entry's position.</summary>
    Release,

    /// <summary>The player asked for the level to start again (the R key).</summary>
    Restart,
}
