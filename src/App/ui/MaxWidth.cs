using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Keeps an element stretched across its parent no wider than <see cref="Limit"/>, centred (or
/// placed by <see cref="Align"/>), so
/// content that would stretch across a wide window (a list, the contents of a bar, a notification)
/// keeps a width that reads well and the room at its sides stays empty. It runs with the layout, which
/// runs when a rectangle or the window changes, and reads only its parent's width and its settings.
/// </summary>
public class MaxWidth : Component, ILayoutSelfController, ITrackedUIElement
{
    /// <summary>The widest the element may be, in UI units.</summary>
    public float Limit
    {
        get => _maxWidth;
        set => SetTracked(ref _maxWidth, value);
    }

    float _maxWidth = float.MaxValue;

    /// <summary>Room kept at each side while the parent is narrower than the element's widest.</summary>
    public float Margin
    {
        get => _margin;
        set => SetTracked(ref _margin, value);
    }

    float _margin;

    /// <summary>Where the element lies in the room its parent gives: 0 at the left, 0.5 centred, 1 at the right.</summary>
    public float Align
    {
        get => _align;
        set
        {
            if (Math.Abs(_align - value) < 0.0001f) return;
            SetTracked(ref _align, value);
        }
    }

    float _align = 0.5f;

    public void SetLayoutHorizontal()
    {
        var parent = GameObject.Parent?.RectTransform;
        if (parent == null) return;
        var rt = RectTransform;
        float parentWidth = parent.Rect.Width * (rt.AnchorMax.X - rt.AnchorMin.X);
        float width = Math.Max(0f, Math.Min(parentWidth - 2f * _margin, _maxWidth));
        float left = (parentWidth - width) * Math.Clamp(_align, 0f, 1f);
        float right = parentWidth - width - left;
        if (Math.Abs(rt.OffsetMin.X - left) > 0.01f) rt.OffsetMin = new Vector2(left, rt.OffsetMin.Y);
        if (Math.Abs(rt.OffsetMax.X + right) > 0.01f) rt.OffsetMax = new Vector2(-right, rt.OffsetMax.Y);
    }

    public void SetLayoutVertical()
    {
    }

    /// <summary>Puts the limit on the element, which must be stretched across its parent.</summary>
    public static MaxWidth On(GameObject inTarget, float inMaxWidth, float inMargin = 0f)
    {
        var limit = inTarget.AddComponent<MaxWidth>();
        limit.Limit = inMaxWidth;
        limit.Margin = inMargin;
        return limit;
    }
}
