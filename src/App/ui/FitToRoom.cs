using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Keeps an element that is authored at one size whole inside the room its parent gives it: the element
/// is scaled by the largest factor (up to <see cref="_maxScale"/>) at which it fits the parent's rectangle
/// less <see cref="_margin"/> on every side, and follows the room whenever the window changes.
/// </summary>
public class FitToRoom : Component
{
    /// <summary>The element's size as authored, in its parent's units.</summary>
    public Vector2 _size;

    /// <summary>Room kept free between the element and each side of the parent.</summary>
    public float _margin;

    /// <summary>The largest scale given; 1 keeps the element at most its authored size.</summary>
    public float _maxScale = 1f;

    /// <summary>The smallest scale given, so a degenerate room never collapses the element.</summary>
    public const float MIN_SCALE = 0.01f;

    protected override void Awake() => Fit();

    protected override void LateUpdate() => Fit();

    /// <summary>The scale at which something of <paramref name="inSize"/> fits <paramref name="inRoom"/>, at most <paramref name="inMaxScale"/>.</summary>
    public static float ScaleFor(Vector2 inRoom, Vector2 inSize, float inMaxScale)
    {
        if (inSize.X <= 0f || inSize.Y <= 0f) return 1f;
        float scale = Math.Min(inRoom.X / inSize.X, inRoom.Y / inSize.Y);
        return Math.Clamp(scale, MIN_SCALE, Math.Max(MIN_SCALE, inMaxScale));
    }

    /// <summary>Scales the element to the room its parent has now.</summary>
    public void Fit()
    {
        var parent = GameObject.Parent?.RectTransform;
        if (parent == null) return;
        var room = parent.Rect.Size - new Vector2(2f * _margin);
        if (room.X <= 0f || room.Y <= 0f) return;
        float scale = ScaleFor(room, _size, _maxScale);
        if (Math.Abs(RectTransform.LocalScale.X - scale) > 1e-5f || Math.Abs(RectTransform.LocalScale.Y - scale) > 1e-5f)
            RectTransform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
