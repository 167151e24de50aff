using System.Numerics;
using Engine;
using static App.IconCanvas;

namespace App;

/// <summary>
/// The catalogue screens' icons, drawn by code on the app's 96-pixel grid with its 8-pixel stroke
/// (y grows downwards on the grid): white with soft edges, tinted by the image widget's colour.
/// </summary>
public static class CatalogueIcons
{
    /// <summary>An arrow down into a tray: download.</summary>
    public static Sprite Download => Get("download", (x, y) =>
        Max(Max(Segment(x, y, 48, 14, 48, 60), Max(Segment(x, y, 30, 44, 48, 62), Segment(x, y, 66, 44, 48, 62))),
            Max(Segment(x, y, 18, 62, 18, 80), Max(Segment(x, y, 18, 80, 78, 80), Segment(x, y, 78, 80, 78, 62)))));

    /// <summary>An open book: read.</summary>
    public static Sprite Book => Get("book", (x, y) =>
        Max(Max(Segment(x, y, 48, 26, 48, 78), Max(Segment(x, y, 14, 20, 48, 26), Segment(x, y, 48, 26, 82, 20))),
            Max(Max(Segment(x, y, 14, 20, 14, 72), Segment(x, y, 82, 20, 82, 72)), Max(Segment(x, y, 14, 72, 48, 78), Segment(x, y, 48, 78, 82, 72)))));

    /// <summary>A bin with a lid: delete.</summary>
    public static Sprite Trash => Get("trash", (x, y) =>
        Max(Max(Segment(x, y, 16, 26, 80, 26), Max(Segment(x, y, 38, 16, 58, 16), Segment(x, y, 24, 26, 28, 82))),
            Max(Max(Segment(x, y, 28, 82, 68, 82), Segment(x, y, 68, 82, 72, 26)), Max(Segment(x, y, 41, 40, 41, 68), Segment(x, y, 55, 40, 55, 68)))));

    /// <summary>A sheet with a tick and lines: the document's survey page.</summary>
    public static Sprite Survey => Get("survey", (x, y) =>
        Max(Max(Max(Segment(x, y, 22, 12, 74, 12), Segment(x, y, 74, 12, 74, 84)), Max(Segment(x, y, 74, 84, 22, 84), Segment(x, y, 22, 84, 22, 12))),
            Max(Max(Segment(x, y, 34, 34, 40, 40), Segment(x, y, 40, 40, 52, 28)), Max(Segment(x, y, 34, 56, 62, 56), Segment(x, y, 34, 70, 54, 70)))));

    /// <summary>A triangle pointing right in a ring: play the video.</summary>
    public static Sprite Play => Get("play", (x, y) =>
        Max(Ring(x, y, 48, 48, 38), Triangle(x, y, new(40, 32), new(64, 48), new(40, 64))));

    /// <summary>An arrow pointing down: keep pulling.</summary>
    public static Sprite ArrowDown => Get("arrow-down", (x, y) =>
        Max(Segment(x, y, 48, 16, 48, 78), Max(Segment(x, y, 26, 56, 48, 78), Segment(x, y, 70, 56, 48, 78))));

    /// <summary>An arrow pointing up: release now.</summary>
    public static Sprite ArrowUp => Get("arrow-up", (x, y) =>
        Max(Segment(x, y, 48, 18, 48, 80), Max(Segment(x, y, 26, 40, 48, 18), Segment(x, y, 70, 40, 48, 18))));

    /// <summary>A cloud with a slash: no connection.</summary>
    public static Sprite Offline => Get("offline", (x, y) =>
        Max(Max(Max(Arc(x, y, 36, 54, 16, MathF.PI * 0.5f, MathF.PI * 1.6f), Arc(x, y, 54, 46, 20, MathF.PI * 1.05f, MathF.PI * 2.1f)),
                Segment(x, y, 36, 70, 70, 70)), Max(Arc(x, y, 70, 58, 12, -MathF.PI * 0.5f, MathF.PI * 0.5f), Segment(x, y, 18, 16, 80, 82))));

    /// <summary>A stack of sheets: documents.</summary>
    public static Sprite Documents => Get("documents", (x, y) =>
        Max(Max(Max(Segment(x, y, 28, 22, 70, 22), Segment(x, y, 70, 22, 70, 82)), Max(Segment(x, y, 70, 82, 28, 82), Segment(x, y, 28, 82, 28, 22))),
            Max(Max(Segment(x, y, 38, 40, 60, 40), Segment(x, y, 38, 54, 60, 54)), Max(Segment(x, y, 38, 68, 52, 68), Segment(x, y, 18, 32, 18, 88)))));

    /// <summary>A framed landscape with a sun: a picture still to come.</summary>
    public static Sprite Picture => Get("picture", (x, y) =>
        Max(Max(Max(Segment(x, y, 16, 24, 80, 24), Segment(x, y, 80, 24, 80, 72)), Max(Segment(x, y, 80, 72, 16, 72), Segment(x, y, 16, 72, 16, 24))),
            Max(Max(Segment(x, y, 22, 66, 40, 44), Segment(x, y, 40, 44, 54, 60)), Max(Max(Segment(x, y, 54, 60, 62, 52), Segment(x, y, 62, 52, 74, 66)), Ring(x, y, 62, 38, 5)))));
}
