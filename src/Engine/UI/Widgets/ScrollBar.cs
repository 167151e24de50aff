using System.Numerics;

namespace Engine;

/// <summary>
/// The scroll bar of a scroll view, along one edge of it: a thumb whose length is the share of the
/// content in view and whose place is the view's place in the content. It shows while the content
/// moves, while the mouse is over the view, and while its thumb is dragged, and fades out a moment
/// after (an ordinary per-frame animation on real time). Dragging the thumb scrolls the view; a
/// press on the track beside the thumb scrolls one view towards the press. A hidden bar, or one whose
/// content fits in the view, lets every press through to the view below. A bar with nothing to show
/// sleeps until its view's content moves or the mouse comes over the view.
/// </summary>
public class ScrollBar : Graphic, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Seconds the bar stays after the content stopped and the mouse left.</summary>
    public const float SHOW_SECONDS = 1.2f;

    /// <summary>Seconds of the fade in and of the fade out.</summary>
    public const float FADE_SECONDS = 0.25f;

    /// <summary>The shortest thumb, in window pixels, so a long list's thumb can still be taken.</summary>
    public const float MIN_THUMB_PIXELS = 24f;

    /// <summary>The view whose content the bar shows.</summary>
    public ScrollRect? Target { get; set; }

    /// <summary>Vertical (along the right edge) or horizontal (along the bottom edge).</summary>
    public Axis Axis { get; set; } = Axis.Vertical;

    float _visibility;
    // When the view last moved, on the real clock: the bar stays SHOW_SECONDS after it, however few
    // frames the window draws meanwhile.
    double _movedAt = double.NegativeInfinity;
    bool _hovered, _thumbHeld, _overView;
    float _grab;
    Vector2 _lastPosition;
    RectF _lastContent;

    /// <summary>How much the bar shows now, 0 (hidden) to 1.</summary>
    public float Visibility => _visibility;

    /// <summary>Whether the thumb is held by the pointer.</summary>
    public bool IsDraggingThumb => _thumbHeld;

    public ScrollBar() => RaycastTarget = true;

    /// <summary>
    /// Puts a bar on <paramref name="inScroll"/>'s view: a last child of the view's element, along its
    /// right edge (or bottom edge), <paramref name="inThickness"/> UI units across.
    /// </summary>
    public static ScrollBar AddTo(ScrollRect inScroll, Axis inAxis, float inThickness)
    {
        var view = inScroll.ViewRect.GameObject;
        var g = inScroll.World.CreateObject(inAxis == Axis.Vertical ? "VerticalScrollBar" : "HorizontalScrollBar", view);
        var rt = g.RectTransform;
        if (inAxis == Axis.Vertical)
        {
            rt.AnchorMin = new Vector2(1f, 0f);
            rt.AnchorMax = new Vector2(1f, 1f);
            rt.Pivot = new Vector2(1f, 0.5f);
            rt.SizeDelta = new Vector2(inThickness, 0f);
        }
        else
        {
            rt.AnchorMin = new Vector2(0f, 0f);
            rt.AnchorMax = new Vector2(1f, 0f);
            rt.Pivot = new Vector2(0.5f, 0f);
            rt.SizeDelta = new Vector2(-inThickness, inThickness);
        }
        var bar = g.AddComponent<ScrollBar>();
        bar.Target = inScroll;
        bar.Axis = inAxis;
        var hover = inScroll.GetComponent<ScrollBarHover>() ?? inScroll.GameObject.AddComponent<ScrollBarHover>();
        hover.Bars.Add(bar);
        inScroll.OnValueChanged.AddListener(_ => bar.Wake());
        return bar;
    }

    /// <summary>The mouse came over the bar's view (true) or left it.</summary>
    internal void ViewHovered(bool inOver)
    {
        _overView = inOver;
        Wake();
    }

    internal new void Wake() => base.Wake();

    /// <summary>Whether the content is longer than the view along the bar's axis.</summary>
    public bool Overflows => Target?.Content != null && Share() < 0.999f;

    protected internal override bool CatchesHits => RaycastTarget && _catches;

    // Whether the bar catches hits, worked out each frame and told to the UI when it changes.
    bool _catches;

    // The share of the content in view along the axis, 0 to 1.
    float Share()
    {
        if (Target?.Content == null) return 1f;
        var view = Target.ViewRect.WorldRect;
        var content = Target.Content.WorldRect;
        float v = Axis == Axis.Vertical ? view.Height : view.Width;
        float c = Axis == Axis.Vertical ? content.Height : content.Width;
        return c <= 0f ? 1f : Math.Clamp(v / c, 0f, 1f);
    }

    // Where the view is in the content, 0 at the start (top, or left end) to 1 at the end.
    float Place()
    {
        if (Target == null) return 0f;
        return Math.Clamp(Axis == Axis.Vertical ? 1f - Target.VerticalNormalizedPosition : Target.HorizontalNormalizedPosition, 0f, 1f);
    }

    /// <summary>The thumb's span along the track (engine space, from the track's start): its start and its length.</summary>
    public (float Start, float Length) Thumb(RectF inTrack)
    {
        float track = Axis == Axis.Vertical ? inTrack.Height : inTrack.Width;
        float length = Math.Min(track, Math.Max(MIN_THUMB_PIXELS, track * Share()));
        return (Place() * (track - length), length);
    }

    // The thumb as a rectangle in engine space (y up; the track's start is its top for a vertical bar).
    RectF ThumbRect(RectF inTrack)
    {
        var (start, length) = Thumb(inTrack);
        return Axis == Axis.Vertical
            ? new RectF(inTrack.X, inTrack.YMax - start - length, inTrack.Width, length)
            : new RectF(inTrack.X + start, inTrack.Y, length, inTrack.Height);
    }

    protected override void LateUpdate()
    {
        if (Target?.Content == null) return;
        var content = Target.Content.WorldRect;
        var position = Target.Content.AnchoredPosition;
        bool moved = position != _lastPosition || content != _lastContent;
        _lastPosition = position;
        _lastContent = content;
        double now = Time.RealtimeSinceStartup;
        if (moved) _movedAt = now;
        double idle = now - _movedAt;
        bool show = Overflows && (idle < SHOW_SECONDS || _overView || _hovered || _thumbHeld);
        float step = Time.UnscaledDeltaTime / FADE_SECONDS;
        float before = _visibility;
        _visibility = show ? Math.Min(1f, _visibility + step) : Math.Max(0f, _visibility - step);
        // Fading: every frame; shown after a move: the frame in which its time is up.
        if (_visibility != before || (show && _visibility < 1f)) RequestFrame();
        else if (show && idle < SHOW_SECONDS) RequestFrameIn((float)(SHOW_SECONDS - idle));
        bool catches = _visibility > 0.05f && Overflows;
        if (catches != _catches)
        {
            _catches = catches;
            ReportUIChanged(UIReads.Hits);
        }
        // Hidden and nothing to show: no frame needs this bar until its view moves or is hovered.
        if (!show && _visibility <= 0f) Sleep();
    }

    protected internal override void OnDraw(UIDrawContext context)
    {
        if (_visibility <= 0f || !Overflows) return;
        var style = RectTransform.World.UI.OverlayStyle;
        var track = context.ElementRect;
        bool wide = _hovered || _thumbHeld;
        float alpha = _visibility;
        if (wide) context.Renderer.FillRoundedRect(context.ToScreen(track), Math.Min(track.Width, track.Height) / 2f, Fade(style.ScrollTrack, alpha * context.Alpha));
        var thumb = ThumbRect(track);
        // At rest the thumb is a slim line along the outer edge; under the mouse it takes the whole width.
        if (!wide)
        {
            thumb = Axis == Axis.Vertical
                ? new RectF(thumb.XMax - thumb.Width * 0.5f - 2f, thumb.Y, thumb.Width * 0.5f, thumb.Height)
                : new RectF(thumb.X, thumb.Y + 2f, thumb.Width, thumb.Height * 0.5f);
        }
        var colour = _thumbHeld ? style.ScrollThumbActive : style.ScrollThumb;
        float radius = Math.Min(thumb.Width, thumb.Height) / 2f;
        context.Renderer.FillRoundedRect(context.ToScreen(thumb), radius, Fade(colour, alpha * context.Alpha));
    }

    static Color Fade(Color c, float alpha) => c.WithAlpha(c.A * alpha);

    public void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        Wake();
    }

    public void OnPointerExit(PointerEventData eventData) => _hovered = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || Target == null || !Overflows) return;
        Wake();
        var track = RectTransform.WorldRect;
        var thumb = ThumbRect(track);
        if (thumb.Contains(eventData.Position))
        {
            _thumbHeld = true;
            _grab = Along(eventData.Position, track) - Thumb(track).Start;
            Target.StopMovement();
            return;
        }
        // Beside the thumb: a view towards the press.
        bool towardsEnd = Axis == Axis.Vertical ? eventData.Position.Y < thumb.Y : eventData.Position.X > thumb.XMax;
        Target.ScrollByPage(towardsEnd ? 1 : -1);
        _movedAt = Time.RealtimeSinceStartup;
    }

    public void OnPointerUp(PointerEventData eventData) => _thumbHeld = false;

    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        if (!_thumbHeld || Target == null) return;
        var track = RectTransform.WorldRect;
        var (_, length) = Thumb(track);
        float room = (Axis == Axis.Vertical ? track.Height : track.Width) - length;
        if (room <= 0f) return;
        float place = Math.Clamp((Along(eventData.Position, track) - _grab) / room, 0f, 1f);
        Target.StopMovement();
        if (Axis == Axis.Vertical) Target.VerticalNormalizedPosition = 1f - place;
        else Target.HorizontalNormalizedPosition = place;
    }

    public void OnEndDrag(PointerEventData eventData) => _thumbHeld = false;

    // A point's distance along the track from its start (the top of a vertical bar).
    float Along(Vector2 p, RectF track) => Axis == Axis.Vertical ? track.YMax - p.Y : p.X - track.X;

    protected override void OnDisable()
    {
        _hovered = _thumbHeld = false;
        _visibility = 0f;
        _catches = false;
    }
}
