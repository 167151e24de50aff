using System.Numerics;

namespace Engine;

/// <summary>
/// Where an object and everything below it can leave marks when drawn: the union of the draw bounds of
/// its graphics and the rectangles of its masks. The draw walk skips a subtree whose bounds lie wholly
/// outside the masks above it; every graphic in it would be skipped there anyway, one by one.
/// The union is kept in the object's own space, so it survives the object being moved (a scroll view's
/// content moving every frame); any other change that can move it starts every union afresh (see
/// <see cref="UIChangeTracking.BoundsEpoch"/>), and moving an element forgets the unions of its parents.
/// </summary>
internal static class SubtreeBounds
{
    // Kinds of union kept on an object.
    internal const byte Nothing = 0, Bounded = 1, Unbounded = 2;

    // Kept unions are widened by this much (engine pixels) when placed again, against rounding.
    const float Slack = 0.5f;

    /// <summary>Whether anything in the subtree of <paramref name="obj"/>, placed at <paramref name="frame"/>, can draw inside <paramref name="clip"/>.</summary>
    public static bool MayDrawInside(GameObject obj, in ElementFrame frame, RectF clip)
    {
        var kind = Get(obj, frame, out var bounds);
        return kind == Unbounded || (kind == Bounded && bounds.Overlaps(clip));
    }

    static byte Get(GameObject obj, in ElementFrame frame, out RectF bounds)
    {
        if (obj._drawBoundsEpoch == obj.World.UI.Changes.BoundsEpoch)
        {
            bounds = obj._drawBoundsKind == Bounded ? Place(obj._drawBoundsLocal, frame) : default;
            return obj._drawBoundsKind;
        }
        var kind = Compute(obj, frame, out bounds);
        Keep(obj, frame, kind, bounds);
        return kind;
    }

    static byte Compute(GameObject obj, in ElementFrame frame, out RectF bounds)
    {
        bounds = default;
        if (!obj.ActiveSelf || obj.IsDestroyed) return Nothing;
        byte kind = Nothing;
        foreach (var c in obj.EachComponent())
        {
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is Graphic g)
            {
                // A line's points can be changed through the list it hands out, unseen: never skipped.
                if (g is UILineRenderer) return Unbounded;
                Add(ref kind, ref bounds, g.GetDrawBounds(frame));
            }
            else if (c is RectMask) Add(ref kind, ref bounds, frame.WorldRect);
        }
        foreach (var child in obj.EachChild())
        {
            var childKind = Get(child, frame.Child(child.RectTransform), out var childBounds);
            if (childKind == Unbounded) return Unbounded;
            if (childKind == Bounded) Add(ref kind, ref bounds, childBounds);
        }
        return kind;
    }

    static void Add(ref byte kind, ref RectF bounds, RectF r)
    {
        if (kind == Nothing) bounds = r;
        else bounds = RectF.FromMinMax(Vector2.Min(bounds.Min, r.Min), Vector2.Max(bounds.Max, r.Max));
        kind = Bounded;
    }

    static void Keep(GameObject obj, in ElementFrame frame, byte kind, RectF bounds)
    {
        var s = frame.Scale;
        // A union that cannot be expressed in the object's own space (a squashed axis, no finite bounds) is never skipped.
        if (kind == Bounded && (s.X == 0f || s.Y == 0f || !float.IsFinite(bounds.X) || !float.IsFinite(bounds.Y) || !float.IsFinite(bounds.Width) || !float.IsFinite(bounds.Height)))
            kind = Unbounded;
        if (kind == Bounded)
        {
            var a = (bounds.Min - frame.Origin) / s;
            var b = (bounds.Max - frame.Origin) / s;
            obj._drawBoundsLocal = RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
        obj._drawBoundsKind = kind;
        obj._drawBoundsEpoch = obj.World.UI.Changes.BoundsEpoch;
    }

    static RectF Place(RectF local, in ElementFrame frame)
    {
        var a = frame.TransformPoint(local.Min);
        var b = frame.TransformPoint(local.Max);
        var min = Vector2.Min(a, b) - new Vector2(Slack);
        var max = Vector2.Max(a, b) + new Vector2(Slack);
        return RectF.FromMinMax(min, max);
    }

    /// <summary>Forgets the kept unions (and child orders) of the parents of an element that moved.</summary>
    public static void ForgetAbove(GameObject obj)
    {
        for (var o = obj.Parent; o != null; o = o.Parent)
        {
            o._drawBoundsEpoch = -1;
            o._childIndexEpoch = -1;
        }
    }

    /// <summary>Below this many children a plain walk over them is as quick as a search.</summary>
    const int IndexedChildren = 16;

    /// <summary>
    /// The drawing children of a long list, in sibling order, with their draw bounds along the list in
    /// the parent's own space; kept for one epoch. Only made for children laid out down the parent (each
    /// one's bounds below the previous one's), the shape of a scrolling list.
    /// </summary>
    internal sealed class ChildIndex
    {
        public readonly List<int> Children = new();
        public readonly List<float> Top = new();
        public readonly List<float> Bottom = new();
        public bool Usable;
    }

    /// <summary>
    /// The children of <paramref name="obj"/> (placed at <paramref name="frame"/>) that may draw inside
    /// <paramref name="area"/> (engine space): positions <paramref name="from"/> to <paramref name="to"/>
    /// (exclusive) of <paramref name="index"/>'s children. False when the children are too few or not laid
    /// out down the parent; then every child must be looked at.
    /// </summary>
    public static bool ChildRange(GameObject obj, in ElementFrame frame, RectF area, out ChildIndex index, out int from, out int to)
    {
        from = to = 0;
        index = null!;
        var children = obj._children;
        if (children.Count < IndexedChildren || frame.Scale.Y == 0f || frame.Scale.X == 0f) return false;
        var epoch = obj.World.UI.Changes.BoundsEpoch;
        if (obj._childIndexEpoch != epoch || obj._childIndex == null)
        {
            Build(obj, frame, obj._childIndex ??= new ChildIndex());
            obj._childIndexEpoch = obj.World.UI.Changes.BoundsEpoch == epoch ? epoch : -1;
        }
        index = obj._childIndex;
        if (!index.Usable) return false;
        // The area along the parent's vertical axis, in its own space.
        float a = (area.Y - frame.Origin.Y) / frame.Scale.Y, b = (area.YMax - frame.Origin.Y) / frame.Scale.Y;
        float low = Math.Min(a, b), high = Math.Max(a, b);
        // Tops and bottoms both fall down the list: the children below the area's top form a tail, those
        // above its bottom a head; the ones that may draw in it are where the two meet.
        from = FirstAtOrBelow(index.Bottom, high);
        to = FirstBelow(index.Top, low);
        if (to < from) to = from;
        return true;
    }

    static void Build(GameObject obj, in ElementFrame frame, ChildIndex index)
    {
        index.Children.Clear();
        index.Top.Clear();
        index.Bottom.Clear();
        index.Usable = false;
        var local = ElementFrame.Local(frame.LocalRect);
        var children = obj._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            Get(child, frame.Child(child.RectTransform), out _);
            var kind = child._drawBoundsKind;
            if (kind == Nothing) continue;
            if (kind == Unbounded) return;
            var placed = Place(child._drawBoundsLocal, local.Child(child.RectTransform));
            int n = index.Top.Count;
            if (n > 0 && (placed.YMax > index.Top[n - 1] || placed.Y > index.Bottom[n - 1])) return;
            index.Children.Add(i);
            index.Top.Add(placed.YMax);
            index.Bottom.Add(placed.Y);
        }
        index.Usable = true;
    }

    // Both lists fall (or stay level) from the first entry to the last.
    static int FirstAtOrBelow(List<float> values, float limit)
    {
        int lo = 0, hi = values.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (values[mid] <= limit) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    static int FirstBelow(List<float> values, float limit)
    {
        int lo = 0, hi = values.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (values[mid] < limit) hi = mid; else lo = mid + 1;
        }
        return lo;
    }
}
