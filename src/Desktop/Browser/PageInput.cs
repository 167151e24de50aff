using System.Numerics;
using Engine;

namespace Desktop.Browser;

/// <summary>
/// The engine's pointer, wheel, keys and typed text over the page's rectangle, as the page's own
/// input: a tap clicks (also a press and release within one frame), a drag scrolls as a finger does,
/// the wheel scrolls, the pointer hovers, and the editing keys and typed text reach the focused field.
/// </summary>
public sealed class PageInput
{
    /// <summary>Pointer travel, in window pixels, after which a press is a drag (scrolling) rather than a tap.</summary>
    public const float DRAG_THRESHOLD = 12f;

    /// <summary>Page pixels scrolled by one wheel notch.</summary>
    public const float WHEEL_PIXELS_PER_NOTCH = 100f;

    static readonly (Key Key, string Name, string Code, int KeyCode, string? Text)[] s_keys =
    [
        (Key.Enter, "Enter", "Enter", 13, "\r"), (Key.Backspace, "Backspace", "Backspace", 8, null), (Key.Delete, "Delete", "Delete", 46, null),
        (Key.Tab, "Tab", "Tab", 9, null), (Key.Left, "ArrowLeft", "ArrowLeft", 37, null), (Key.Right, "ArrowRight", "ArrowRight", 39, null),
        (Key.Up, "ArrowUp", "ArrowUp", 38, null), (Key.Down, "ArrowDown", "ArrowDown", 40, null), (Key.Home, "Home", "Home", 36, null),
        (Key.End, "End", "End", 35, null),
    ];

    bool _wasPressed, _tracking, _dragging;
    Vector2 _pressAt, _last, _hover = new(float.NaN);

    /// <summary>Forgets a press in progress (the page was hidden meanwhile).</summary>
    public void Reset() => _tracking = false;

    /// <summary>Sends this frame's input over <paramref name="inRect"/> (window pixels, y down) to the page.</summary>
    public void Forward(Engine.Input inInput, Vector2 inScreen, RectF inRect, BrowserPage inPage)
    {
        bool touching = inInput.TouchCount > 0;
        var engine = touching ? inInput.GetTouch(0).Position : inInput.MousePosition;
        // Engine points are y up from the lower left; the page's are y down from its upper left.
        var point = new Vector2(engine.X - inRect.X, inScreen.Y - engine.Y - inRect.Y);
        bool inside = point.X >= 0 && point.Y >= 0 && point.X < inRect.Width && point.Y < inRect.Height;
        bool pressed = touching || inInput.GetMouseButton(0);

        if (!pressed && !_wasPressed && inside && inInput.GetMouseButtonDown(0) && inInput.GetMouseButtonUp(0))
        {
            // Pressed and released within one frame (a quick click, a touchpad tap): a click all the same.
            inPage.Mouse("mouseMoved", point.X, point.Y);
            inPage.Mouse("mousePressed", point.X, point.Y, clicks: 1);
            inPage.Mouse("mouseReleased", point.X, point.Y, clicks: 1);
        }
        else if (pressed && !_wasPressed && inside)
        {
            _tracking = true;
            _dragging = false;
            _pressAt = _last = point;
            inPage.Mouse("mouseMoved", point.X, point.Y);
        }
        else if (pressed && _tracking)
        {
            if (!_dragging && Vector2.Distance(point, _pressAt) > DRAG_THRESHOLD) _dragging = true;
            var delta = point - _last;
            if (_dragging && delta != Vector2.Zero)
                inPage.Mouse("mouseWheel", Math.Clamp(point.X, 0, inRect.Width - 1), Math.Clamp(point.Y, 0, inRect.Height - 1), deltaX: -delta.X, deltaY: -delta.Y);
            _last = point;
        }
        else if (!pressed && _wasPressed && _tracking)
        {
            _tracking = false;
            if (!_dragging)
            {
                inPage.Mouse("mousePressed", _pressAt.X, _pressAt.Y, clicks: 1);
                inPage.Mouse("mouseReleased", _pressAt.X, _pressAt.Y, clicks: 1);
            }
        }
        else if (!pressed && inside && point != _hover)
        {
            inPage.Mouse("mouseMoved", point.X, point.Y);
        }
        _hover = point;
        _wasPressed = pressed;

        var wheel = inInput.MouseScrollDelta;
        if (inside && !touching && wheel != Vector2.Zero)
            // The Engine's scroll shows what is left or above for positive values; the page's wheel scrolls right or down for positive deltas.
            inPage.Mouse("mouseWheel", point.X, point.Y, deltaX: -wheel.X * WHEEL_PIXELS_PER_NOTCH, deltaY: -wheel.Y * WHEEL_PIXELS_PER_NOTCH);

        foreach (var (key, name, code, keyCode, text) in s_keys)
            if (inInput.GetKeyDown(key)) inPage.Key(name, code, keyCode, text);
        if (inInput.TypedText.Length > 0) inPage.InsertText(inInput.TypedText);
    }
}
