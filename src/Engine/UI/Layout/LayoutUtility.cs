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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool IsIgnored(RectTransform rt)
    {
        foreach (var c in rt.GameObject.EachComponent())
            if (c is LayoutElement { IgnoreLayout: true } e && e.Enabled && !e.IsDestroyed) return true;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            float v = read(e);
            if (v < 0f) continue;
            if (e.LayoutPriority > priority)
            {
                priority = e.LayoutPriority;
                value = v;
            }
            else if (e.LayoutPriority == priority && v > value)
            {
                value = v;
            }
        }
        return value;
    }
}
