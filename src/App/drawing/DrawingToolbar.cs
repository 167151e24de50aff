using System.Numerics;
using Engine;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The drawing page's tool buttons, one grid on the palette card in this order: the three brush sizes
/// (a dot of each size), the eraser, undo, redo, clear and save. The grid's columns follow the width
/// the page's layout gives it (one row along the bottom, three columns at the side).
/// </summary>
public static class DrawingToolbar
{
    /// <summary>The dots of the three size buttons, radius on the icons' 96-pixel grid.</summary>
    public static readonly float[] DOT_RADII = [8f, 15f, 27f];

    public const int TOOL_COUNT = 8;

    public sealed record Tools(RectTransform Grid, Button[] Sizes, Button Eraser, Button Undo, Button Redo, Button Clear, Button Save);

    public static Tools Build(GameObject inCard, float inButtonSize, float inSpacing)
    {
        var grid = Placed(inCard, "Tools", Vector2.Zero, new Vector2(inButtonSize, inButtonSize));
        var layout = grid.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(inButtonSize, inButtonSize);
        layout.Spacing = new Vector2(inSpacing, inSpacing);
        // One grid for the arrow keys.
        grid.AddComponent<NavigationGroup>();

        var sizes = new Button[BrushSizes.ALL.Length];
        for (int i = 0; i < sizes.Length; i++)
            sizes[i] = ToolButton(grid, "Size" + BrushSizes.Name(BrushSizes.ALL[i]), ReaderIcons.BrushDot(DOT_RADII[i]), inButtonSize, 1f);
        var eraser = ToolButton(grid, "Eraser", ReaderIcons.Eraser, inButtonSize);
        var undo = ToolButton(grid, "Reset", ReaderIcons.Undo, inButtonSize);
        var redo = ToolButton(grid, "Redo", ReaderIcons.Redo, inButtonSize);
        var clear = ToolButton(grid, "Clear", CatalogueIcons.Trash, inButtonSize);
        var save = ToolButton(grid, "Save", ReaderIcons.Save, inButtonSize);
        return new Tools(grid.RectTransform, sizes, eraser, undo, redo, clear, save);
    }

    /// <summary>A rounded tool button with a code-drawn icon in the accent colour.</summary>
    static Button ToolButton(GameObject inParent, string inName, Sprite inIcon, float inSize, float inIconShare = 0.55f)
    {
        var g = Placed(inParent, inName, Vector2.Zero, new Vector2(inSize, inSize));
        var fill = AddFill(g, Theme.AccentSoft, inCatchesHits: true);
        fill.CornerRadius = inSize / 2f;
        var button = g.AddComponent<Button>();
        button.TargetGraphic = fill;
        AddIcon(g, "Icon", inIcon, Theme.Accent, new Vector2(0.5f, 0.5f), inSize * inIconShare);
        return button;
    }
}
