using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Zoom from the keyboard on the reader's page while the reader is the screen in front: Ctrl+= (or
/// Ctrl++) zooms in a step and Ctrl+- out a step about the view's centre, Ctrl+0 shows the whole page
/// again (the double click is <see cref="DoubleClickZoom"/>'s).
/// </summary>
public class ReaderZoomKeys : Component
{
    /// <summary>The zoom one key press multiplies or divides by.</summary>
    public const float KEY_STEP = 1.25f;

    public PinchableScrollRect? _zoom;

    /// <summary>The reader's panel object: the keys act only while nothing covers its page.</summary>
    public GameObject? _panel;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_zoom, nameof(_zoom));
        OrvUtils.CheckAssign(_panel, nameof(_panel));
    }

    protected override void Update()
    {
        if (_zoom == null || !Input.ControlDown) return;
        bool zoomIn = Input.GetKeyDown(Key.Equals), zoomOut = Input.GetKeyDown(Key.Minus), reset = Input.GetKeyDown(Key.D0);
        if (!(zoomIn || zoomOut || reset) || !InFront()) return;
        if (reset) _zoom.ResetZoom();
        else _zoom.ZoomAt(zoomIn ? _zoom.CurrentZoom * KEY_STEP : _zoom.CurrentZoom / KEY_STEP, _zoom.ViewRect.WorldRect.Center);
    }

    /// <summary>Whether the reader's page is the topmost thing at the view's centre (no layer above it, the panel open).</summary>
    bool InFront()
    {
        if (_zoom == null || _panel == null || !CanvasGroup.AllowsInput(_zoom.GameObject)) return false;
        Vector2 centre = _zoom.ViewRect.WorldRect.Center;
        for (var o = World.UI.Raycast(centre)?.GameObject; o != null; o = o.Parent)
            if (o == _panel) return true;
        return false;
    }
}
