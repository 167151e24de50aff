using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Sizes the zoomable page to the picture it shows: as large as fits in the view with the picture's
/// proportions, so the page's card, its shadow and the pan limits follow the page's edges.
/// </summary>
public class PageFitter : Component
{
    /// <summary>The page image whose picture decides the size.</summary>
    public Image? _page;

    /// <summary>The rectangle sized (the zoomable content).</summary>
    public RectTransform? _content;

    /// <summary>The view the page must fit in.</summary>
    public RectTransform? _view;

    /// <summary>Space kept free around the page inside the view, in UI units.</summary>
    public float _margin;

    Sprite? _fitted;
    Vector2 _fittedView;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_page, nameof(_page));
        OrvUtils.CheckAssign(_content, nameof(_content));
        OrvUtils.CheckAssign(_view, nameof(_view));
    }

    protected override void LateUpdate() => Fit();

    /// <summary>Resizes the content when the picture or the view changed since the last fit.</summary>
    public void Fit()
    {
        if (_page == null || _content == null || _view == null) return;
        var view = _view.Size - new Vector2(2f * _margin);
        if (_page.Sprite == _fitted && view == _fittedView) return;
        _fitted = _page.Sprite;
        _fittedView = view;
        if (view.X <= 0f || view.Y <= 0f) return;
        _content.SizeDelta = FittedSize(_view.Size);
    }

    /// <summary>The size the page takes in a view of the given size (margins kept free).</summary>
    public Vector2 FittedSize(Vector2 inView)
    {
        var view = inView - new Vector2(2f * _margin);
        if (view.X <= 0f || view.Y <= 0f) return Vector2.Zero;
        var picture = _page?.Sprite?.Rect.Size ?? view;
        if (picture.X <= 0f || picture.Y <= 0f) picture = view;
        float scale = Math.Min(view.X / picture.X, view.Y / picture.Y);
        return picture * scale;
    }
}
