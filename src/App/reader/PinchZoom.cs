using System.Numerics;
using Engine;

namespace App;

/// <summary>Scales one rectangle with a two-finger pinch, between a lowest and a highest scale.</summary>
public class PinchZoom : Component
{
    public RectTransform? _rect;

    /// <summary>Scale change per pixel of finger-spread change.</summary>
    public float _zoomSpeed = 0.005f;

    public float _minZoom = 1f;
    public float _maxZoom = 3f;

    protected override void Update()
    {
        if (_rect == null || TouchInput.ActiveCount(Input) != 2) return;
        var (t0, t1) = TouchInput.FirstTwo(Input);
        float previous = Vector2.Distance(t0.Position - t0.DeltaPosition, t1.Position - t1.DeltaPosition);
        float current = Vector2.Distance(t0.Position, t1.Position);
        float change = (previous - current) * _zoomSpeed;
        var s = _rect.LocalScale;
        _rect.LocalScale = GetClampedScale(new Vector3(s.X - change, s.Y - change, s.Z));
    }

    /// <summary>x and y clamped into the zoom range; z set to 1.</summary>
    public Vector3 GetClampedScale(Vector3 inScale) => new(GetClampedScale(inScale.X), GetClampedScale(inScale.Y), 1f);

    public float GetClampedScale(float inValue) => Math.Clamp(inValue, _minZoom, Math.Max(_minZoom, _maxZoom));
}
