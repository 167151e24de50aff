using System.Numerics;

namespace Engine;

/// <summary>What a scroll view does when its content is moved past its edges.</summary>
public enum MovementType
{
    /// <summary>The content can go anywhere.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past the edges, with resistance, and springs back when released.</summary>
    Elastic,
    /// <summary>The content never leaves the view.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: its <see cref="Content"/> moves inside its <see cref="Viewport"/> when dragged, coasts on
/// after a flick (<see cref="Inertia"/>), and is kept in bounds by the <see cref="MovementType"/>. Every
/// movement of the content goes through <see cref="SetContentAnchoredPosition"/>, and the drag steps are
/// virtual, so variants can extend them. <see cref="OnValueChanged"/> reports the normalized position after
/// each frame in which the content moved or the bounds changed. The view runs on real time, so it keeps
/// working when the game time is stopped.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    // Bounds of the view and of the content, in the units of the content's parent.
    RectF _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    Vector2 _prevPosition;
    Vector2 _pointerStart, _contentStart;
    bool _dragging, _scrolling, _hasPrevData;
    int _dragPointer;
    Vector2 _velocity;

    /// <summary>The element that moves.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Roughly how long (seconds) the elastic return takes.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content coasts on after a drag.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The fraction of its speed the coasting content keeps after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>UI units moved per notch of the mouse wheel.</summary>
    public float ScrollSensitivity { get; set; } = 50f;

    /// <summary>Raised with <see cref="NormalizedPosition"/> after the content moved or the bounds changed.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>The content's speed in units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>True between the begin-drag and the end-drag handled by the view.</summary>
    public bool IsDragging => _dragging;

    /// <summary>The visible window's rectangle.</summary>
    public RectTransform ViewRect => Viewport ?? RectTransform;

    /// <summary>The content's position, 0 to 1 on each axis: (0, 0) shows its lower-left end, (1, 1) its upper-right end.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops coasting and springing at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>Whether Page Up, Page Down, Home and End scroll this view (a view whose screen gives the keys another meaning turns it off).</summary>
    public bool KeyboardScrolling { get; set; } = true;

    /// <summary>The part of the view a page key scrolls by: most of a view, so a line of the last page stays in sight.</summary>
    public const float PAGE_SHARE = 0.9f;

    /// <summary>Moves the content the least that brings <paramref name="inTarget"/> (an element of the content) wholly into view, within the content's bounds.</summary>
    public void ScrollIntoView(RectTransform inTarget)
    {
        if (!Usable) return;
        LayoutRebuilder.Rebuild(Content!);
        UpdateBounds();
        var view = ToParentUnits(ViewRect.WorldRect);
        var target = ToParentUnits(inTarget.WorldRect);
        var move = Vector2.Zero;
        if (Vertical)
        {
            // Content moves up (positive) to show what is below; a target taller than the view shows its top.
            if (target.YMax > view.YMax || target.Height > view.Height) move.Y = view.YMax - target.YMax;
            else if (target.YMin < view.YMin) move.Y = view.YMin - target.YMin;
        }
        if (Horizontal)
        {
            if (target.XMin < view.XMin || target.Width > view.Width) move.X = view.XMin - target.XMin;
            else if (target.XMax > view.XMax) move.X = view.XMax - target.XMax;
        }
        MoveWithin(move);
    }

    /// <summary>Scrolls by most of a view: 1 shows what lies below (or to the right), -1 what lies above.</summary>
    public void ScrollByPage(int inDirection)
    {
        if (!Usable) return;
        UpdateBounds();
        var move = Vertical
            ? new Vector2(0f, inDirection * _viewBounds.Height * PAGE_SHARE)
            : new Vector2(-inDirection * _viewBounds.Width * PAGE_SHARE, 0f);
        MoveWithin(move);
    }

    /// <summary>Scrolls to the content's start (top, or left end) or its end.</summary>
    public void ScrollToEnd(bool inEnd)
    {
        if (!Usable) return;
        StopMovement();
        if (Vertical) VerticalNormalizedPosition = inEnd ? 0f : 1f;
        else HorizontalNormalizedPosition = inEnd ? 1f : 0f;
    }

    // Moves the content by the amount, no further than its bounds allow, and stops any coasting.
    void MoveWithin(Vector2 inMove)
    {
        StopMovement();
        if (inMove == Vector2.Zero) return;
        var position = Content!.AnchoredPosition + inMove;
        if (MovementType != MovementType.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    bool Usable => Content != null && Enabled && GameObject.ActiveInHierarchy;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !Usable) return;
        // One pointer drives the content: a second finger (of a pinch) does not take it over.
        if (_dragging && eventData.PointerId != _dragPointer) return;
        _dragPointer = eventData.PointerId;
        UpdateBounds();
        // From the press point, so the content stays under the finger once the drag threshold is passed.
        _pointerStart = ToParentUnits(eventData.PressPosition);
        _contentStart = Content!.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.PointerId != _dragPointer || eventData.Button != PointerButton.Left || !Usable) return;
        UpdateBounds();
        var position = _contentStart + (ToParentUnits(eventData.Position) - _pointerStart);
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // Past an edge the content follows the finger less and less.
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || eventData.PointerId != _dragPointer) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!Usable) return;
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // Wheel up shows what is above: the content moves down.
        delta.Y *= -1f;
        if (Vertical && !Horizontal)
        {
            if (Math.Abs(delta.X) > Math.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0f;
        }
        if (Horizontal && !Vertical)
        {
            if (Math.Abs(delta.Y) > Math.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0f;
        }
        var position = Content!.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
        _scrolling = true;
    }

    /// <summary>
    /// Moves the content (only along the axes the view scrolls). Dragging, coasting, springing back,
    /// the wheel and the normalized-position setters all move it through here.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    protected override void LateUpdate()
    {
        if (Content == null) return;
        LayoutRebuilder.Rebuild(Content);
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && dt > 0f && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float speed = axis == 0 ? _velocity.X : _velocity.Y;
                float pos = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0f)
                {
                    float smoothTime = _scrolling ? Elasticity * 3f : Elasticity;
                    pos = UIMath.SmoothDamp(pos, pos + off, ref speed, smoothTime, dt);
                    if (Math.Abs(speed) < 1f) speed = 0f;
                }
                else if (Inertia)
                {
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (Math.Abs(speed) < 1f) speed = 0f;
                    pos += speed * dt;
                }
                else
                {
                    speed = 0f;
                }
                if (axis == 0) { position.X = pos; _velocity.X = speed; }
                else { position.Y = pos; _velocity.Y = speed; }
            }
            if (MovementType == MovementType.Clamped)
            {
                var clampOffset = CalculateOffset(position - Content.AnchoredPosition);
                position += clampOffset;
                if (clampOffset.X != 0f) _velocity.X = 0f;
                if (clampOffset.Y != 0f) _velocity.Y = 0f;
            }
            SetContentAnchoredPosition(position);
        }
        // Still gliding or springing back: the next frame moves it on. A spring within a hundredth of a
        // unit of its rest shows no difference and asks for nothing more.
        if (!_dragging && (_velocity != Vector2.Zero || Math.Abs(offset.X) > 0.01f || Math.Abs(offset.Y) > 0.01f)) RequestFrame();

        if (_dragging && Inertia && dt > 0f)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = UIMath.Lerp(_velocity, newVelocity, Math.Min(1f, dt * 10f));
            // A finger held still lets the speed die away frame by frame, so letting go then does not fling;
            // below a unit a second, as a glide ends, it is none.
            if (Math.Abs(_velocity.X) < 1f) _velocity.X = 0f;
            if (Math.Abs(_velocity.Y) < 1f) _velocity.Y = 0f;
            if (_velocity != Vector2.Zero) RequestFrame();
        }

        if (!_hasPrevData || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            bool first = !_hasPrevData;
            UpdatePrevData();
            if (!first) OnValueChanged.Invoke(NormalizedPosition);
        }
        _scrolling = false;
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    void UpdatePrevData()
    {
        _prevPosition = Content?.AnchoredPosition ?? Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrevData = true;
    }

    /// <summary>Pixels per unit of the content's parent space.</summary>
    float ParentScale()
    {
        var parent = Content?.GameObject.Parent;
        float s = parent != null ? parent.RectTransform.LossyScale.Y : 1f;
        return s > 0f ? s : 1f;
    }

    Vector2 ToParentUnits(Vector2 screen) => screen / ParentScale();

    RectF ToParentUnits(RectF world)
    {
        float s = ParentScale();
        return new RectF(world.X / s, world.Y / s, world.Width / s, world.Height / s);
    }

    /// <summary>Works out the view and content bounds (a content smaller than the view counts as the view's size, about its pivot).</summary>
    protected void UpdateBounds()
    {
        if (Content == null) return;
        _viewBounds = ToParentUnits(ViewRect.WorldRect);
        var content = ToParentUnits(Content.WorldRect);
        var pivot = Content.Pivot;
        float x = content.X, y = content.Y, w = content.Width, h = content.Height;
        if (w < _viewBounds.Width)
        {
            x -= (_viewBounds.Width - w) * pivot.X;
            w = _viewBounds.Width;
        }
        if (h < _viewBounds.Height)
        {
            y -= (_viewBounds.Height - h) * pivot.Y;
            h = _viewBounds.Height;
        }
        _contentBounds = new RectF(x, y, w, h);
    }

    /// <summary>How far the content must move to be back inside the view if it were moved by <paramref name="delta"/>.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        float minX = _contentBounds.XMin + delta.X, maxX = _contentBounds.XMax + delta.X;
        float minY = _contentBounds.YMin + delta.Y, maxY = _contentBounds.YMax + delta.Y;
        if (Horizontal)
        {
            if (minX > _viewBounds.XMin + 0.001f) offset.X = _viewBounds.XMin - minX;
            else if (maxX < _viewBounds.XMax - 0.001f) offset.X = _viewBounds.XMax - maxX;
        }
        if (Vertical)
        {
            if (maxY < _viewBounds.YMax - 0.001f) offset.Y = _viewBounds.YMax - maxY;
            else if (minY > _viewBounds.YMin + 0.001f) offset.Y = _viewBounds.YMin - minY;
        }
        return offset;
    }

    static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0f) return 0f;
        return (1f - 1f / (Math.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * Math.Sign(overStretching);
    }

    float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        float viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float hidden = (axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height);
        if (hidden <= 0.001f) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / hidden;
    }

    void SetNormalizedPosition(float value, int axis)
    {
        if (Content == null) return;
        LayoutRebuilder.Rebuild(Content);
        UpdateBounds();
        float contentMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        float viewMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float hidden = (axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height);
        float targetMin = viewMin - value * hidden;
        var position = Content.AnchoredPosition;
        float current = axis == 0 ? position.X : position.Y;
        float next = current + targetMin - contentMin;
        if (Math.Abs(next - current) <= 0.01f) return;
        if (axis == 0) { position.X = next; _velocity.X = 0f; }
        else { position.Y = next; _velocity.Y = 0f; }
        SetContentAnchoredPosition(position);
    }
}
