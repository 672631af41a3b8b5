namespace Velto;

/// <summary>The scene's input module: every touch is a pointer of its own; without touches, the mouse.</summary>
public sealed class MultiPointerInputModule : StandaloneInputModule
{
}
