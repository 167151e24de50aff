using System.Numerics;

namespace Engine;

/// <summary>Which mouse button a pointer is; every touch counts as the left button.</summary>
public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// The state of one pointer (the mouse or one finger) as the event system hands it to handlers.
/// Positions are screen pixels, origin at the lower left, y up.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(EventSystem eventSystem, int pointerId)
    {
        EventSystem = eventSystem;
        PointerId = pointerId;
    }

    /// <summary>The id of the mouse pointer; touches use their finger ids (0 and up).</summary>
    public const int MOUSE_POINTER_ID = -1;

    public EventSystem EventSystem { get; }

    /// <summary><see cref="MOUSE_POINTER_ID"/> for the mouse, the finger id for a touch.</summary>
    public int PointerId { get; }

    public PointerButton Button { get; internal set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement of this frame (y: positive away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>True between the begin-drag and the end-drag of this pointer.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>The topmost element under the pointer (the one the hit test found).</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The element that took the press (its down or click handler), or none.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The element under the pointer when it went down, whether or not it handles presses.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The element that receives this pointer's drag events, or none.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>Whether a release now would be a click on <see cref="PointerPress"/>.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Real time of the last click, for counting quick repeats.</summary>
    public float ClickTime { get; internal set; }

    /// <summary>1 for a single click, 2 for a double click, and so on.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} (press {PressPosition}, dragging {Dragging}, over {PointerEnter?.Name ?? "nothing"})";
}
