using Engine;

namespace Desktop.Window;

/// <summary>
/// Shows the pointer shape the interface asks for: the system's arrow, its hand over what can be
/// pressed and its text cursor over fields; an open hand drawn by code over what can be dragged and a
/// closed one while it is dragged (the window library has none of its own; where a drawn shape cannot
/// be made, the system's move cross stands in). Each shape is made once, when first asked for, and
/// kept for the window's life; the shape is changed only when the request changes.
/// </summary>
public sealed class CursorShapes
{
    // The window library's numbering of its system shapes.
    const int ARROW = 0, IBEAM = 1, SIZE_ALL = 9, HAND = 11;

    readonly Dictionary<CursorShape, IntPtr> _made = new();
    CursorShape? _shown;

    /// <summary>The shape on show (none before the first request).</summary>
    public CursorShape? Shown => _shown;

    /// <summary>The library's system shape for a requested shape.</summary>
    public static int SystemShape(CursorShape inShape) => inShape switch
    {
        CursorShape.Hand => HAND,
        CursorShape.Text => IBEAM,
        CursorShape.Grab or CursorShape.Grabbing => SIZE_ALL,
        _ => ARROW,
    };

    public void Show(CursorShape inShape)
    {
        if (_shown == inShape) return;
        _shown = inShape;
        if (!_made.TryGetValue(inShape, out var cursor))
        {
            if (inShape is CursorShape.Grab or CursorShape.Grabbing)
                cursor = WindowLibrary.ColorCursor(HandCursor.Pixels(inShape == CursorShape.Grabbing), HandCursor.SIZE, HandCursor.HOT_X, HandCursor.HOT_Y);
            if (cursor == IntPtr.Zero) cursor = WindowLibrary.SystemCursor(SystemShape(inShape));
            _made[inShape] = cursor;
        }
        WindowLibrary.SetCursor(cursor);
    }
}
