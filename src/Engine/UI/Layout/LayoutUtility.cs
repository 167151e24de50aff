using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Reads the combined layout sizes of an element from the layout elements on it.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) =>
        axis == 0 ? Get(rt, e => e.MinWidth, 0f) : Get(rt, e => e.MinHeight, 0f);

    /// <summary>The preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis) =>
        axis == 0 ? Math.Max(Get(rt, e => e.MinWidth, 0f), Get(rt, e => e.PreferredWidth, 0f))
                  : Math.Max(Get(rt, e => e.MinHeight, 0f), Get(rt, e => e.PreferredHeight, 0f));

    public static float GetFlexibleSize(RectTransform rt, int axis) =>
        axis == 0 ? Get(rt, e => e.FlexibleWidth, 0f) : Get(rt, e => e.FlexibleHeight, 0f);

    /// <summary>
    /// The size an element will have along an axis once its own size fitter (if any) has run: the fitted
    /// layout size, else its current size.
    /// </summary>
    public static float GetFittedSize(RectTransform rt, int axis)
    {
        foreach (var c in rt.GameObject.EachComponent())
        {
            if (c is not ContentSizeFitter f || !f.Enabled || f.IsDestroyed) continue;
            var mode = axis == 0 ? f.HorizontalFit : f.VerticalFit;
            if (mode == FitMode.MinSize) return GetMinSize(rt, axis);
            if (mode == FitMode.PreferredSize) return GetPreferredSize(rt, axis);
        }
        return axis == 0 ? rt.Rect.Width : rt.Rect.Height;
    }

    /// <summary>Whether the element takes part in the layout of its parent's group.</summary>
    public static bool IsIgnored(RectTransform rt)
    {
        foreach (var c in rt.GameObject.EachComponent())
            if (c is LayoutElement { IgnoreLayout: true } e && e.Enabled && !e.IsDestroyed) return true;
        return false;
    }

    /// <summary>
    /// All that a parent's layout reads of an element at once, in one walk over its components: whether
    /// it is left out, and its minimum, preferred (never below the minimum) and flexible sizes, each
    /// as <see cref="GetMinSize"/>, <see cref="GetPreferredSize"/> and <see cref="GetFlexibleSize"/> give it.
    /// </summary>
    internal static void GetSizes(RectTransform rt, out bool ignored, out System.Numerics.Vector2 min, out System.Numerics.Vector2 preferred, out System.Numerics.Vector2 flexible)
    {
        // Min, preferred and flexible width, then the same heights, with the priority each was taken at.
        Span<float> values = stackalloc float[6];
        Span<int> priorities = stackalloc int[6];
        values.Clear();
        priorities.Fill(int.MinValue);
        ignored = false;
        foreach (var c in rt.GameObject.EachComponent())
        {
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is LayoutElement { IgnoreLayout: true })
            {
                ignored = true;
                continue;
            }
            if ((c._layoutRole & LayoutRole.Element) == 0) continue;
            var e = Unsafe.As<ILayoutElement>(c);
            int priority = e.LayoutPriority;
            Take(ref values[0], ref priorities[0], e.MinWidth, priority);
            Take(ref values[1], ref priorities[1], e.PreferredWidth, priority);
            Take(ref values[2], ref priorities[2], e.FlexibleWidth, priority);
            Take(ref values[3], ref priorities[3], e.MinHeight, priority);
            Take(ref values[4], ref priorities[4], e.PreferredHeight, priority);
            Take(ref values[5], ref priorities[5], e.FlexibleHeight, priority);
        }
        min = new System.Numerics.Vector2(values[0], values[3]);
        preferred = new System.Numerics.Vector2(Math.Max(values[0], values[1]), Math.Max(values[3], values[4]));
        flexible = new System.Numerics.Vector2(values[2], values[5]);
    }

    static float Get(RectTransform rt, Func<ILayoutElement, float> read, float fallback)
    {
        float value = fallback;
        int priority = int.MinValue;
        foreach (var c in rt.GameObject.EachComponent())
        {
            // The type's role, known at attaching, rather than an interface test per component and call.
            if ((c._layoutRole & LayoutRole.Element) == 0 || !c.Enabled || c.IsDestroyed) continue;
            var e = Unsafe.As<ILayoutElement>(c);
            if (c is LayoutElement { IgnoreLayout: true }) continue;
            Take(ref value, ref priority, read(e), e.LayoutPriority);
        }
        return value;
    }

    // One element's say on one size: a negative value has none; a higher priority wins; among equals the largest.
    static void Take(ref float value, ref int priority, float v, int elementPriority)
    {
        if (v < 0f) return;
        if (elementPriority > priority)
        {
            priority = elementPriority;
            value = v;
        }
        else if (elementPriority == priority && v > value)
        {
            value = v;
        }
    }
}
