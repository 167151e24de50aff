/*
 * Measures and places children along one axis at a time, where axis 0 is x and axis 1 is y. For
 * each axis, CalcAlongAxis stores minimum, preferred and flexible totals, and SetChildrenAlongAxis
 * later reads them back to divide the size the group really got. The horizontal input pass also
 * collects the children, so it must come before the rest. Both steps get a child's sizes from
 * ChildSizes, which keeps the totals and the placement in agreement.
 */
namespace Engine;

/// <summary>
/// Lays its children out in one row or one column with <see cref="Spacing"/> between them. Along the other
/// axis each child takes the group's inner size or keeps its own, placed by the child alignment.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>Room between neighbouring children, in UI units.</summary>
    public float Spacing
    {
        get => _spacing;
        set => SetTracked(ref _spacing, value);
    }

    float _spacing;

    /// <summary>Whether children share the spare width (and, across a column, take the full width).</summary>
    public bool ChildForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => SetTracked(ref _childForceExpandWidth, value);
    }

    bool _childForceExpandWidth = true;

    public bool ChildForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => SetTracked(ref _childForceExpandHeight, value);
    }

    bool _childForceExpandHeight = true;

    /// <summary>Whether the group sets its children's widths (from their layout sizes); otherwise it only places them.</summary>
    public bool ChildControlWidth
    {
        get => _childControlWidth;
        set => SetTracked(ref _childControlWidth, value);
    }

    bool _childControlWidth;

    public bool ChildControlHeight
    {
        get => _childControlHeight;
        set => SetTracked(ref _childControlHeight, value);
    }

    bool _childControlHeight;

    /// <summary>Lays the children out from the last to the first.</summary>
    public bool ReverseArrangement
    {
        get => _reverseArrangement;
        set => SetTracked(ref _reverseArrangement, value);
    }

    bool _reverseArrangement;

    /// <summary>
    /// True makes y the axis children are stacked along and x the one across it; false swaps them.
    /// </summary>
    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        CollectChildren();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    /// <summary>
    /// A child whose size is not controlled reports its current size as both minimum and preferred,
    /// so it is never squeezed. Force expand raises the flexible size to at least 1 even then: such
    /// a child gets a larger slot but keeps its own size inside it.
    /// </summary>
    void ChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        bool expand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        if (!control)
        {
            min = SizeOf(child, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (expand) flexible = Math.Max(flexible, 1f);
    }

    protected void CalcAlongAxis(int axis)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        // True when this axis runs across the stacking direction: x for a column, y for a row.
        // Across, the largest child decides the totals; along, the children add up.
        bool across = IsVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            ChildSizes(child, axis, out float min, out float preferred, out float flexible);
            if (across)
            {
                totalMin = Math.Max(min + padding, totalMin);
                totalPreferred = Math.Max(preferred + padding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        // The loop adds a gap after every child, so the last one is taken off again. An empty
        // group has none to remove and totals just its padding.
        if (!across && RectChildren.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        SetTotals(axis, totalMin, Math.Max(totalMin, totalPreferred), totalFlexible);
    }

    protected void SetChildrenAlongAxis(int axis)
    {
        float size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        bool control = axis == 0 ? ChildControlWidth : ChildControlHeight;
        float alignment = AlignmentOnAxis(axis);
        bool across = IsVertical ^ (axis == 1);
        // Reversing builds a new list and leaves RectChildren in its own order for the other
        // passes.
        var children = ReverseArrangement ? Enumerable.Reverse(RectChildren).ToList() : RectChildren;

        if (across)
        {
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in children)
            {
                ChildSizes(child, axis, out float min, out float preferred, out float flexible);
                // With size 200, padding 20 and a child of minimum 50 and preferred 120, the slot
                // is 120, or 180 if the child is flexible. A minimum above the inner size wins and
                // the child overflows. The inner Math.Max calls keep the upper bound from falling
                // below the minimum, which would make Math.Clamp throw.
                float required = Math.Clamp(inner, min, flexible > 0f ? Math.Max(min, size) : Math.Max(min, preferred));
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - SizeOf(child, axis)) * alignment);
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0f;
        // The totals include padding, so they are compared with the full size, not the inner one.
        float surplus = size - GetTotalPreferred(axis);
        if (surplus > 0f)
        {
            // With nothing flexible the whole block is shifted by the alignment; GetStartOffset is
            // given the block without its padding. Otherwise the surplus becomes an amount per
            // flexible unit: 100 spare over flexible sizes 1 and 3 adds 25 and 75.
            if (GetTotalFlexible(axis) == 0f) pos = GetStartOffset(axis, GetTotalPreferred(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / GetTotalFlexible(axis);
        }
        float minToPreferred = 0f;
        // How far children grow from minimum towards preferred: size 250 between totals of 200 and
        // 300 gives 0.5, so a child of 80 to 120 gets 100. Below the total minimum it stays 0 and
        // the children overflow. The check above avoids dividing by zero.
        if (GetTotalMin(axis) != GetTotalPreferred(axis))
            minToPreferred = UIMath.Clamp01((size - GetTotalMin(axis)) / (GetTotalPreferred(axis) - GetTotalMin(axis)));

        foreach (var child in children)
        {
            ChildSizes(child, axis, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * minToPreferred + flexible * flexMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - SizeOf(child, axis)) * alignment);
            // Advances by the slot, not by the child's own size, so an uncontrolled child smaller
            // than its slot still keeps the whole slot.
            pos += childSize + Spacing;
        }
    }
}
