namespace Engine;

/// <summary>
/// An element with a say on the cursor's shape while the mouse is over it (or, for the element that
/// took the press, while the button is held). No shape (null) leaves the choice to the elements above.
/// </summary>
public interface ICursorSource
{
    CursorShape? Cursor { get; }
}
