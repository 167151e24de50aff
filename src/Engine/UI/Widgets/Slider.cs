using System.Numerics;

namespace Engine;

/// <summary>The direction in which a slider's value grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill bar and a handle, and set by
/// pressing or dragging along the slider. <see cref="OnValueChanged"/> is raised whenever the value changes,
/// from the user or from code (<see cref="SetValueWithoutNotify"/> changes it silently).
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    float _min, _max = 1f, _value;
    RectTransform? _fillRect, _handleRect;

    /// <summary>The bar that grows with the value: its anchors are set to cover the filled part of its parent.</summary>
    public RectTransform? FillRect
    {
        get => _fillRect;
        set { _fillRect = value; UpdateVisuals(); }
    }

    /// <summary>The knob: its anchors are set to the value's place along its parent.</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set { _handleRect = value; UpdateVisuals(); }
    }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => _min;
        set { _min = value; Set(_value, true); }
    }

    public float MaxValue
    {
        get => _max;
        set { _max = value; Set(_value, true); }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public float Value
    {
        get => WholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => _min == _max ? 0f : UIMath.InverseLerp(_min, _max, Value);
        set => Value = _min + (_max - _min) * UIMath.Clamp01(value);
    }

    /// <summary>Raised with the new value after every change.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    public void SetValueWithoutNotify(float value) => Set(value, false);

    void Set(float input, bool notify)
    {
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        float v = Math.Clamp(input, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == _value)
        {
            UpdateVisuals();
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (_fillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) Set(ref min, Axis, 1f - n); else Set(ref max, Axis, n);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            Set(ref min, Axis, at);
            Set(ref max, Axis, at);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    protected override void Awake() => UpdateVisuals();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        UpdateDrag(eventData.Position);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        UpdateDrag(eventData.Position);
    }

    /// <summary>Sets the value from a screen point along the track (the handle's parent, else the fill's, else the slider).</summary>
    void UpdateDrag(Vector2 screenPoint)
    {
        var track = _handleRect?.GameObject.Parent?.RectTransform ?? _fillRect?.GameObject.Parent?.RectTransform ?? RectTransform;
        var rect = track.WorldRect;
        float length = Axis == 0 ? rect.Width : rect.Height;
        if (length <= 0f) return;
        float t = Axis == 0 ? (screenPoint.X - rect.X) / length : (screenPoint.Y - rect.Y) / length;
        t = UIMath.Clamp01(t);
        NormalizedValue = Reversed ? 1f - t : t;
    }
}
