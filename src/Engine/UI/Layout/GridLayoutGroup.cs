/*
 * Computes a grid's size from its cells rather than from its children's own layout sizes. The
 * horizontal input pass collects the children that the later passes count and place, so it has to
 * run first. Under the flexible constraint the column count comes from the element's present
 * width, so the height is right only once that width is set. Both placement passes go through one
 * method that handles a single axis.
 */
using System.Numerics;

namespace Engine;

/// <summary>How a grid decides its number of columns.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Lays its children out in cells of one size, row by row from the upper left; the block of cells
/// is placed inside the padding by the child alignment.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize
    {
        get => _cellSize;
        set => SetTracked(ref _cellSize, value);
    }

    Vector2 _cellSize = new(100f, 100f);

    /// <summary>Room between cells (x between columns, y between rows).</summary>
    public Vector2 Spacing
    {
        get => _spacing;
        set => SetTracked(ref _spacing, value);
    }

    Vector2 _spacing;

    public GridConstraint Constraint
    {
        get => _constraint;
        set => SetTracked(ref _constraint, value);
    }

    GridConstraint _constraint = GridConstraint.Flexible;

    /// <summary>The number of columns or rows for the fixed constraints.</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set => SetTracked(ref _constraintCount, value);
    }

    int _constraintCount = 2;

    /// <summary>
    /// At least 1 in every case, because Rows and Place divide by it.
    /// </summary>
    int Columns()
    {
        int n = RectChildren.Count;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                return Math.Max(1, ConstraintCount);
            case GridConstraint.FixedRowCount:
                // Filling still runs row by row, so the row count acts as an upper limit: 5
                // children with a count of 4 give 2 columns and therefore 3 rows.
                return Math.Max(1, (int)Math.Ceiling(n / (double)Math.Max(1, ConstraintCount)));
            default:
                float width = RectTransform.Rect.Width - Padding.Horizontal;
                // N cells have only N - 1 gaps, so one gap is added to the width before dividing:
                // width 320, cell 100 and gap 10 give 330 / 110 = 3 columns. The 0.001 keeps
                // rounding error from losing a column that fits exactly.
                return Math.Max(1, (int)Math.Floor((width + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
        }
    }

    int Rows(int columns) => Math.Max(1, (int)Math.Ceiling(RectChildren.Count / (double)columns));

    public override void CalculateLayoutInputHorizontal()
    {
        CollectChildren();
        int n = RectChildren.Count;
        float min, preferred;
        if (Constraint == GridConstraint.Flexible)
        {
            min = Padding.Horizontal + CellSize.X;
            // Prefers a roughly square block, such as 4 columns for 10 children; the minimum above
            // is a single column.
            int cols = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(n)));
            preferred = Padding.Horizontal + cols * CellSize.X + (cols - 1) * Spacing.X;
        }
        else
        {
            int cols = Math.Min(Columns(), Math.Max(1, Constraint == GridConstraint.FixedColumnCount ? ConstraintCount : n));
            min = preferred = Padding.Horizontal + cols * CellSize.X + (cols - 1) * Spacing.X;
        }
        SetTotals(0, min, preferred, -1f);
    }

    public override void CalculateLayoutInputVertical()
    {
        int rows = Rows(Columns());
        float h = Padding.Vertical + rows * CellSize.Y + (rows - 1) * Spacing.Y;
        SetTotals(1, h, h, -1f);
    }

    public override void SetLayoutHorizontal() => Place(0);

    public override void SetLayoutVertical() => Place(1);

    void Place(int axis)
    {
        // Alignment uses only columns that hold children, so 3 children in a grid 5 columns wide
        // are aligned as a block of 3. The cell index below still wraps at the full column count.
        int columns = Math.Min(Columns(), Math.Max(1, RectChildren.Count));
        int rows = Rows(Columns());
        float cell = axis == 0 ? CellSize.X : CellSize.Y;
        float gap = axis == 0 ? Spacing.X : Spacing.Y;
        int count = axis == 0 ? columns : rows;
        float start = GetStartOffset(axis, count * cell + (count - 1) * gap);
        int fullColumns = Columns();
        for (int i = 0; i < RectChildren.Count; i++)
        {
            int index = axis == 0 ? i % fullColumns : i / fullColumns;
            SetChildAlongAxis(RectChildren[i], axis, start + index * (cell + gap), cell);
        }
    }
}
