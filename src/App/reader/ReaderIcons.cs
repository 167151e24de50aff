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

    /// <summary>An arrow curling forward to the right: put a taken-back stroke back.</summary>
    public static Sprite Redo => Get("redo", (x, y) =>
        Max(Max(CappedArc(x, y, 44, 54, 24, MathF.PI / 2f, 3f * MathF.PI / 2f), Segment(x, y, 44, 30, 70, 30)),
            Max(Segment(x, y, 70, 30, 58, 18), Segment(x, y, 70, 30, 58, 42))));

    /// <summary>A round brush tip of the given radius on the grid: one of the brush sizes.</summary>
    public static Sprite BrushDot(float inRadius) => Get("brush-" + inRadius.ToString(System.Globalization.CultureInfo.InvariantCulture), (x, y) => Disc(x, y, 48, 48, inRadius));

    /// <summary>A slanted block with its rubbing end marked off: the eraser.</summary>
    public static Sprite Eraser => Get("eraser", (x, y) =>
        Max(Max(Max(Segment(x, y, 20, 58, 54, 24), Segment(x, y, 54, 24, 80, 50)), Max(Segment(x, y, 80, 50, 46, 84), Segment(x, y, 46, 84, 20, 58))),
            Max(Segment(x, y, 34, 44, 60, 70), Segment(x, y, 46, 84, 82, 84))));

    /// <summary>A page with a spread of arrows to its sides: fit the page's width.</summary>
    public static Sprite FitWidth => Get("fit-width", (x, y) =>
        Max(Max(Max(Segment(x, y, 14, 48, 82, 48), Segment(x, y, 14, 48, 26, 36)), Max(Segment(x, y, 14, 48, 26, 60), Segment(x, y, 82, 48, 70, 36))),
            Max(Segment(x, y, 82, 48, 70, 60), Max(Segment(x, y, 6, 18, 6, 78), Segment(x, y, 90, 18, 90, 78)))));

    /// <summary>A frame with corners: fit the whole page.</summary>
    public static Sprite FitPage => Get("fit-page", (x, y) =>
        Max(Max(Max(Segment(x, y, 16, 16, 36, 16), Segment(x, y, 16, 16, 16, 36)), Max(Segment(x, y, 80, 16, 60, 16), Segment(x, y, 80, 16, 80, 36))),
            Max(Max(Segment(x, y, 16, 80, 36, 80), Segment(x, y, 16, 80, 16, 60)), Max(Segment(x, y, 80, 80, 60, 80), Segment(x, y, 80, 80, 80, 60)))));

    /// <summary>"1:1" drawn as strokes: the page at its actual size.</summary>
    public static Sprite ActualSize => Get("actual-size", (x, y) =>
        Max(Max(Max(Segment(x, y, 22, 24, 30, 18), Segment(x, y, 30, 18, 30, 78)), Max(Segment(x, y, 66, 24, 74, 18), Segment(x, y, 74, 18, 74, 78))),
            Max(Disc(x, y, 48, 38, 5), Disc(x, y, 48, 62, 5))));

    /// <summary>Four corner arrows pointing out: read in fullscreen.</summary>
    public static Sprite Fullscreen => Get("fullscreen", (x, y) =>
        Max(Max(Max(Segment(x, y, 14, 14, 38, 14), Segment(x, y, 14, 14, 14, 38)), Max(Segment(x, y, 82, 14, 58, 14), Segment(x, y, 82, 14, 82, 38))),
            Max(Max(Segment(x, y, 14, 82, 38, 82), Segment(x, y, 14, 82, 14, 58)), Max(Max(Segment(x, y, 82, 82, 58, 82), Segment(x, y, 82, 82, 82, 58)), Max(Segment(x, y, 14, 14, 34, 34), Segment(x, y, 82, 82, 62, 62))))));

    /// <summary>A row of small pages: the page thumbnails.</summary>
    public static Sprite Thumbnails => Get("thumbnails", (x, y) =>
        Max(Max(Max(Segment(x, y, 10, 30, 34, 30), Segment(x, y, 10, 66, 34, 66)), Max(Segment(x, y, 10, 30, 10, 66), Segment(x, y, 34, 30, 34, 66))),
            Max(Max(Segment(x, y, 50, 30, 86, 30), Segment(x, y, 50, 66, 86, 66)), Max(Segment(x, y, 50, 30, 50, 66), Segment(x, y, 86, 30, 86, 66)))));

    /// <summary>Four corners pointing in: leave fullscreen.</summary>
    public static Sprite FullscreenExit => Get("fullscreen-exit", (x, y) =>
        Max(Max(Max(Segment(x, y, 36, 14, 36, 36), Segment(x, y, 14, 36, 36, 36)), Max(Segment(x, y, 60, 14, 60, 36), Segment(x, y, 82, 36, 60, 36))),
            Max(Max(Segment(x, y, 36, 82, 36, 60), Segment(x, y, 14, 60, 36, 60)), Max(Segment(x, y, 60, 82, 60, 60), Segment(x, y, 82, 60, 60, 60)))));
}
