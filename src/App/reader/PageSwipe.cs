using Engine;

namespace App;

/// <summary>
/// Swipe to turn: a drag across the unzoomed page that ends mostly sideways and far enough turns to
/// the next page (or spread) when it went left and to the previous one when it went right. A zoomed
/// page pans instead, as does every drag of a pinch; taps are left alone. A swipe on the last page
/// stays there: ending the document takes the next button.
/// </summary>
public class PageSwipe : Component, IBeginDragHandler, IEndDragHandler
{
    public PDFViewer? _viewer;
    public PinchableScrollRect? _zoom;

    /// <summary>The shortest swipe that turns, as a fraction of the page view's width on screen.</summary>
    public float _minFraction = 0.1f;

    /// <summary>How many times longer the sideways movement must be than the upright one.</summary>
    public float _sideways = 1.5f;

    bool _candidate;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_viewer, nameof(_viewer));
    }

    public void OnBeginDrag(PointerEventData eventData) => _candidate = Unzoomed();

    public void OnEndDrag(PointerEventData eventData)
    {
        bool candidate = _candidate;
        _candidate = false;
        if (!candidate || !Unzoomed() || _viewer?.CurrentDocument is not { } document) return;
        var move = eventData.Position - eventData.PressPosition;
        float width = RectTransform.WorldRect.Width;
        if (Math.Abs(move.X) < width * _minFraction || Math.Abs(move.X) < _sideways * Math.Abs(move.Y)) return;
        if (move.X < 0f)
        {
            if (_viewer.LastShownIndex < document.Pages.Count - 1) _viewer.NextPage();
        }
        else if (_viewer.CurrentPageIndex > 0)
        {
            _viewer.PreviousPage();
        }
    }

    /// <summary>The page at rest: no zoom, no pinch, no finger of a pinch still down, and no wider than the view.</summary>
    bool Unzoomed()
    {
        if (_zoom == null) return true;
        if (_zoom.IsPinching || _zoom.blockPan || _zoom.CurrentZoom > 1.001f) return false;
        var content = _zoom.Content;
        if (content == null) return true;
        // A page wider than the view (at its actual size) pans sideways instead of turning.
        if (content.Rect.Width * Math.Abs(content.LocalScale.X) > _zoom.ViewRect.Rect.Width + 0.5f) return false;
        return Math.Abs(content.LocalScale.X - 1f) < 0.01f;
    }
}
