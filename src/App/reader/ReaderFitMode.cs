using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// The reader's page size at rest: the whole page in the view (as the reader opens), the page's width
/// across the view, or its actual size (one picture pixel a window pixel). The bar's fit button steps
/// through the three and shows the one in force; the keys P, W and A pick one (see
/// <see cref="ReaderToolKeys"/>). A page larger than the view scrolls: dragging, the wheel (Ctrl and the
/// wheel still zoom) and the scroll keys move it, and each page opens at its top left.
/// </summary>
public class ReaderFitMode : Component
{
    public PDFViewer? _viewer;
    public PageFitter? _fitter;
    public PinchableScrollRect? _zoom;

    /// <summary>The bar's fit button; its first child is its icon.</summary>
    public Button? _button;

    /// <summary>The icon the button shows for each mode, in the order of <see cref="PageFit"/>.</summary>
    public Sprite[] _icons = [];

    PageFit _mode = PageFit.Page;
    bool _showStart;

    /// <summary>The order the fit button steps through.</summary>
    public static readonly PageFit[] ORDER = [PageFit.Page, PageFit.Width, PageFit.ActualSize];

    public PageFit Mode => _mode;

    /// <summary>The name of a mode as the button's tooltip says it.</summary>
    public static string TextNameOf(PageFit inMode) => inMode switch
    {
        PageFit.Width => ReaderTextNames.FIT_WIDTH,
        PageFit.ActualSize => ReaderTextNames.ACTUAL_SIZE,
        _ => ReaderTextNames.FIT_PAGE,
    };

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_viewer, nameof(_viewer));
        OrvUtils.CheckAssign(_fitter, nameof(_fitter));
        OrvUtils.CheckAssign(_zoom, nameof(_zoom));
    }

    protected override void Start()
    {
        _button?.OnClick.AddListener(Cycle);
        if (_viewer != null)
        {
            _viewer.Displayed += ShowStartOfPage;
            _viewer.PageShown += ShowStartOfPage;
        }
        ShowMode();
    }

    protected override void OnDestroy()
    {
        if (_viewer == null) return;
        _viewer.Displayed -= ShowStartOfPage;
        _viewer.PageShown -= ShowStartOfPage;
    }

    /// <summary>The next mode of the button's order.</summary>
    public void Cycle() => SetMode(ORDER[(Array.IndexOf(ORDER, _mode) + 1) % ORDER.Length]);

    /// <summary>Sizes the page the new way, unzoomed, at its top left.</summary>
    public void SetMode(PageFit inMode)
    {
        if (_fitter == null) return;
        _mode = inMode;
        _fitter.Mode = inMode;
        if (_zoom != null)
        {
            _zoom._wheelScrolls = inMode != PageFit.Page;
            _zoom.ResetZoom();
        }
        _fitter.Fit();
        ShowMode();
        ShowStartOfPage();
    }

    void ShowStartOfPage() => _showStart = true;

    protected override void LateUpdate()
    {
        // After the page's fit and the zoom's reset of this frame.
        if (!_showStart) return;
        _showStart = false;
        ShowStart();
    }

    /// <summary>Puts the page's top left corner in the view's (a page smaller than the view stays centred that way).</summary>
    public void ShowStart()
    {
        var content = _zoom?.Content;
        if (_zoom == null || content == null) return;
        var view = _zoom.ViewRect.Rect.Size;
        var size = content.Rect.Size * new Vector2(content.LocalScale.X, content.LocalScale.Y);
        // The content's pivot is its centre at rest: moving it right shows its left edge, down its top.
        var start = new Vector2(Math.Max(0f, (size.X - view.X) / 2f), -Math.Max(0f, (size.Y - view.Y) / 2f));
        _zoom.StopMovement();
        if (content.AnchoredPosition != start) content.AnchoredPosition = start;
    }

    void ShowMode()
    {
        if (_button == null || _button.GameObject.Children.Count == 0) return;
        int i = (int)_mode;
        if (i < _icons.Length && _button.GameObject.Children[0].GetComponent<Image>() is { } icon && icon.Sprite != _icons[i]) icon.Sprite = _icons[i];
    }
}
