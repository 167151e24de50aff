using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Keeps an element stretched across its parent no wider than <see cref="_maxWidth"/>, centred, so
/// content that would stretch across a wide window (a list, the contents of a bar, a notification)
/// keeps a width that reads well and the room at its sides stays empty. It runs with the layout, which
/// runs when a rectangle or the window changes, and reads only its parent's width and its settings.
/// </summary>
public class MaxWidth : Component, ILayoutSelfController, ITrackedUIElement
{
    /// <summary>The widest the element may be, in UI units.</summary>
    public float _maxWidth = float.MaxValue;

    /// <summary>Room kept at each side while the parent is narrower than the element's widest.</summary>
    public float _margin;

    public void SetLayoutHorizontal()
    {
        var parent = GameObject.Parent?.RectTransform;
        if (parent == null) return;
        var rt = RectTransform;
        float parentWidth = parent.Rect.Width * (rt.AnchorMax.X - rt.AnchorMin.X);
        float width = Math.Max(0f, Math.Min(parentWidth - 2f * _margin, _maxWidth));
        float inset = (parentWidth - width) / 2f;
        if (Math.Abs(rt.OffsetMin.X - inset) > 0.01f) rt.OffsetMin = new Vector2(inset, rt.OffsetMin.Y);
        if (Math.Abs(rt.OffsetMax.X + inset) > 0.01f) rt.OffsetMax = new Vector2(-inset, rt.OffsetMax.Y);
    }

    public void SetLayoutVertical()
    {
    }

    /// <summary>Puts the limit on the element, which must be stretched across its parent.</summary>
    public static MaxWidth On(GameObject inTarget, float inMaxWidth, float inMargin = 0f)
    {
        var limit = inTarget.AddComponent<MaxWidth>();
        limit._maxWidth = inMaxWidth;
        limit._margin = inMargin;
        return limit;
    }
}
