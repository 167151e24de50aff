using System.Numerics;
using Engine;

namespace App;

/// <summary>Scales its own element with the mouse wheel or a two-finger pinch, between its initial scale and a multiple of it.</summary>
public class UIZoomImage : Component, IScrollHandler
{
    /// <summary>Scale change per pinch pixel of finger-spread change.</summary>
    public const float PINCH_STEP = 0.2f;

    /// <summary>The element's scale when created; the lower limit.</summary>
    public Vector3 initialScale = Vector3.One;

    /// <summary>Scale change per unit of wheel scroll.</summary>
    public float _zoomSpeed = 0.3f;

    /// <summary>Upper limit as a multiple of <see cref="initialScale"/>.</summary>
    public float _maxZoom = 5f;

    Vector3 _delta = Vector3.One;
    Vector3 _desiredScale = Vector3.One;

    /// <summary>The scale applied every frame.</summary>
    public Vector3 DesiredScale => _desiredScale;

    protected override void Awake()
    {
        initialScale = RectTransform.LocalScale;
        // Starting from the element's own scale keeps its first frame where it was authored.
        _desiredScale = initialScale;
    }

    public Vector3 ClampDesiredScale(Vector3 desiredScale)
    {
        float Axis(float initial, float v) => Math.Min(initial * _maxZoom, Math.Max(initial, v));
        return new Vector3(Axis(initialScale.X, desiredScale.X), Axis(initialScale.Y, desiredScale.Y), Axis(initialScale.Z, desiredScale.Z));
    }

    public void OnScroll(PointerEventData eventData)
    {
        _delta = Vector3.One * (eventData.ScrollDelta.Y * _zoomSpeed);
        _desiredScale = ClampDesiredScale(RectTransform.LocalScale + _delta);
    }

    protected override void Update()
    {
        RectTransform.LocalScale = _desiredScale;
        if (TouchInput.ActiveCount(Input) != 2) return;
        var (t0, t1) = TouchInput.FirstTwo(Input);
        float previous = Vector2.Distance(t0.Position - t0.DeltaPosition, t1.Position - t1.DeltaPosition);
        float current = Vector2.Distance(t0.Position, t1.Position);
        float step = (current - previous) * PINCH_STEP;
        _desiredScale = ClampDesiredScale(RectTransform.LocalScale + new Vector3(step));
    }
}
