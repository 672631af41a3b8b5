/*
 * Adapts the full-screen handler to IScreenInput: state is read from its main pointer at each
 * access, with nothing cached here, and press and release events are passed on to it.
 */
using Velto;

namespace Tessaron;

/// <summary>The main system's pointer source over the full-screen input handler's main pointer.</summary>
public sealed class InputHandlerWrapper : Behaviour, IScreenInput
{
    public FullScreenInputHandler? inputHandler;

    /// <summary>
    /// Throws at the first use, not at start, when inputHandler is unassigned.
    /// </summary>
    private FullScreenInputHandler Handler => inputHandler ?? throw new InvalidOperationException("InputHandlerWrapper needs its inputHandler.");

    public bool IsPointerDown => Handler.MainPointer.Down;

    public Vector2 ScreenPosition => Handler.MainPointer.ScreenPosition;

    public Vector2 NormalizedScreenPosition => Handler.MainPointer.NormalizedScreenPosition;

    public void OnPointerDown(PointerEventData eventData) => Handler.OnPointerDown(eventData);

    public void OnPointerUp(PointerEventData eventData) => Handler.OnPointerUp(eventData);
}
