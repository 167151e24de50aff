using Engine;

namespace App;

/// <summary>
/// The kit list's scroll view: the standard scroll view that also remembers whether a drag is under
/// way, so the refresh control can tell a pull held by the finger from a released one.
/// </summary>
public class ScrollableRect : ScrollRect, IScrollable
{
    bool _Dragging;

    public bool Dragging => _Dragging;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        _Dragging = true;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        _Dragging = false;
    }
}
