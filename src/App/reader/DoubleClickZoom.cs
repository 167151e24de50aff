using Engine;

namespace App;

/// <summary>
/// A double click (or double tap) on the page zooms in at that point, and another goes back to the
/// whole page, as desktop image viewers do. A press that became a drag (a swipe, a pan) is no click,
/// nor half of a double click.
/// </summary>
public class DoubleClickZoom : Component, IPointerClickHandler
{
    /// <summary>The zoom a double click goes to (within the view's own limits).</summary>
    public const float ZOOM_IN = 2f;

    public PinchableScrollRect? _zoom;

    // Whether the last release here was a click (not the end of a drag), so the next quick one makes a double click.
    bool _clicked;

    protected override void Awake() => OrvUtils.CheckAssign(_zoom, nameof(_zoom));

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_zoom == null || eventData.Button != PointerButton.Left) return;
        if (eventData.Dragging || (eventData.Position - eventData.PressPosition).Length() >= World.EventSystem.DragThreshold)
        {
            _clicked = false;
            return;
        }
        if (eventData.ClickCount < 2 || !_clicked)
        {
            _clicked = true;
            return;
        }
        _clicked = false;
        if (_zoom.CurrentZoom > _zoom._minZoom + 0.01f) _zoom.ResetZoom();
        else _zoom.ZoomAt(ZOOM_IN, eventData.Position);
    }
}
