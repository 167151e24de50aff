
namespace Engine;

/// <summary>
/// Lays its children out in equal columns: as many columns of at least <see cref="ColumnsLayoutGroup.MinColumnWidth"/> as
/// the width holds (at most <see cref="ColumnsLayoutGroup.MaxColumns"/>); in sibling order each child goes at its preferred
/// height into the column that ends highest (the leftmost of equals), so children of one height fill
/// rows left to right and taller ones (a group of cards) share the columns evenly. A child whose
/// <see cref="LayoutElement.WholeRow"/> is set goes below all columns, across them. With one column it
/// is a plain column, every child at the full width.
/// </summary>
public sealed class FlowLayoutGroup : ColumnsLayoutGroup
{
    static bool IsWholeRow(RectTransform child)
    {
        foreach (var c in child.GameObject.EachComponent())
            if (c is LayoutElement { WholeRow: true } e && e.Enabled && !e.IsDestroyed) return true;
        return false;
    }

    float CellWidth(int columns) => (RectTransform.Rect.Width - Padding.Horizontal - (columns - 1) * ColumnSpacing) / columns;

    /// <summary>
    /// Where each child goes: in sibling order, each into the column that ends highest (the leftmost of
    /// equals), at its preferred height; a whole-row child below all columns, across them. Positions are
    /// from the group's upper-left corner, padding included. Returns the height the children take.
    /// </summary>
    float Arrange(List<(RectTransform child, float x, float y, float width, float height)>? outPlaces)
    {
        int columns = Columns;
        float cell = CellWidth(columns);
        float inner = RectTransform.Rect.Width - Padding.Horizontal;
        var bottoms = new float[columns];
        bool any = false;
        foreach (var child in RectChildren)
        {
            float h = LayoutUtility.GetPreferredSize(child, 1);
            if (IsWholeRow(child))
            {
                float top = any ? bottoms.Max() + RowSpacing : 0f;
                outPlaces?.Add((child, Padding.Left, Padding.Top + top, inner, h));
                for (int i = 0; i < columns; i++) bottoms[i] = top + h;
            }
            else
            {
                int column = 0;
                for (int i = 1; i < columns; i++)
                    if (bottoms[i] < bottoms[column] - 0.01f) column = i;
                float top = bottoms[column] > 0f ? bottoms[column] + RowSpacing : 0f;
                outPlaces?.Add((child, Padding.Left + column * (cell + ColumnSpacing), Padding.Top + top, cell, h));
                bottoms[column] = top + h;
            }
            any = true;
        }
        return any ? bottoms.Max() : 0f;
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
        float height = Padding.Vertical + Arrange(null);
        SetTotals(1, height, height, -1f);
    }

    public override void SetLayoutHorizontal()
    {
        // Widths now; which column a child falls in is known once the heights are (below).
        int columns = Columns;
        float cell = CellWidth(columns);
        float inner = RectTransform.Rect.Width - Padding.Horizontal;
        foreach (var child in RectChildren) SetChildAlongAxis(child, 0, Padding.Left, IsWholeRow(child) ? inner : cell);
    }

    public override void SetLayoutVertical()
    {
        var places = new List<(RectTransform child, float x, float y, float width, float height)>();
        Arrange(places);
        foreach (var (child, x, y, width, height) in places)
        {
            SetChildAlongAxis(child, 0, x, width);
            SetChildAlongAxis(child, 1, y, height);
        }
    }
}
