namespace Engine;

/// <summary>Which size a <see cref="ContentSizeFitter"/> gives its element along one axis.</summary>
public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>
/// Sizes its own element to its layout size (for example a scroll view's content to the column of
/// cards its vertical layout group holds, or a label to its text).
/// </summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set => SetTracked(ref _horizontalFit, value);
    }

    FitMode _horizontalFit = FitMode.Unconstrained;

    public FitMode VerticalFit
    {
        get => _verticalFit;
        set => SetTracked(ref _verticalFit, value);
    }

    FitMode _verticalFit = FitMode.Unconstrained;

    public void SetLayoutHorizontal() => Fit(0, HorizontalFit);

    public void SetLayoutVertical() => Fit(1, VerticalFit);

    void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((Axis)axis, size);
    }
}
