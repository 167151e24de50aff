using Engine;

namespace App;

/// <summary>Shows each newly displayed page unzoomed: when the reader's document or page changes, the page's zoom goes back to rest.</summary>
public class ReaderZoomReset : Component
{
    public PDFViewer? _viewer;
    public PinchableScrollRect? _zoom;

    DocumentInfo? _document;
    int _pageIndex = -1;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_viewer, nameof(_viewer));
        OrvUtils.CheckAssign(_zoom, nameof(_zoom));
    }

    protected override void LateUpdate()
    {
        if (_viewer == null) return;
        var document = _viewer.CurrentDocument;
        int index = _viewer.CurrentPageIndex;
        if (document == _document && index == _pageIndex) return;
        bool first = _document == null;
        _document = document;
        _pageIndex = index;
        if (!first) _zoom?.ResetZoom();
    }
}
