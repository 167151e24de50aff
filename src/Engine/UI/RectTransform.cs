using System.Numerics;

namespace Engine;

/// <summary>The two axes of a rectangle.</summary>
public enum Axis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// An object's rectangle in its parent's rectangle: anchors (fractions of the parent), a pivot
/// (fraction of itself), the pivot's offset from the anchors, the size beyond the anchors' span and a
/// scale. Space is y up; a root object's parent is the screen (pixels, origin lower left).
/// </summary>
public sealed partial class RectTransform : Component
{
    Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    Vector3 _localScale = Vector3.One;

    // Every change marks the element for layout (see UIChangeTracking.ElementChanged), except a move that
    // no layout pass reads: see AnchoredPosition.
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            if (_anchorMin != value) RectChanged();
            _anchorMin = value;
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            if (_anchorMax != value) RectChanged();
            _anchorMax = value;
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot != value) RectChanged();
            _pivot = value;
        }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            // Layout reads no element's position: it only sets those of a group's children (and root
            // canvases, which are placed afresh before every pass). Moving anything else, such as a
            // scroll view's content, leaves the layout as it is.
            if (_anchoredPosition != value)
            {
                if (IsPlacedByParentGroup()) RectChanged();
                else if (HasObject) World.UIElementMoved(GameObject);
            }
            _anchoredPosition = value;
        }
    }

    /// <summary>The size beyond the span of the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta != value) RectChanged();
            _sizeDelta = value;
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale != value) RectChanged();
            _localScale = value;
        }
    }

    // A rectangle is read by its own layout and by its parent's controllers: both are marked.
    /// <summary>
    /// Anchored at the parent's upper-left corner, <paramref name="inX"/> from its left and <paramref name="inY"/>
    /// below its top, at the given size: one change, or none where it lies so already (a list's rows).
    /// </summary>
    internal void PlaceInCorner(float inX, float inY, float inWidth, float inHeight)
    {
        var corner = new Vector2(0f, 1f);
        var size = new Vector2(inWidth, inHeight);
        var position = new Vector2(inX + inWidth * _pivot.X, -inY - inHeight * (1f - _pivot.Y));
        if (_anchorMin == corner && _anchorMax == corner && _sizeDelta == size && _anchoredPosition == position) return;
        _anchorMin = _anchorMax = corner;
        _sizeDelta = size;
        _anchoredPosition = position;
        RectChanged();
    }

    /// <summary>Anchored at the parent's left edge at the given width (its height and place along y kept): one change, or none.</summary>
    internal void PlaceWidthAtLeft(float inWidth)
    {
        if (_anchorMin.X == 0f && _anchorMax.X == 0f && _sizeDelta.X == inWidth) return;
        _anchorMin.X = 0f;
        _anchorMax.X = 0f;
        _sizeDelta.X = inWidth;
        RectChanged();
    }

    void RectChanged()
    {
        if (HasObject) World.UIElementChanged(GameObject);
    }

    /// <summary>Whether the parent has a layout group (switched on or not), which sets this element's position.</summary>
    bool IsPlacedByParentGroup()
    {
        if (!HasObject) return false;
        var parent = GameObject.Parent;
        if (parent == null) return false;
        foreach (var c in parent._components)
            if (c is LayoutGroup) return true;
        return false;
    }

    RectTransform? ParentRect => GameObject.Parent?.RectTransform;

    /// <summary>The parent's rectangle in the parent's own space (the screen for a root object).</summary>
    RectF ParentSpaceRect
    {
        get
        {
            var p = ParentRect;
            if (p != null) return p.Rect;
            var s = World.ScreenSize;
            return new RectF(0, 0, s.X, s.Y);
        }
    }

    /// <summary>The rectangle in its own space: the pivot is the origin.</summary>
    public RectF Rect
    {
        get
        {
            var size = Size;
            return new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height.</summary>
    public Vector2 Size
    {
        get
        {
            // Anchors at one point (as a layout group places its children) give the size alone, without
            // the parent's rectangle, which is worked out up the whole chain of parents.
            var span = AnchorMax - AnchorMin;
            if (span == Vector2.Zero) return SizeDelta;
            return span * ParentSpaceRect.Size + SizeDelta;
        }
    }

    /// <summary>The pivot's position in the parent's space.</summary>
    public Vector2 LocalPosition
    {
        get
        {
            var pr = ParentSpaceRect;
            var aMin = pr.Min + AnchorMin * pr.Size;
            var aMax = pr.Min + AnchorMax * pr.Size;
            return aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        }
        set => AnchoredPosition += value - LocalPosition;
    }

    /// <summary>The lower-left and upper-right offsets of the rectangle from its anchors.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    /// <summary>Sets the width or height, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSpaceRect.Size;
        var d = SizeDelta;
        int i = (int)axis;
        float span = i == 0 ? (AnchorMax.X - AnchorMin.X) * parentSize.X : (AnchorMax.Y - AnchorMin.Y) * parentSize.Y;
        if (i == 0) d.X = size - span; else d.Y = size - span;
        SizeDelta = d;
    }

    /// <summary>Stretches the rectangle over its parent with the given insets (0 fills it).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>A point of this rectangle's space in world (screen pixel) space.</summary>
    public Vector2 TransformPoint(Vector2 local)
    {
        var q = LocalPosition + new Vector2(LocalScale.X * local.X, LocalScale.Y * local.Y);
        var p = ParentRect;
        return p == null ? q : p.TransformPoint(q);
    }

    /// <summary>A world (screen pixel) point in this rectangle's space.</summary>
    public Vector2 InverseTransformPoint(Vector2 world)
    {
        var p = ParentRect;
        var q = p == null ? world : p.InverseTransformPoint(world);
        var d = q - LocalPosition;
        return new Vector2(LocalScale.X == 0 ? 0 : d.X / LocalScale.X, LocalScale.Y == 0 ? 0 : d.Y / LocalScale.Y);
    }

    /// <summary>The pivot's position in world (screen pixel) space.</summary>
    public Vector2 Position
    {
        get => TransformPoint(Vector2.Zero);
        set
        {
            var p = ParentRect;
            LocalPosition = p == null ? value : p.InverseTransformPoint(value);
        }
    }

    /// <summary>The scale of this rectangle against the screen, through all parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = LocalScale;
            for (var p = ParentRect; p != null; p = p.GameObject.Parent?.RectTransform)
            {
                s *= p.LocalScale;
            }
            return s;
        }
    }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var bl = TransformPoint(new Vector2(r.XMin, r.YMin));
        var tl = TransformPoint(new Vector2(r.XMin, r.YMax));
        var tr = TransformPoint(new Vector2(r.XMax, r.YMax));
        var br = TransformPoint(new Vector2(r.XMax, r.YMin));
        corners[0] = new Vector3(bl, 0);
        corners[1] = new Vector3(tl, 0);
        corners[2] = new Vector3(tr, 0);
        corners[3] = new Vector3(br, 0);
    }

    /// <summary>The rectangle in world (screen pixel, y up) space.</summary>
    public RectF WorldRect
    {
        get
        {
            var r = Rect;
            var a = TransformPoint(r.Min);
            var b = TransformPoint(r.Max);
            return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>The rectangle in renderer space: window pixels, origin upper left, y down.</summary>
    public RectF ScreenRect
    {
        get
        {
            var w = WorldRect;
            return new RectF(w.X, World.ScreenSize.Y - w.YMax, w.Width, w.Height);
        }
    }

    /// <summary>Converts a screen point (pixels, y up) to this rectangle's space.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = InverseTransformPoint(screenPoint);
        var s = LossyScale;
        return s.X != 0 && s.Y != 0;
    }

    /// <summary>True when the screen point (pixels, y up) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocalPoint(screenPoint, out var local) && Rect.Contains(local);

    internal void CopyFrom(RectTransform o)
    {
        AnchorMin = o.AnchorMin;
        AnchorMax = o.AnchorMax;
        Pivot = o.Pivot;
        AnchoredPosition = o.AnchoredPosition;
        SizeDelta = o.SizeDelta;
        LocalScale = o.LocalScale;
    }
}
