using System.Numerics;
using Engine;
using static App.IconCanvas;

namespace App;

/// <summary>
/// The app's icons, drawn by code into white images with soft edges (tinted by the image widget's
/// colour), all on the same grid and stroke so they read as one set.
/// </summary>
public static class Icons
{
    /// <summary>Pixel size of every icon image.</summary>
    public const int SIZE = IconCanvas.SIZE;

    /// <summary>A circle with an "i": information.</summary>
    public static Sprite Info => Get("info", (x, y) =>
        Max(Ring(x, y, 48, 48, 38),
            Max(Segment(x, y, 48, 44, 48, 68), Disc(x, y, 48, 30, STROKE * 0.75f))));

    /// <summary>A tick: confirm.</summary>
    public static Sprite Check => Get("check", (x, y) =>
        Max(Segment(x, y, 24, 50, 42, 68), Segment(x, y, 42, 68, 74, 32)));

    /// <summary>A cross: return or close.</summary>
    public static Sprite Cross => Get("cross", (x, y) =>
        Max(Segment(x, y, 28, 28, 68, 68), Segment(x, y, 68, 28, 28, 68)));

    /// <summary>A triangle with "!": warning.</summary>
    public static Sprite Alert => Get("alert", (x, y) =>
        Max(Max(Segment(x, y, 48, 14, 12, 80), Max(Segment(x, y, 12, 80, 84, 80), Segment(x, y, 84, 80, 48, 14))),
            Max(Segment(x, y, 48, 38, 48, 56), Disc(x, y, 48, 68, STROKE * 0.75f))));

    /// <summary>A circular arrow: refreshed.</summary>
    public static Sprite Refresh => Get("refresh", (x, y) =>
    {
        // An open ring running clockwise from just below three o'clock round to half past one, with the
        // arrowhead at its end pointing on along the ring.
        const float end = -0.9f, radius = 30f;
        var tangent = new Vector2(-MathF.Sin(end), MathF.Cos(end));
        var normal = new Vector2(MathF.Cos(end), MathF.Sin(end));
        var tip = new Vector2(48f, 48f) + normal * radius;
        return Max(Arc(x, y, 48, 48, radius, 0.45f, MathF.Tau + end - 0.15f),
            Triangle(x, y, tip + tangent * 14f, tip + normal * 15f - tangent * 4f, tip - normal * 15f - tangent * 4f));
    });

    /// <summary>A globe: language.</summary>
    public static Sprite Globe => Get("globe", (x, y) =>
        Max(Ring(x, y, 48, 48, 36),
            Max(Segment(x, y, 14, 48, 82, 48), Max(Ellipse(x, y, 48, 48, 15, 36), Segment(x, y, 48, 12, 48, 84)))));
}
