using System.Numerics;

namespace Engine;

/// <summary>
/// An element's placement in engine space as the tree walks see it: a point p of its own space (pivot at
/// the origin, UI units) lies at <c>Origin + Scale * p</c>. Derived from the parent's frame in constant
/// time, so a walk down the tree never recomputes the chain of parents.
/// </summary>
public readonly struct ElementFrame
{
    ElementFrame(Vector2 origin, Vector2 scale, RectF localRect)
    {
        Origin = origin;
        Scale = scale;
        LocalRect = localRect;
    }

    public Vector2 Origin { get; }
    public Vector2 Scale { get; }

    /// <summary>The element's rectangle in its own space.</summary>
    public RectF LocalRect { get; }

    public Vector2 TransformPoint(Vector2 local) => Origin + Scale * local;

    /// <summary>The element's rectangle in engine space (pixels, y up).</summary>
    public RectF WorldRect
    {
        get
        {
            var a = TransformPoint(LocalRect.Min);
            var b = TransformPoint(LocalRect.Max);
            return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>The frame of an element in its own space (its children's frames are then in its space too).</summary>
    internal static ElementFrame Local(RectF localRect) => new(Vector2.Zero, Vector2.One, localRect);

    /// <summary>The frame of an element worked out from its rectangle (walking its parents once).</summary>
    public static ElementFrame Of(RectTransform rt)
    {
        var s = rt.LossyScale;
        return new ElementFrame(rt.Position, new Vector2(s.X, s.Y), rt.Rect);
    }

    /// <summary>The frame of a child of the element this frame belongs to.</summary>
    public ElementFrame Child(RectTransform child)
    {
        var parent = LocalRect;
        var size = (child.AnchorMax - child.AnchorMin) * parent.Size + child.SizeDelta;
        var anchorMin = parent.Min + child.AnchorMin * parent.Size;
        var anchorMax = parent.Min + child.AnchorMax * parent.Size;
        var local = anchorMin + (anchorMax - anchorMin) * child.Pivot + child.AnchoredPosition;
        var scale = child.LocalScale;
        return new ElementFrame(TransformPoint(local), Scale * new Vector2(scale.X, scale.Y), new RectF(-child.Pivot.X * size.X, -child.Pivot.Y * size.Y, size.X, size.Y));
    }
}
