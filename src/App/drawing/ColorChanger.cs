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

    public void SetTargetColor(Color inTargetColor)
    {
        _targetColor = inTargetColor;
        RequestFrame(); // the blend towards it begins
    }

    protected override void LateUpdate()
    {
        if (_image == null) return;
        float t = PingPong(Time.TimeSinceStart, _lerpSpeed);
        var next = Color.Lerp(_image.Color, _targetColor, t);
        // Within what a screen shows of the target, it is the target: the blend ends there instead of
        // creeping on by fractions of a shade, a frame each.
        if (CloseTo(next, _targetColor)) next = _targetColor;
        _image.Color = next;
        if (next != _targetColor) RequestFrame();
    }

    /// <summary>The largest difference of a channel that no screen shows (a quarter of one of its 256 steps).</summary>
    public const float UNSEEN_DIFFERENCE = 1f / 1024f;

    static bool CloseTo(Color a, Color b) =>
        Math.Abs(a.R - b.R) < UNSEEN_DIFFERENCE && Math.Abs(a.G - b.G) < UNSEEN_DIFFERENCE && Math.Abs(a.B - b.B) < UNSEEN_DIFFERENCE && Math.Abs(a.A - b.A) < UNSEEN_DIFFERENCE;

    /// <summary>The value that rises from 0 to <paramref name="length"/> and falls back, repeating every 2 × length.</summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0f) return 0f;
        float period = 2f * length;
        float m = t - MathF.Floor(t / period) * period;
        return length - MathF.Abs(m - length);
    }
}
