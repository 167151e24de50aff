using System.Numerics;

namespace Engine;

/// <summary>Space kept free inside a layout group's rectangle, in UI units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public static RectOffset All(float v) => new(v, v, v, v);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Base of the layout groups: places the active children of its element (those not marked to ignore
/// layout) and reports the size they need, so a <see cref="ContentSizeFitter"/> or a parent group can use it.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    Vector2 _min, _preferred, _flexible;

    public RectOffset Padding
    {
        get => _padding;
        set => SetTracked(ref _padding, value);
    }

    RectOffset _padding;

    /// <summary>Where the children sit when they take less room than the group has.</summary>
    public TextAlign ChildAlignment
    {
        get => _childAlignment;
        set => SetTracked(ref _childAlignment, value);
    }

    TextAlign _childAlignment = TextAlign.UpperLeft;

    /// <summary>The children laid out now, in sibling order.</summary>
    protected List<RectTransform> RectChildren { get; } = new();

    protected void CollectChildren()
    {
        RectChildren.Clear();
        foreach (var child in GameObject.EachChild())
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (LayoutUtility.IsIgnored(child.RectTransform)) continue;
            RectChildren.Add(child.RectTransform);
        }
    }

    public abstract void CalculateLayoutInputHorizontal();
    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    public float MinWidth => _min.X;
    public float PreferredWidth => _preferred.X;
    public float FlexibleWidth => _flexible.X;
    public float MinHeight => _min.Y;
    public float PreferredHeight => _preferred.Y;
    public float FlexibleHeight => _flexible.Y;
    public int LayoutPriority => 0;

    protected float GetTotalMin(int axis) => axis == 0 ? _min.X : _min.Y;
    protected float GetTotalPreferred(int axis) => axis == 0 ? _preferred.X : _preferred.Y;
    protected float GetTotalFlexible(int axis) => axis == 0 ? _flexible.X : _flexible.Y;

    protected void SetTotals(int axis, float min, float preferred, float flexible)
    {
        if (axis == 0)
        {
            _min.X = min; _preferred.X = preferred; _flexible.X = flexible;
        }
        else
        {
            _min.Y = min; _preferred.Y = preferred; _flexible.Y = flexible;
        }
    }

    /// <summary>The fraction (0 start, 0.5 middle, 1 end) at which the children sit along an axis.</summary>
    protected float AlignmentOnAxis(int axis)
    {
        int index = (int)ChildAlignment;
        return axis == 0 ? (index % 3) * 0.5f : (index / 3) * 0.5f;
    }

    /// <summary>Where a block of the given size (padding excluded) starts along an axis, from the left or top edge.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        float surplus = available - required;
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>A child's size along an axis, in the group's units (as its own size fitter, if any, will make it).</summary>
    protected static float SizeOf(RectTransform child, int axis) => LayoutUtility.GetFittedSize(child, axis);

    /// <summary>
    /// Places a child along an axis: <paramref name="position"/> is the distance of its near edge from the
    /// group's left (x) or top (y) edge; <paramref name="size"/>, when given, becomes its size.
    /// </summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float position, float? size = null)
    {
        float s = size ?? SizeOf(child, axis);
        var anchorMin = child.AnchorMin;
        var anchorMax = child.AnchorMax;
        var sizeDelta = child.SizeDelta;
        var pos = child.AnchoredPosition;
        if (axis == 0)
        {
            anchorMin.X = anchorMax.X = 0f;
            sizeDelta.X = s;
            pos.X = position + s * child.Pivot.X;
        }
        else
        {
            anchorMin.Y = anchorMax.Y = 1f;
            sizeDelta.Y = s;
            pos.Y = -position - s * (1f - child.Pivot.Y);
        }
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.SizeDelta = sizeDelta;
        child.AnchoredPosition = pos;
    }
}
