using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Sizes the zoomable page to the picture it shows: as large as fits in the view with the picture's
/// proportions (or, as <see cref="Mode"/> asks, as wide as the view, or one picture pixel a window pixel), so the page's card, its shadow and the pan limits follow the page's edges. While a
/// second page is on show the two stand side by side at one height, each taking its share of the width.
/// </summary>
public class PageFitter : Component
{
    /// <summary>The page image whose picture decides the size.</summary>
    public Image? _page;

    /// <summary>The right-hand page of a spread, when it is on show.</summary>
    public Image? _secondPage;

    /// <summary>The rectangle sized (the zoomable content).</summary>
    public RectTransform? _content;

    /// <summary>The view the page must fit in.</summary>
    public RectTransform? _view;

    /// <summary>Space kept free around the page inside the view, in UI units.</summary>
    public float _margin;

    /// <summary>The paper the first page lies on (sized and placed); the page's own rectangle when not set.</summary>
    public RectTransform? _firstSheet;

    /// <summary>The paper of the right-hand page of a spread; the second page's own rectangle when not set.</summary>
    public RectTransform? _secondSheet;

    /// <summary>
    /// The viewer, when the pages may stand as spreads: a page alone in a spread keeps its half (the
    /// first page the right one, as a booklet's cover; the last the left one), so the pages keep their
    /// size and place from spread to spread.
    /// </summary>
    public PDFViewer? _viewer;

    /// <summary>How the page is sized at rest; the whole page in the view unless set.</summary>
    public PageFit Mode { get; set; } = PageFit.Page;

    Sprite? _fitted;
    PageFit _fittedMode;
    float _fittedPixels;
    Sprite? _fittedSecond;
    int _fittedSide;
    Vector2 _fittedView;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_page, nameof(_page));
        OrvUtils.CheckAssign(_content, nameof(_content));
        OrvUtils.CheckAssign(_view, nameof(_view));
    }

    protected override void LateUpdate() => Fit();

    /// <summary>Resizes the content when the pictures, the spread or the view changed since the last fit.</summary>
    public void Fit()
    {
        if (_page == null || _content == null || _view == null) return;
        var view = _view.Size - new Vector2(2f * _margin);
        var second = SecondSprite();
        int side = LoneSide();
        float pixels = PixelsPerUnit;
        if (_page.Sprite == _fitted && second == _fittedSecond && side == _fittedSide && view == _fittedView && Mode == _fittedMode && pixels == _fittedPixels) return;
        _fitted = _page.Sprite;
        _fittedMode = Mode;
        _fittedPixels = pixels;
        _fittedSecond = second;
        _fittedSide = side;
        _fittedView = view;
        SplitBetweenPages();
        if (view.X <= 0f || view.Y <= 0f) return;
        _content.SizeDelta = FittedSize(_view.Size);
    }

    Sprite? SecondSprite() => _secondPage != null && _secondPage.GameObject.ActiveInHierarchy ? _secondPage.Sprite : null;

    /// <summary>0: no spread or two pages on show; 1: a lone page in a spread's right half; -1: in its left half.</summary>
    int LoneSide()
    {
        if (_viewer == null || !_viewer.ShowsSpreads || SecondSprite() != null) return 0;
        return _viewer.CurrentPageIndex == 0 ? 1 : -1;
    }

    /// <summary>The picture's size in its own pixels; a spread's two pages (or a lone page's two halves) at the height of the first.</summary>
    Vector2 PictureSize(out float outFirstShare)
    {
        outFirstShare = 1f;
        var first = _page?.Sprite?.Rect.Size ?? Vector2.Zero;
        var second = LoneSide() != 0 ? first : SecondSprite()?.Rect.Size ?? Vector2.Zero;
        if (first.X <= 0f || first.Y <= 0f || second.X <= 0f || second.Y <= 0f) return first;
        float secondWidth = second.X * first.Y / second.Y;
        outFirstShare = first.X / (first.X + secondWidth);
        return new Vector2(first.X + secondWidth, first.Y);
    }

    // The first page takes the left of the content, the second the rest; alone, the first takes it all,
    // or its half of a spread.
    void SplitBetweenPages()
    {
        if (_page == null) return;
        PictureSize(out float share);
        var left = _firstSheet ?? _page.RectTransform;
        bool rightHalf = LoneSide() == 1;
        Place(left, rightHalf ? 1f - share : 0f, rightHalf ? 1f : share);
        var right = _secondSheet ?? _secondPage?.RectTransform;
        if (right != null) Place(right, share, 1f);
    }

    static void Place(RectTransform inRect, float inFrom, float inTo)
    {
        inRect.AnchorMin = new Vector2(inFrom, 0f);
        inRect.AnchorMax = new Vector2(inTo, 1f);
        inRect.OffsetMin = inRect.OffsetMax = Vector2.Zero;
    }

    /// <summary>The size the page takes in a view of the given size (margins kept free).</summary>
    public Vector2 FittedSize(Vector2 inView)
    {
        var view = inView - new Vector2(2f * _margin);
        if (view.X <= 0f || view.Y <= 0f) return Vector2.Zero;
        var picture = PictureSize(out _);
        if (picture.X <= 0f || picture.Y <= 0f) picture = view;
        float scale = Mode switch
        {
            PageFit.Width => view.X / picture.X,
            PageFit.ActualSize when PixelsPerUnit > 0f => 1f / PixelsPerUnit,
            _ => Math.Min(view.X / picture.X, view.Y / picture.Y),
        };
        return picture * scale;
    }

    /// <summary>Window pixels per UI unit of the unzoomed page (the view's scale on screen).</summary>
    float PixelsPerUnit => _view == null ? 0f : Math.Abs(_view.LossyScale.Y);
}
