using System.Numerics;
using Engine;
using static App.IconCanvas;

namespace App;

/// <summary>
/// The reader's and drawing page's icons, drawn by code on the same 96-pixel grid and 8-pixel stroke
/// as the app's other icons: white with soft edges, tinted by the image widget's colour.
/// </summary>
public static class ReaderIcons
{
    /// <summary>A chevron pointing left: previous page.</summary>
    public static Sprite ChevronLeft => Get("chevron-left", (x, y) => Max(Segment(x, y, 58, 22, 32, 48), Segment(x, y, 32, 48, 58, 74)));

    /// <summary>A chevron pointing right: next page.</summary>
    public static Sprite ChevronRight => Get("chevron-right", (x, y) => Max(Segment(x, y, 38, 22, 64, 48), Segment(x, y, 64, 48, 38, 74)));

    /// <summary>A chevron pointing down: fold the bar away.</summary>
    public static Sprite ChevronDown => Get("chevron-down", (x, y) => Max(Segment(x, y, 22, 38, 48, 64), Segment(x, y, 48, 64, 74, 38)));

    /// <summary>A chevron pointing up: bring the bar back.</summary>
    public static Sprite ChevronUp => Get("chevron-up", (x, y) => Max(Segment(x, y, 22, 58, 48, 32), Segment(x, y, 48, 32, 74, 58)));

    /// <summary>An arrow curling back to the left: take the last stroke back.</summary>
    public static Sprite Undo => Get("undo", (x, y) =>
        Max(Max(CappedArc(x, y, 52, 54, 24, -MathF.PI / 2f, MathF.PI / 2f), Segment(x, y, 52, 30, 26, 30)),
            Max(Segment(x, y, 26, 30, 38, 18), Segment(x, y, 26, 30, 38, 42))));

    /// <summary>An arrow down into a tray: keep the drawing as a picture.</summary>
    public static Sprite Save => Get("save", (x, y) =>
        Max(Max(Segment(x, y, 48, 16, 48, 60), Max(Segment(x, y, 30, 42, 48, 60), Segment(x, y, 66, 42, 48, 60))),
            Max(Segment(x, y, 20, 62, 20, 78), Max(Segment(x, y, 20, 78, 76, 78), Segment(x, y, 76, 78, 76, 62)))));

    /// <summary>A pencil: the drawing page.</summary>
    public static Sprite Pencil => Get("pencil", (x, y) =>
        Max(Max(Segment(x, y, 28, 68, 64, 32), Segment(x, y, 40, 80, 76, 44)),
            Max(Max(Segment(x, y, 64, 32, 76, 44), Segment(x, y, 28, 68, 22, 86)), Max(Segment(x, y, 22, 86, 40, 80), Segment(x, y, 58, 38, 70, 50)))));

    /// <summary>A magnifier with a plus: zoom.</summary>
    public static Sprite ZoomIn => Get("zoom-in", (x, y) =>
        Max(Max(Ring(x, y, 42, 42, 24), Segment(x, y, 60, 60, 80, 80)), Max(Segment(x, y, 30, 42, 54, 42), Segment(x, y, 42, 30, 42, 54))));

    /// <summary>A track with knobs on it: the page slider.</summary>
    public static Sprite Pages => Get("pages", (x, y) =>
        Max(Max(Segment(x, y, 14, 48, 82, 48), Disc(x, y, 26, 48, 9)), Max(Disc(x, y, 48, 48, 9), Ring(x, y, 70, 48, 11))));
}
