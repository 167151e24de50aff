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
        set
        {
            if (!EqualityComparer<bool>.Default.Equals(_ignoreLayout, value)) MarkLayoutChanged();
            _ignoreLayout = value;
        }
    }

    bool _ignoreLayout;

    public float MinWidth
    {
        get => _minWidth;
        set
        {
            if (!EqualityComparer<float>.Default.Equals(_minWidth, value)) MarkLayoutChanged();
            _minWidth = value;
        }
    }

    float _minWidth = -1f;

    public float PreferredWidth
    {
        get => _preferredWidth;
        set
        {
            if (!EqualityComparer<float>.Default.Equals(_preferredWidth, value)) MarkLayoutChanged();
            _preferredWidth = value;
        }
    }

    float _preferredWidth = -1f;

    public float FlexibleWidth
    {
        get => _flexibleWidth;
        set
        {
            if (!EqualityComparer<float>.Default.Equals(_flexibleWidth, value)) MarkLayoutChanged();
            _flexibleWidth = value;
        }
    }

    float _flexibleWidth = -1f;

    public float MinHeight
    {
        get => _minHeight;
        set
        {
            if (!EqualityComparer<float>.Default.Equals(_minHeight, value)) MarkLayoutChanged();
            _minHeight = value;
        }
    }

    float _minHeight = -1f;

    public float PreferredHeight
    {
        get => _preferredHeight;
        set
        {
            if (!EqualityComparer<float>.Default.Equals(_preferredHeight, value)) MarkLayoutChanged();
            _preferredHeight = value;
        }
    }

    float _preferredHeight = -1f;

    public float FlexibleHeight
    {
        get => _flexibleHeight;
        set
        {
            if (!EqualityComparer<float>.Default.Equals(_flexibleHeight, value)) MarkLayoutChanged();
            _flexibleHeight = value;
        }
    }

    float _flexibleHeight = -1f;

    public int LayoutPriority
    {
        get => _layoutPriority;
        set
        {
            if (!EqualityComparer<int>.Default.Equals(_layoutPriority, value)) MarkLayoutChanged();
            _layoutPriority = value;
        }
    }

    int _layoutPriority = 1;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
}
