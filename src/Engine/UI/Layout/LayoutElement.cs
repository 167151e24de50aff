namespace Engine;

/// <summary>
/// Overrides the natural sizes of its element for the layout group above it, or takes the element
/// out of the group's layout altogether (<see cref="IgnoreLayout"/>). Negative values leave a size alone.
/// </summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    public bool IgnoreLayout
    {
        get => _ignoreLayout;
        set => SetTracked(ref _ignoreLayout, value);
    }

    bool _ignoreLayout;

    /// <summary>In a <see cref="FlowLayoutGroup"/>, the element takes a row of its own across all columns.</summary>
    public bool WholeRow
    {
        get => _wholeRow;
        set => SetTracked(ref _wholeRow, value);
    }

    bool _wholeRow;

    public float MinWidth
    {
        get => _minWidth;
        set => SetTracked(ref _minWidth, value);
    }

    float _minWidth = -1f;

    public float PreferredWidth
    {
        get => _preferredWidth;
        set => SetTracked(ref _preferredWidth, value);
    }

    float _preferredWidth = -1f;

    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set => SetTracked(ref _flexibleWidth, value);
    }

    float _flexibleWidth = -1f;

    public float MinHeight
    {
        get => _minHeight;
        set => SetTracked(ref _minHeight, value);
    }

    float _minHeight = -1f;

    public float PreferredHeight
    {
        get => _preferredHeight;
        set => SetTracked(ref _preferredHeight, value);
    }

    float _preferredHeight = -1f;

    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set => SetTracked(ref _flexibleHeight, value);
    }

    float _flexibleHeight = -1f;

    public int LayoutPriority
    {
        get => _layoutPriority;
        set => SetTracked(ref _layoutPriority, value);
    }

    int _layoutPriority = 1;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}
