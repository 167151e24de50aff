using System.Numerics;

namespace Engine;

/// <summary>
/// Where an object and everything below it can leave marks when drawn: the union of the draw bounds of
/// its graphics and the rectangles of its masks. The draw walk skips a subtree whose bounds lie wholly
/// outside the masks above it; every graphic in it would be skipped there anyway, one by one.
/// The union is kept in the object's own space, so it survives the object being moved (a scroll view's
/// content moving every frame) and for the rectangle it was made for (a change of the object's size
/// shows by itself); a change to an element forgets its own union and those of its parents, and
/// only a change that every tree reads (see <see cref="UIChangeTracking.BoundsEpoch"/>) forgets them all.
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
        if (obj._drawBoundsEpoch == obj.World.UI.Changes.BoundsEpoch && obj._drawBoundsRect == frame.LocalRect)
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
        foreach (var child in obj._drawnChildren ?? obj._children)
        {
            if (child.IsDestroyed) continue;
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
        obj._drawBoundsEpoch = obj.World.UI.Changes.BoundsEpoch;
        obj._drawBoundsRect = frame.LocalRect;
    }

    static RectF Place(RectF local, in ElementFrame frame)
    {
        var a = frame.TransformPoint(local.Min);
        var b = frame.TransformPoint(local.Max);
        var min = Vector2.Min(a, b) - new Vector2(SLACK);
        var max = Vector2.Max(a, b) + new Vector2(SLACK);
        return RectF.FromMinMax(min, max);
    }

    /// <summary>
    /// Forgets the kept union of an element that changed, and those of its parents; <paramref name="reordered"/>
    /// says its parent's children changed (one added, removed, switched or moved among its siblings).
    /// </summary>
    public static void ForgetSelfAndAbove(GameObject obj, bool reordered = false)
    {
        obj._drawBoundsEpoch = -1;
        ForgetAbove(obj, reordered);
    }

    // A child order with more children to look at again than this is made afresh.
    const int MOST_STALE = 8;

    /// <summary>
    /// Forgets the kept unions of the parents of an element that moved or changed. Their child orders
    /// are kept, with the child on the way up to be looked at again, unless the children themselves changed.
    /// </summary>
    public static void ForgetAbove(GameObject obj, bool reordered = false)
    {
        var child = obj;
        for (var o = obj.Parent; o != null; child = o, o = o.Parent)
        {
            bool forgotten = o._drawBoundsEpoch == -1;
            o._drawBoundsEpoch = -1;
            var index = o._childIndex;
            if (index != null && o._childIndexEpoch != -1)
            {
                if ((reordered && child == obj) || index.Stale.Count >= MOST_STALE) o._childIndexEpoch = -1;
                else if (!index.Stale.Contains(child)) index.Stale.Add(child);
            }
            // Forgotten already: so were the unions above it, and it waits in its parent's order to be
            // looked at again (a union is only made again with those of everything below it).
            if (forgotten) break;
        }
    }

    /// <summary>Below this many children a plain walk over them is as quick as a search.</summary>
    const int INDEXED_CHILDREN = 16;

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
        // Children whose bounds may have changed since the order was made, each still in its place.
        public readonly List<GameObject> Stale = new();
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
        if (children.Count < INDEXED_CHILDREN || frame.Scale.Y == 0f || frame.Scale.X == 0f) return false;
        var epoch = obj.World.UI.Changes.BoundsEpoch;
        if (obj._childIndexEpoch != epoch || obj._childIndex == null || obj._childIndexRect != frame.LocalRect)
        {
            Build(obj, frame, obj._childIndex ??= new ChildIndex());
            obj._childIndexEpoch = obj.World.UI.Changes.BoundsEpoch == epoch ? epoch : -1;
            obj._childIndexRect = frame.LocalRect;
        }
        else if (obj._childIndex.Stale.Count > 0 && !Refresh(obj, frame, obj._childIndex))
        {
            Build(obj, frame, obj._childIndex);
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

    /// <summary>Places the stale children of an order again; false when one no longer fits its place (the order is then made afresh).</summary>
    static bool Refresh(GameObject obj, in ElementFrame frame, ChildIndex index)
    {
        var stale = index.Stale;
        bool fits = index.Usable;
        var local = ElementFrame.Local(frame.LocalRect);
        var children = obj._children;
        for (int i = 0; i < stale.Count && fits; i++)
        {
            var child = stale[i];
            int slot = child._childIndexSlot;
            if (slot < 0 || slot >= index.Children.Count || !ReferenceEquals(children[index.Children[slot]], child))
            {
                fits = false;
                break;
            }
            if (Get(child, frame.Child(child.RectTransform), out _) != BOUNDED)
            {
                fits = false;
                break;
            }
            var placed = Place(child._drawBoundsLocal, local.Child(child.RectTransform));
            int last = index.Top.Count - 1;
            fits = (slot == 0 || (placed.YMax <= index.Top[slot - 1] && placed.Y <= index.Bottom[slot - 1]))
                && (slot == last || (placed.YMax >= index.Top[slot + 1] && placed.Y >= index.Bottom[slot + 1]));
            index.Top[slot] = placed.YMax;
            index.Bottom[slot] = placed.Y;
        }
        stale.Clear();
        return fits;
    }

    static void Build(GameObject obj, in ElementFrame frame, ChildIndex index)
    {
        index.Stale.Clear();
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
            if (kind == NOTHING) continue;
            if (kind == UNBOUNDED) return;
            var placed = Place(child._drawBoundsLocal, local.Child(child.RectTransform));
            int n = index.Top.Count;
            if (n > 0 && (placed.YMax > index.Top[n - 1] || placed.Y > index.Bottom[n - 1])) return;
            child._childIndexSlot = index.Children.Count;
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
