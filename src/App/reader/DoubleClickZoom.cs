using Engine;

namespace App;

/// <summary>
/// A double click (or double tap) on the page zooms in at that point, and another zooms back out to
/// rest, as desktop image viewers do. A press that became a drag is no click.
/// </summary>
public class DoubleClickZoom : Component, IPointerClickHandler
{
    /// <summary>The zoom a double click goes to (within the view's own limits).</summary>
    public const float ZOOM_IN = 2f;

    public PinchableScrollRect? _zoom;

    protected override void Awake() => OrvUtils.CheckAssign(_zoom, nameof(_zoom));

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_zoom == null || eventData.Button != PointerButton.Left || eventData.Dragging || eventData.ClickCount != 2) return;
        bool zoomedIn = _zoom.CurrentZoom > _zoom._minZoom + 0.01f;
        _zoom.ZoomAt(zoomedIn ? _zoom._minZoom : ZOOM_IN, eventData.Position);
    }
}
