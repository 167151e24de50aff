namespace Engine;

/// <summary>
/// A layout of equal columns: as many columns of at least <see cref="MinColumnWidth"/> as the width
/// holds, at most <see cref="MaxColumns"/>, with room between columns and rows. The flow group and the
/// recycling list place their rows in these columns.
/// </summary>
public abstract class ColumnsLayoutGroup : LayoutGroup
{
    /// <summary>The narrowest a column may be, in UI units.</summary>
    public float MinColumnWidth
    {
        get => _minColumnWidth;
        set => SetTracked(ref _minColumnWidth, value);
    }

    float _minColumnWidth = 100f;

    public int MaxColumns
    {
        get => _maxColumns;
        set => SetTracked(ref _maxColumns, value);
    }

    int _maxColumns = 4;

    /// <summary>Room between columns.</summary>
    public float ColumnSpacing
    {
        get => _columnSpacing;
        set => SetTracked(ref _columnSpacing, value);
    }

    float _columnSpacing;

    /// <summary>Room between rows.</summary>
    public float RowSpacing
    {
        get => _rowSpacing;
        set => SetTracked(ref _rowSpacing, value);
    }

    float _rowSpacing;

    /// <summary>The number of columns for the present width.</summary>
    public int Columns
    {
        get
        {
            float inner = RectTransform.Rect.Width - Padding.Horizontal;
            int fit = (int)Math.Floor((inner + ColumnSpacing + 0.001f) / (Math.Max(1f, MinColumnWidth) + ColumnSpacing));
            return Math.Clamp(fit, 1, Math.Max(1, MaxColumns));
        }
    }
}
