using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Keeps the reader's page between its bars: the page view runs from under the top bar down to the top
/// of the bottom bar (and of the page slider while it is open), and down to the window's bottom while the
/// bar is folded, unless the page would then reach the fold button, when it stops above the button's
/// strip. It also gives the previous and next buttons their disabled look on the first and the last page.
/// </summary>
public class ReaderLayout : Component
{
    public PDFViewer? _viewer;
    public ReaderSlider? _slider;
    public RectTransform? _view;
    public PageFitter? _fitter;

    /// <summary>Room the shown bottom bar takes above the window's bottom, in UI units.</summary>
    public float _barSpace;

    /// <summary>Room the open slider card adds above the bar.</summary>
    public float _sliderSpace;

    /// <summary>The strip the folded bar's button needs above the window's bottom.</summary>
    public float _foldedButtonSpace;

    public Image? _previousFill;
    public Image? _previousIcon;
    public Image? _nextFill;
    public Image? _nextIcon;

    Color _previousColours, _previousInk, _nextColours, _nextInk;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_viewer, nameof(_viewer));
        OrvUtils.CheckAssign(_view, nameof(_view));
        _previousColours = _previousFill?.Color ?? Color.White;
        _previousInk = _previousIcon?.Color ?? Color.White;
        _nextColours = _nextFill?.Color ?? Color.White;
        _nextInk = _nextIcon?.Color ?? Color.White;
    }

    protected override void LateUpdate()
    {
        if (_viewer == null || _view == null) return;
        float bottom = BottomSpace();
        if (Math.Abs(_view.OffsetMin.Y - bottom) > 0.01f)
        {
            _view.OffsetMin = new Vector2(_view.OffsetMin.X, bottom);
            _fitter?.Fit();
        }
        ShowEnds();
        ShowFold();
    }

    /// <summary>The fold button is quiet while the bar shows and takes the accent once it is alone on the page's background.</summary>
    void ShowFold()
    {
        var hide = _viewer?._hideButton;
        if (hide == null) return;
        bool folded = _viewer!.bottomBarHidden;
        if (hide.GetComponent<Image>() is { } fill) Set(fill, folded ? Theme.Accent : Theme.SurfaceMuted);
        if (hide.GameObject.Children.Count > 0 && hide.GameObject.Children[0].GetComponent<Image>() is { } icon)
            Set(icon, folded ? Theme.OnAccent : Theme.TextPrimary);
    }

    /// <summary>How far above the window's bottom the page view ends now.</summary>
    float BottomSpace()
    {
        if (_viewer == null || _view == null) return 0f;
        if (!_viewer.bottomBarHidden) return _barSpace + (_slider != null && _slider.IsOpen ? _sliderSpace : 0f);
        var hide = _viewer._hideButton?.RectTransform;
        if (_fitter == null || hide == null || _view.GameObject.Parent == null) return 0f;
        // The page as it would stand in the whole height, against the fold button in its folded place.
        var panel = _view.GameObject.Parent.RectTransform.Rect;
        float top = _view.OffsetMax.Y;
        var area = new Vector2(panel.Width, panel.Height + top);
        var page = _fitter.FittedSize(area);
        float pageBottom = (area.Y - page.Y) / 2f;
        float pageLeft = (area.X - page.X) / 2f;
        var button = hide.Rect;
        float buttonCentre = panel.Width * hide.AnchorMin.X + hide.AnchoredPosition.X;
        bool across = buttonCentre + button.Width / 2f > pageLeft && buttonCentre - button.Width / 2f < pageLeft + page.X;
        return across && pageBottom < _foldedButtonSpace ? _foldedButtonSpace : 0f;
    }

    void ShowEnds()
    {
        var document = _viewer?.CurrentDocument;
        int count = document?.Pages.Count ?? 0;
        int index = _viewer?.CurrentPageIndex ?? 0;
        bool atFirst = count == 0 || index <= 0;
        bool atLast = count == 0 || index >= count - 1;
        Paint(_previousFill, _previousIcon, atFirst, _previousColours, _previousInk);
        Paint(_nextFill, _nextIcon, atLast, _nextColours, _nextInk);
    }

    static void Paint(Image? inFill, Image? inIcon, bool inDisabled, Color inFillColour, Color inInk)
    {
        Set(inFill, inDisabled ? Theme.DisabledFill : inFillColour);
        Set(inIcon, inDisabled ? Theme.DisabledInk : inInk);
    }

    /// <summary>Changes a colour only when it differs, so an unchanged reader costs nothing a frame.</summary>
    static void Set(Image? inImage, Color inColor)
    {
        if (inImage != null && inImage.Color != inColor) inImage.Color = inColor;
    }
}
