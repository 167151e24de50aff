using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Keeps the reader's page between its bars: the page view runs from under the top bar down to the top
/// of the bottom bar (and of the page slider while it is open), and down to the window's bottom while the
/// bar is folded, unless the page would then reach the fold button, when it stops above the button's
/// strip. The bar and the slider card are centred and no wider than their maximum; the fold button sits
/// in the bar, or in the window's corner while the bar is folded. In a window wider than tall it has the
/// viewer show two pages side by side whenever they are larger so than one page alone. It also gives the
/// previous and next buttons their disabled look on the first and the last page (or spread).
/// </summary>
public class ReaderLayout : Component
{
    public PDFViewer? _viewer;
    public ReaderSlider? _slider;
    public RectTransform? _view;
    public PageFitter? _fitter;

    /// <summary>The bottom bar and the slider card, centred, as wide as the window allows up to <see cref="_barMaxWidth"/>.</summary>
    public RectTransform? _bar;
    public RectTransform? _sliderCard;
    public float _barMaxWidth = float.MaxValue;

    /// <summary>Room kept free beside the bar at each side of the window.</summary>
    public float _barSide;

    /// <summary>The fold button's centre from the bar's right end while the bar shows.</summary>
    public float _hideFromBarRight;

    /// <summary>The fold button's centre from the window's right edge while the bar is folded.</summary>
    public float _hideFoldedFromRight;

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
        var panel = _view.GameObject.Parent?.RectTransform.Rect;
        if (panel is { } area)
        {
            PlaceBar(area);
            ChooseSpreads(area);
        }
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

    /// <summary>Centres the bar and the slider card at the width the window allows, and puts the fold button in its place.</summary>
    void PlaceBar(RectF inPanel)
    {
        float width = Math.Max(0f, Math.Min(_barMaxWidth, inPanel.Width - 2f * _barSide));
        SetWidth(_bar, width);
        SetWidth(_sliderCard, width);
        var hide = _viewer?._hideButton?.RectTransform;
        if (hide == null) return;
        float x = _viewer!.bottomBarHidden ? inPanel.Width / 2f - _hideFoldedFromRight : width / 2f - _hideFromBarRight;
        if (Math.Abs(hide.AnchoredPosition.X - x) > 0.01f) hide.AnchoredPosition = new Vector2(x, hide.AnchoredPosition.Y);
    }

    static void SetWidth(RectTransform? inRect, float inWidth)
    {
        if (inRect != null && Math.Abs(inRect.SizeDelta.X - inWidth) > 0.01f) inRect.SizeDelta = new Vector2(inWidth, inRect.SizeDelta.Y);
    }

    /// <summary>
    /// Spreads or single pages, from the room between the top bar and the shown bar (so folding the bar
    /// or opening the slider never switches between them) and the proportions of the document's pages.
    /// </summary>
    void ChooseSpreads(RectF inPanel)
    {
        var document = _viewer?.CurrentDocument;
        if (_viewer == null || _view == null || document == null) return;
        float margin = _fitter?._margin ?? 0f;
        var room = new Vector2(inPanel.Width - 2f * margin, inPanel.Height + _view.OffsetMax.Y - _barSpace - 2f * margin);
        // An inner page stands for the document (the cover may have other proportions); a document of
        // one page has nothing to pair.
        bool spreads = document.Pages.Count >= 2
            && PageSpreads.SpreadIsLarger(room, document.Pages[1].Rect.Size, inPanel.Width > inPanel.Height);
        if (spreads == _viewer.ShowsSpreads) return;
        _viewer.ShowsSpreads = spreads;
        _fitter?.Fit();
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
        bool atLast = count == 0 || (_viewer?.LastShownIndex ?? 0) >= count - 1;
        Paint(_previousFill, _previousIcon, atFirst, _previousColours, _previousInk);
        Paint(_nextFill, _nextIcon, atLast, _nextColours, _nextInk);
        // A dimmed button does nothing: it is switched off, not only painted.
        Enable(_viewer?._backButton, !atFirst);
        Enable(_viewer?._nextButton, !atLast);
    }

    static void Enable(Button? inButton, bool inEnabled)
    {
        if (inButton == null || inButton.Interactable == inEnabled) return;
        // The dimmed colours above show the state; the button's own tint stays out of it.
        inButton.Colors = inButton.Colors with { DisabledColor = Color.White };
        inButton.Interactable = inEnabled;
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
