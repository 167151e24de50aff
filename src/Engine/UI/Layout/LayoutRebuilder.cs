using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Runs the layout of a UI tree: the natural widths bottom-up, the widths top-down, then the same for
/// heights. Only what changed is laid out again: an element whose layout inputs change is marked (see
/// UIChangeTracking.MarkLayout), a layout lays out the marked elements, and an element's parent is laid
/// out as well only when a controller there reads the element's sizes and those sizes changed. Inside a
/// pass, a child subtree with nothing marked keeps its layout unless its size changed. The canvases are
/// laid out at the start of each frame and again before drawing; a component that needs the layout of
/// this frame's changes at once can call <see cref="Rebuild"/>.
/// </summary>
public static class LayoutRebuilder
{
    // Rounds of parents marked by their children's new sizes that one layout follows up at once.
    const int MAX_ROUNDS = 16;

    /// <summary>Lays out what is marked in the tree under <paramref name="root"/> (active elements only).</summary>
    public static void Rebuild(RectTransform root) => Update(root.GameObject, whole: false);

    /// <summary>
    /// Lays out what is marked under <paramref name="top"/>; everything under it when <paramref name="whole"/>
    /// is set, a change every tree reads is pending, or a layout type from outside the engine is present
    /// (its inputs are not watched).
    /// </summary>
    internal static void Update(GameObject top, bool whole)
    {
        var changes = top.World.UI.Changes;
        if (whole || changes.WholeLayoutPending || changes.HasUntrackedLayout)
        {
            RunPass(top, prune: false);
            return;
        }
        for (int round = 0; round < MAX_ROUNDS && top._layoutDirtyBelow; round++)
        {
            var marked = s_marked ??= new();
            int start = marked.Count;
            FindMarked(top, marked);
            for (int i = start; i < marked.Count; i++) Redo(marked[i]);
            marked.RemoveRange(start, marked.Count - start);
        }
        // Still marked after every round: layouts that change each other's inputs in a ring. What is left
        // waits for the next layout; the log says where, once for each object.
        if (top._layoutDirtyBelow && StillMarked(top) is { } ring && s_unsettled.TryAdd(ring, ring))
            top.World.Services.Log.Warning(
                $"The layout under \"{top.Name}\" did not settle in {MAX_ROUNDS} rounds: \"{ring.Name}\" is still marked (layouts that change each other's inputs)");
    }

    // Objects whose unsettled layout was logged (a ring goes on each frame; one line says it).
    static readonly ConditionalWeakTable<GameObject, object> s_unsettled = new();

    // The first marked object under obj (switched-on ones only), or none.
    static GameObject? StillMarked(GameObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        if (obj._layoutDirty) return obj;
        foreach (var child in obj.EachChild())
            if (child._layoutDirtyBelow && StillMarked(child) is { } found) return found;
        return null;
    }

    [ThreadStatic] static List<GameObject>? s_marked;

    // The marked elements under obj, in tree order; below a marked one, its own pass finds the rest.
    static void FindMarked(GameObject obj, List<GameObject> marked)
    {
        // Marks under a switched-off object wait: switching it on marks it again.
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        if (obj._layoutDirty)
        {
            marked.Add(obj);
            return;
        }
        obj._layoutDirtyBelow = false;
        foreach (var child in obj.EachChild())
            if (child._layoutDirtyBelow) FindMarked(child, marked);
    }

    /// <summary>Lays an element's subtree out again; marks its parent when the parent reads sizes of it that changed.</summary>
    static void Redo(GameObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        RunPass(obj, prune: true);
        var parent = obj.Parent;
        // A row of a kind is placed by its recycling list from its kind alone: its sizes are not read.
        if (parent == null || obj._rowKind != null || !ReadsChildren(parent)) return;
        // Against the sizes the parent last laid the element out by.
        var sizes = SizesOf(obj);
        if (sizes.Equals(obj._laidOutSizes)) return;
        obj._laidOutSizes = sizes;
        obj.World.UI.Changes.MarkLayout(parent);
    }

    /// <summary>Whether a controller on the object places or sizes its children by their sizes (a group, not a fitter of itself).</summary>
    internal static bool ReadsChildren(GameObject obj)
    {
        foreach (var c in obj.EachComponent())
            if ((c._layoutRole & (LayoutRole.Controller | LayoutRole.SelfController)) == LayoutRole.Controller && c.Enabled && !c.IsDestroyed) return true;
        return false;
    }

    /// <summary>What a parent's controller reads of a child: whether it takes part, its layout sizes, its own size.</summary>
    internal readonly record struct Sizes(bool Ignored, Vector2 Min, Vector2 Preferred, Vector2 Flexible, Vector2 Size);

    static Sizes SizesOf(GameObject obj)
    {
        var rt = obj.RectTransform;
        LayoutUtility.GetSizes(rt, out bool ignored, out Vector2 min, out Vector2 preferred, out Vector2 flexible);
        return new Sizes(ignored, min, preferred, flexible, rt.Size);
    }

    /// <summary>The pass running on this thread (0: none); marks it makes on the elements it lays out are its own results.</summary>
    internal static long RunningPass => s_running;

    // The pass's list of objects, kept between passes (a pass may start another, as a subtree whose size
    // changed is laid out after its parent's pass, so each depth of nesting has its own).
    [ThreadStatic] static List<List<Entry>>? s_orders;
    [ThreadStatic] static int s_depth;
    [ThreadStatic] static long s_running;
    static long s_passSerial;

    // An object of a pass; a kept one is a subtree with nothing marked whose layout the pass keeps
    // (it is measured by its kept sizes and placed, but not laid out inside).
    readonly record struct Entry(GameObject Obj, bool Measured, bool Kept, bool ParentReads);

    static void RunPass(GameObject root, bool prune)
    {
        var orders = s_orders ??= new();
        if (orders.Count <= s_depth) orders.Add(new List<Entry>());
        var order = orders[s_depth++];
        long outer = s_running;
        s_running = Interlocked.Increment(ref s_passSerial);
        try
        {
            // Objects in tree order; a flag says whether anyone reads their layout sizes (a group on the
            // parent, a fitter on the object, or the object being a group itself).
            order.Clear();
            bool rootRead = root.Parent != null && ReadsChildren(root.Parent);
            // A root that its parent reads is measured even when nothing below it lays anything out.
            bool any = rootRead;
            Collect(root, rootRead, isRoot: true, prune, order, ref any);
            if (any)
            {
                for (int i = order.Count - 1; i >= 0; i--)
                    if (order[i].Measured && !order[i].Kept) CalculateInputs(order[i].Obj, horizontal: true);
                Control(order, horizontal: true);
                for (int i = order.Count - 1; i >= 0; i--)
                    if (order[i].Measured && !order[i].Kept) CalculateInputs(order[i].Obj, horizontal: false);
                Control(order, horizontal: false);
            }
            s_running = outer;
            // A kept subtree whose size changed after all (its parent gave it another, or it stretches
            // with a parent that did) is laid out inside now.
            for (int i = 0; i < order.Count; i++)
            {
                var (obj, measured, kept, parentReads) = order[i];
                if (kept && obj.RectTransform.Size != obj._laidOutSize) Redo(obj);
                else if (!kept)
                {
                    obj._laidOutSize = obj.RectTransform.Size;
                    obj._layoutMeasured = measured;
                    // The root's parent has not seen its new sizes yet (see Redo).
                    if (parentReads && i > 0) obj._laidOutSizes = SizesOf(obj);
                }
            }
        }
        finally
        {
            s_running = outer;
            order.Clear();
            s_depth--;
        }
    }

    static void Collect(GameObject obj, bool parentIsGroup, bool isRoot, bool prune, List<Entry> order, ref bool any)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        bool marked = obj._layoutDirtyBelow;
        obj._layoutDirty = obj._layoutDirtyBelow = false;
        obj._layoutPassStamp = s_running;
        bool isGroup = false, selfControlled = false;
        foreach (var c in obj.EachComponent())
        {
            if ((c._layoutRole & LayoutRole.Controller) == 0 || !c.Enabled || c.IsDestroyed) continue;
            if ((c._layoutRole & LayoutRole.SelfController) != 0) selfControlled = true; else isGroup = true;
        }
        any |= isGroup || selfControlled;
        obj._layoutControls = isGroup || selfControlled;
        bool measured = parentIsGroup || selfControlled || isGroup;
        bool kept = prune && !isRoot && !marked && !float.IsNaN(obj._laidOutSize.X) && (!measured || obj._layoutMeasured);
        order.Add(new Entry(obj, measured, kept, parentIsGroup));
        if (kept) return;
        // Rows of a kind are placed by their recycling list without being measured (see RecyclingList);
        // one with nothing inside it and nothing that lays it out (a row without its look) is not even
        // taken into the pass: the list's placing it is the pass's own work all the same.
        foreach (var child in obj.EachChild())
        {
            if (isGroup && child._rowKind != null && child._children.Count == 0 && child.ActiveSelf && !HasController(child))
            {
                child._layoutDirty = child._layoutDirtyBelow = false;
                child._layoutPassStamp = s_running;
                child._layoutControls = false;
                continue;
            }
            Collect(child, isGroup && child._rowKind == null, isRoot: false, prune, order, ref any);
        }
    }

    static bool HasController(GameObject obj)
    {
        foreach (var c in obj.EachComponent())
            if ((c._layoutRole & LayoutRole.Controller) != 0 && c.Enabled && !c.IsDestroyed) return true;
        return false;
    }

    static void CalculateInputs(GameObject obj, bool horizontal)
    {
        foreach (var c in obj.EachComponent())
        {
            if ((c._layoutRole & LayoutRole.Element) == 0 || !c.Enabled || c.IsDestroyed) continue;
            var e = Unsafe.As<ILayoutElement>(c);
            if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
        }
    }

    /// <summary>
    /// Runs the controllers top-down. An element sizes itself (its fitter) before it places its children,
    /// and its children size themselves before it places them, so a group is laid out by the new sizes of
    /// the fitted groups inside it.
    /// </summary>
    static void Control(List<Entry> order, bool horizontal)
    {
        // Each object sizes itself once per axis: a stamp of this run on the object says it has.
        long run = Interlocked.Increment(ref s_passSerial);
        // Objects the pass found no controller on are passed over (a list's thousands of rows).
        foreach (var (obj, _, kept, _) in order)
        {
            if (Stamp(obj, run) && obj._layoutControls) Run(obj, horizontal, self: true);
            if (kept || !obj._layoutControls) continue;
            foreach (var child in obj.EachChild())
                if (child._layoutControls && child.ActiveSelf && !child.IsDestroyed && Stamp(child, run)) Run(child, horizontal, self: true);
            Run(obj, horizontal, self: false);
        }

        static bool Stamp(GameObject obj, long run)
        {
            if (obj._layoutSizedRun == run) return false;
            obj._layoutSizedRun = run;
            return true;
        }
    }

    static void Run(GameObject obj, bool horizontal, bool self)
    {
        foreach (var c in obj.EachComponent())
        {
            if ((c._layoutRole & LayoutRole.Controller) == 0 || !c.Enabled || c.IsDestroyed) continue;
            if (((c._layoutRole & LayoutRole.SelfController) != 0) != self) continue;
            var lc = Unsafe.As<ILayoutController>(c);
            if (horizontal) lc.SetLayoutHorizontal(); else lc.SetLayoutVertical();
        }
    }
}
