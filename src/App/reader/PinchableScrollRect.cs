using System.Collections;
using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// A scroll view whose content zooms with two fingers or the mouse wheel around the point under the
/// fingers or the mouse, eased to the target zoom, while the view's own dragging pans it. Panning is
/// suspended from the start of a pinch until every finger has left the screen, and the content is
/// pulled back inside the view after a pinch.
/// </summary>
public class PinchableScrollRect : ScrollRect, ICursorSource
{
    /// <summary>Seconds of scaled game time during which the content may spring back after a pinch.</summary>
    public const float KEEP_IN_LIMITS_SECONDS = 0.3f;

    public float _minZoom = 1f;
    public float _maxZoom = 1f;
    public float _zoomLerpSpeed = 10f;

    float _currentZoom = 1f;
    bool _isPinching;
    float _startPinchDist;
    float _startPinchZoom;
    Vector2 _startPinchCenterPosition;
    Vector2 _startPinchScreenPosition;
    readonly float _mouseWheelSensitivity = 1f;

    /// <summary>Panning is suspended from a pinch's start until no finger touches the screen.</summary>
    public bool blockPan;

    /// <summary>
    /// When set, the wheel without Ctrl scrolls the content while it is larger than the view, instead
    /// of zooming (the reader's fit-width and actual-size pages); Ctrl and the wheel still zoom.
    /// </summary>
    public bool _wheelScrolls;

    /// <summary>Whether the wheel scrolls now rather than zooms.</summary>
    public bool WheelScrollsNow
    {
        get
        {
            if (!_wheelScrolls || Content == null || Input.ControlDown) return false;
            var view = ViewRect.Rect.Size;
            var content = Content.Rect.Size * new Vector2(Content.LocalScale.X, Content.LocalScale.Y);
            return content.Y > view.Y + 0.5f || content.X > view.X + 0.5f;
        }
    }

    /// <summary>The target zoom (uniform scale of the content).</summary>
    public float CurrentZoom => _currentZoom;

    public bool IsPinching => _isPinching;

    /// <summary>The zoom centre of the latest pinch or wheel step, in the content's local coordinates and on the screen.</summary>
    public Vector2 StartPinchCenterPosition => _startPinchCenterPosition;
    public Vector2 StartPinchScreenPosition => _startPinchScreenPosition;

    Routine? _keepsInLimits;
    Vector2 _restPivot, _restPosition;
    Vector3 _restScale = Vector3.One;
    bool _restKnown;

    protected override void Awake()
    {
        Input.MultiTouchEnabled = true;
    }

    protected override void Start()
    {
        var content = Content;
        if (content == null) return;
        _restPivot = content.Pivot;
        _restPosition = content.AnchoredPosition;
        _restScale = content.LocalScale;
        _restKnown = true;
    }

    /// <summary>
    /// Puts the content back as it was authored, at once: unzoomed, its pivot and place restored, no
    /// movement left. A pinch in progress goes on from there.
    /// </summary>
    public void ResetZoom()
    {
        var content = Content;
        if (content == null || !_restKnown) return;
        StopMovement();
        _currentZoom = Math.Clamp(_restScale.X, _minZoom, Math.Max(_minZoom, _maxZoom));
        content.LocalScale = _restScale;
        content.Pivot = _restPivot;
        content.AnchoredPosition = _restPosition;
    }

    protected override void Update()
    {
        // A closed panel (its input group off) does not zoom; nor do fingers or a wheel over another screen.
        bool allowed = CanvasGroup.AllowsInput(GameObject);

        // Touch.
        if (TouchInput.ActiveCount(Input) == 2 && (_isPinching || (allowed && IsOverView(PinchCentre()))))
        {
            if (!_isPinching)
            {
                _isPinching = true;
                OnPinchStart();
            }
            OnPinch();
        }
        else
        {
            if (_isPinching)
            {
                // A pinch ended shortly after another gets its own full moment of springing back.
                StopRoutine(_keepsInLimits);
                _keepsInLimits = StartRoutine(KeepsInLimits());
                // The pivot moves made while pinching look like speed to the view; none is left to coast on.
                StopMovement();
            }
            _isPinching = false;
            if (TouchInput.ActiveCount(Input) == 0)
            {
                if (blockPan) StopMovement();
                blockPan = false;
            }
        }

        // Wheel.
        float w = Input.WheelAxis;
        if (Math.Abs(w) > float.Epsilon && allowed && !WheelScrollsNow && IsOverView(Input.MousePosition))
        {
            _currentZoom *= 1f + w * _mouseWheelSensitivity;
            _currentZoom = Math.Clamp(_currentZoom, _minZoom, Math.Max(_minZoom, _maxZoom));
            MovePivotUnder(Input.MousePosition);
        }

        // Easing.
        var content = Content;
        if (content != null && Math.Abs(content.LocalScale.X - _currentZoom) > 0.001f)
        {
            float t = Math.Min(1f, _zoomLerpSpeed * Time.DeltaTime);
            var s = content.LocalScale;
            content.LocalScale = s + (new Vector3(_currentZoom) - s) * t;
            RequestFrame(); // eases on until it is within a thousandth of the zoom
        }
    }

    Vector2 PinchCentre()
    {
        var (first, second) = TouchInput.FirstTwo(Input);
        return (first.Position + second.Position) / 2f;
    }

    /// <summary>Whether the topmost element under the screen point belongs to this view.</summary>
    bool IsOverView(Vector2 inScreenPoint)
    {
        var hit = World.UI.Raycast(inScreenPoint);
        for (var o = hit?.GameObject; o != null; o = o.Parent)
            if (o == GameObject) return true;
        return false;
    }

    /// <summary>Sets the target zoom (within the limits) around a screen point, as a wheel step would; the content eases to it.</summary>
    public void ZoomAt(float inZoom, Vector2 inScreenPoint)
    {
        _currentZoom = Math.Clamp(inZoom, _minZoom, Math.Max(_minZoom, _maxZoom));
        MovePivotUnder(inScreenPoint);
        RequestFrame(); // the easing starts
    }

    /// <summary>A grab hand over a page that can be panned (larger than the view), a closed one while it is dragged.</summary>
    public CursorShape? Cursor
    {
        get
        {
            if (Content == null) return null;
            if (IsDragging && !blockPan) return CursorShape.Grabbing;
            var view = ViewRect.WorldRect;
            var content = Content.WorldRect;
            bool pans = content.Width > view.Width + 1f || content.Height > view.Height + 1f;
            return pans ? CursorShape.Grab : null;
        }
    }

    /// <summary>The wheel zooms here; it scrolls the content only while <see cref="WheelScrollsNow"/>.</summary>
    public override void OnScroll(PointerEventData eventData)
    {
        if (WheelScrollsNow && !_isPinching) base.OnScroll(eventData);
    }

    public void OnPinchStart()
    {
        if (Content == null) return;
        var (first, second) = TouchInput.FirstTwo(Input);
        _startPinchDist = Distance(first.Position, second.Position) * Content.LocalScale.X;
        _startPinchZoom = _currentZoom;
        MovePivotUnder((first.Position + second.Position) / 2f);
        blockPan = true;
    }

    public void OnPinch()
    {
        if (Content == null || _startPinchDist <= 0f) return;
        var (first, second) = TouchInput.FirstTwo(Input);
        _currentZoom = _startPinchZoom * (Distance(first.Position, second.Position) * Content.LocalScale.X) / _startPinchDist;
        _currentZoom = Math.Clamp(_currentZoom, _minZoom, Math.Max(_minZoom, _maxZoom));
    }

    /// <summary>The distance between two screen points in the content's local (unscaled) units.</summary>
    public float Distance(Vector2 pos1, Vector2 pos2)
    {
        if (Content == null) return 0f;
        Content.ScreenPointToLocalPoint(pos1, out var a);
        Content.ScreenPointToLocalPoint(pos2, out var b);
        return Vector2.Distance(a, b);
    }

    /// <summary>Moves the content's pivot under a screen point without moving the content on screen.</summary>
    void MovePivotUnder(Vector2 inScreenPoint)
    {
        var content = Content;
        if (content == null) return;
        content.ScreenPointToLocalPoint(inScreenPoint, out var c);
        _startPinchCenterPosition = c;
        _startPinchScreenPosition = inScreenPoint;
        var size = content.Size;
        if (size.X <= 0f || size.Y <= 0f) return;
        var pivot = content.Pivot;
        var newPivot = new Vector2((pivot.X * size.X + c.X) / size.X, (pivot.Y * size.Y + c.Y) / size.Y);
        SetPivot(content, newPivot);
    }

    /// <summary>Sets a rectangle's pivot and moves it back by the same amount, so it stays where it is on screen.</summary>
    public static void SetPivot(RectTransform? rectTransform, Vector2 pivot)
    {
        if (rectTransform == null) return;
        var size = rectTransform.Size;
        var deltaPivot = rectTransform.Pivot - pivot;
        var shift = new Vector2(deltaPivot.X * size.X, deltaPivot.Y * size.Y) * rectTransform.LocalScale.X;
        // The pivot's place before the change, so the correction holds for stretched anchors too.
        var position = rectTransform.LocalPosition;
        rectTransform.Pivot = pivot;
        rectTransform.LocalPosition = position - shift;
    }

    /// <summary>Lets the content spring back inside the view for a moment after a pinch, then keeps it there.</summary>
    public IEnumerator KeepsInLimits()
    {
        MovementType = MovementType.Elastic;
        yield return new WaitForSeconds(KEEP_IN_LIMITS_SECONDS);
        MovementType = MovementType.Clamped;
    }

    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        if (_isPinching || blockPan) return;
        base.SetContentAnchoredPosition(position);
    }
}
