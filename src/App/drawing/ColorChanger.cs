using Engine;

namespace App;

/// <summary>
/// Eases the image on its object toward a target colour after every frame's updates, by a fraction
/// that rises and falls with game time (a ping-pong of length <see cref="_lerpSpeed"/>).
/// </summary>
public class ColorChanger : Component
{
    public float _lerpSpeed = 1f;

    Image? _image;
    Color _targetColor = Color.White;

    public Color TargetColor => _targetColor;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
    }

    public void SetTargetColor(Color inTargetColor) => _targetColor = inTargetColor;

    protected override void LateUpdate()
    {
        if (_image == null) return;
        float t = PingPong(Time.TimeSinceStart, _lerpSpeed);
        _image.Color = Color.Lerp(_image.Color, _targetColor, t);
    }

    /// <summary>The value that rises from 0 to <paramref name="length"/> and falls back, repeating every 2 × length.</summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0f) return 0f;
        float period = 2f * length;
        float m = t - MathF.Floor(t / period) * period;
        return length - MathF.Abs(m - length);
    }
}
