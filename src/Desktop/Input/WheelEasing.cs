using System.Numerics;

namespace Desktop.Input;

/// <summary>
/// Hands a wheel turn out over a few frames (a tenth of a second or so), a share of what is left each
/// frame, so a list glides by a notch's distance instead of jumping. Every notch turned one way is
/// handed out in full, the last crumbs at once; a turn the other way starts afresh.
/// </summary>
public sealed class WheelEasing
{
    /// <summary>Seconds in which about two thirds of what is left is handed out.</summary>
    public const float TIME_CONSTANT = 0.05f;

    /// <summary>Less than this (in notches) left is handed out at once.</summary>
    const float CRUMB = 0.02f;

    /// <summary>The longest frame counted, so a stalled frame does not swallow the easing.</summary>
    const float LONGEST_FRAME = 0.1f;

    Vector2 _left;

    /// <summary>Whether some of a turn is still to be handed out.</summary>
    public bool Busy => _left != Vector2.Zero;

    /// <summary>Adds this frame's turn and answers what to hand out this frame, <paramref name="inSeconds"/> after the last.</summary>
    public Vector2 Step(Vector2 inTurned, float inSeconds)
    {
        // A turn the other way drops what is left of the old one: the hand changed its mind.
        if (Vector2.Dot(inTurned, _left) < 0f) _left = Vector2.Zero;
        _left += inTurned;
        if (_left == Vector2.Zero) return Vector2.Zero;
        float dt = Math.Clamp(float.IsFinite(inSeconds) ? inSeconds : 0f, 0f, LONGEST_FRAME);
        var now = _left * (1f - MathF.Exp(-dt / TIME_CONSTANT));
        var rest = _left - now;
        if (rest.Length() < CRUMB)
        {
            now = _left;
            rest = Vector2.Zero;
        }
        _left = rest;
        return now;
    }
}
