namespace Engine;

/// <summary>
/// Lays its children out in rows of equal columns, top to bottom: as many columns of at least
/// <see cref="MinColumnWidth"/> as the width holds (at most <see cref="MaxColumns"/>), each child
/// taking one cell in sibling order and each row as high as its tallest child, which the other children
/// of the row are stretched to. A child whose <see cref="LayoutElement.WholeRow"/> is set takes a row of
/// its own at the full width. With one column it is a plain column, every child at the full width.
/// </summary>
public sealed class FlowLayoutGroup : LayoutGroup
{
    /// <summary>The narrowest a column may be, in UI units.</summary>
    public float MinColumnWidth
    {
        get => _minColumnWidth;
        set => SetLayoutInput(ref _minColumnWidth, value);
    }

    float _minColumnWidth = 100f;

    public int MaxColumns
    {
        get => _maxColumns;
        set => SetLayoutInput(ref _maxColumns, value);
    }

    int _maxColumns = 4;

    /// <summary>Room between columns.</summary>
    public float ColumnSpacing
    {
        get => _columnSpacing;
        set => SetLayoutInput(ref _columnSpacing, value);
    }

    float _columnSpacing;

    /// <summary>Room between rows.</summary>
    public float RowSpacing
    {
        get => _rowSpacing;
        set => SetLayoutInput(ref _rowSpacing, value);
    }

    float _rowSpacing;

    /// <summary>The number of columns for the group's present width.</summary>
    public int Columns
    {
        get
        {
            float inner = RectTransform.Rect.Width - Padding.Horizontal;
            int fit = (int)Math.Floor((inner + ColumnSpacing + 0.001f) / (Math.Max(1f, MinColumnWidth) + ColumnSpacing));
            return Math.Clamp(fit, 1, Math.Max(1, MaxColumns));
        }
    }

    static bool IsWholeRow(RectTransform inChild)
    {
        foreach (var c in inChild.GameObject.EachComponent())
            if (c is LayoutElement { WholeRow: true } e && e.Enabled && !e.IsDestroyed) return true;
        return false;
    }

    /// <summary>The children grouped in rows: each row is a list of children (one when it is a whole row).</summary>
    List<List<RectTransform>> Rows()
    {
        int columns = Columns;
        var rows = new List<List<RectTransform>>();
        List<RectTransform>? open = null;
        foreach (var child in RectChildren)
        {
            if (IsWholeRow(child))
            {
                rows.Add([child]);
                open = null;
                continue;
            }
            if (open == null || open.Count == columns)
            {
                open = new List<RectTransform>();
                rows.Add(open);
            }
            open.Add(child);
        }
        return rows;
    }

    public override void CalculateLayoutInputHorizontal()
    {
        CollectChildren();
        float widest = 0f;
        foreach (var child in RectChildren) widest = Math.Max(widest, LayoutUtility.GetMinSize(child, 0));
        SetTotals(0, Padding.Horizontal + widest, Padding.Horizontal + Math.Max(widest, MinColumnWidth), -1f);
    }

    public override void CalculateLayoutInputVertical()
    {
        float height = Padding.Vertical;
        var rows = Rows();
        foreach (var row in rows) height += RowHeight(row);
        if (rows.Count > 1) height += (rows.Count - 1) * RowSpacing;
        SetTotals(1, height, height, -1f);
    }

    static float RowHeight(List<RectTransform> inRow)
    {
        float h = 0f;
        foreach (var child in inRow) h = Math.Max(h, LayoutUtility.GetPreferredSize(child, 1));
        return h;
    }

    public override void SetLayoutHorizontal()
    {
        float inner = RectTransform.Rect.Width - Padding.Horizontal;
        int columns = Columns;
        float cell = (inner - (columns - 1) * ColumnSpacing) / columns;
        foreach (var row in Rows())
        {
            if (row.Count == 1 && IsWholeRow(row[0]))
            {
                SetChildAlongAxis(row[0], 0, Padding.Left, inner);
                continue;
            }
            for (int i = 0; i < row.Count; i++) SetChildAlongAxis(row[i], 0, Padding.Left + i * (cell + ColumnSpacing), cell);
        }
    }

    public override void SetLayoutVertical()
    {
        float y = Padding.Top;
        foreach (var row in Rows())
        {
            float h = RowHeight(row);
            foreach (var child in row) SetChildAlongAxis(child, 1, y, h);
            y += h + RowSpacing;
        }
    }
}
