using System.Numerics;

namespace Engine;

/// <summary>
/// Where an object and everything below it can leave marks when drawn: the union of the draw bounds of
/// its graphics and the rectangles of its masks. The draw walk skips a subtree whose bounds lie wholly
/// outside the masks above it; every graphic in it would be skipped there anyway, one by one.
/// The union is kept in the object's own space, so it survives the object being moved (a scroll view's
/// content moving every frame); any other change that can move it starts every union afresh (see
/// <see cref="World.BoundsEpoch"/>), and moving an element forgets the unions of its parents.
/// </summary>
static class SubtreeBounds
{
    // Kinds of union kept on an object.
    internal const byte NOTHING = 0, BOUNDED = 1, UNBOUNDED = 2;

    // Kept unions are widened by this much (engine pixels) when placed again, against rounding.
    const float SLACK = 0.5f;

    /// <summary>Whether anything in the subtree of <paramref name="obj"/>, placed at <paramref name="frame"/>, can draw inside <paramref name="clip"/>.</summary>
    public static bool MayDrawInside(GameObject obj, in ElementFrame frame, RectF clip)
    {
        var kind = Get(obj, frame, out var bounds);
        return kind == UNBOUNDED || (kind == BOUNDED && bounds.Overlaps(clip));
    }

    static byte Get(GameObject obj, in ElementFrame frame, out RectF bounds)
    {
        if (obj._drawBoundsEpoch == obj.World.BoundsEpoch)
        {
            bounds = obj._drawBoundsKind == BOUNDED ? Place(obj._drawBoundsLocal, frame) : default;
            return obj._drawBoundsKind;
        }
        var kind = Compute(obj, frame, out bounds);
        Keep(obj, frame, kind, bounds);
        return kind;
    }

    static byte Compute(GameObject obj, in ElementFrame frame, out RectF bounds)
    {
        bounds = default;
        if (!obj.ActiveSelf || obj.IsDestroyed) return NOTHING;
        byte kind = NOTHING;
        foreach (var c in obj.EachComponent())
        {
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is Graphic g)
            {
                // A line's points can be changed through the list it hands out, unseen: never skipped.
                if (g is UILineRenderer) return UNBOUNDED;
                Add(ref kind, ref bounds, g.GetDrawBounds(frame));
            }
            else if (c is RectMask) Add(ref kind, ref bounds, frame.WorldRect);
        }
        foreach (var child in obj.EachChild())
        {
            var childKind = Get(child, frame.Child(child.RectTransform), out var childBounds);
            if (childKind == UNBOUNDED) return UNBOUNDED;
            if (childKind == BOUNDED) Add(ref kind, ref bounds, childBounds);
        }
        return kind;
    }

    static void Add(ref byte kind, ref RectF bounds, RectF r)
    {
        if (kind == NOTHING) bounds = r;
        else bounds = RectF.FromMinMax(Vector2.Min(bounds.Min, r.Min), Vector2.Max(bounds.Max, r.Max));
        kind = BOUNDED;
    }

    static void Keep(GameObject obj, in ElementFrame frame, byte kind, RectF bounds)
    {
        var s = frame.Scale;
        // A union that cannot be expressed in the object's own space (a squashed axis, no finite bounds) is never skipped.
        if (kind == BOUNDED && (s.X == 0f || s.Y == 0f || !float.IsFinite(bounds.X) || !float.IsFinite(bounds.Y) || !float.IsFinite(bounds.Width) || !float.IsFinite(bounds.Height)))
            kind = UNBOUNDED;
        if (kind == BOUNDED)
        {
            var a = (bounds.Min - frame.Origin) / s;
            var b = (bounds.Max - frame.Origin) / s;
            obj._drawBoundsLocal = RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
        obj._drawBoundsKind = kind;
        obj._drawBoundsEpoch = obj.World.BoundsEpoch;
    }

    static RectF Place(RectF local, in ElementFrame frame)
    {
        var a = frame.TransformPoint(local.Min);
        var b = frame.TransformPoint(local.Max);
        var min = Vector2.Min(a, b) - new Vector2(SLACK);
        var max = Vector2.Max(a, b) + new Vector2(SLACK);
        return RectF.FromMinMax(min, max);
    }

    /// <summary>Forgets the kept unions of the parents of an element that moved.</summary>
    public static void ForgetAbove(GameObject obj)
    {
        for (var o = obj.Parent; o != null; o = o.Parent) o._drawBoundsEpoch = -1;
    }
}
