namespace Engine;

/// <summary>
/// Runs the layout of a UI tree: the natural widths bottom-up, the widths top-down, then the same for
/// heights. The canvases are laid out at the start of each frame and again before drawing; a component
/// that needs the layout of this frame's changes at once can call <see cref="Rebuild"/>.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the tree under <paramref name="root"/> (active elements only).</summary>
    public static void Rebuild(RectTransform root)
    {
        // A tree whose last pass changed nothing, with nothing changed in the world since, is laid out already.
        var changes = root.World.UI.Changes;
        long version = changes.LayoutVersion;
        if (!changes.HasUntrackedLayout && SettledAt(root, version)) return;
        RunPass(root);
        root.LayoutSettledAt = changes.LayoutVersion == version ? version : -1;
    }

    // Whether the element, or a tree it lies in, was laid out at this version with nothing left to change
    // (a scroll view lays its content out after the canvas pass of the same frame has done so already).
    static bool SettledAt(RectTransform root, long version)
    {
        for (var g = root.GameObject; g != null; g = g.Parent)
        {
            if (g.RectTransform.LayoutSettledAt == version) return true;
            // A pass leaves out what lies under a switched-off object.
            if (!g.ActiveSelf) return false;
        }
        return false;
    }

    // The pass's list of objects, kept between passes (a pass may start another, as a scroll view
    // lays its content out while the canvas is laid out, so each depth of nesting has its own).
    [ThreadStatic] static List<List<(GameObject obj, bool measured)>>? s_orders;
    [ThreadStatic] static int s_depth;
    static long s_passSerial;

    static void RunPass(RectTransform root)
    {
        var orders = s_orders ??= new();
        if (orders.Count <= s_depth) orders.Add(new List<(GameObject, bool)>());
        var order = orders[s_depth++];
        try
        {
            // Objects in tree order; a flag says whether anyone reads their layout sizes (a group on the
            // parent, a fitter on the object, or the object being a group itself).
            order.Clear();
            bool any = false;
            Collect(root.GameObject, parentIsGroup: false, order, ref any);
            if (!any) return;

            for (int i = order.Count - 1; i >= 0; i--)
                if (order[i].measured) CalculateInputs(order[i].obj, horizontal: true);
            Control(order, horizontal: true);
            for (int i = order.Count - 1; i >= 0; i--)
                if (order[i].measured) CalculateInputs(order[i].obj, horizontal: false);
            Control(order, horizontal: false);
        }
        finally
        {
            order.Clear();
            s_depth--;
        }
    }

    static void Collect(GameObject obj, bool parentIsGroup, List<(GameObject, bool)> order, ref bool any)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        bool isGroup = false, selfControlled = false;
        foreach (var c in obj.EachComponent())
        {
            if (c is not ILayoutController || !c.Enabled || c.IsDestroyed) continue;
            if (c is ILayoutSelfController) selfControlled = true; else isGroup = true;
        }
        any |= isGroup || selfControlled;
        order.Add((obj, parentIsGroup || selfControlled || isGroup));
        foreach (var child in obj.EachChild()) Collect(child, isGroup, order, ref any);
    }

    static void CalculateInputs(GameObject obj, bool horizontal)
    {
        foreach (var c in obj.EachComponent())
        {
            if (c is not ILayoutElement e || !c.Enabled || c.IsDestroyed) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
        }
    }

    /// <summary>
    /// Runs the controllers top-down. An element sizes itself (its fitter) before it places its children,
    /// and its children size themselves before it places them, so a group is laid out by the new sizes of
    /// the fitted groups inside it.
    /// </summary>
    static void Control(List<(GameObject obj, bool measured)> order, bool horizontal)
    {
        // Each object sizes itself once per axis: a stamp of this run on the object says it has.
        long run = Interlocked.Increment(ref s_passSerial);
        foreach (var (obj, _) in order)
        {
            if (Stamp(obj, run)) Run(obj, horizontal, self: true);
            foreach (var child in obj.EachChild())
                if (child.ActiveSelf && !child.IsDestroyed && Stamp(child, run)) Run(child, horizontal, self: true);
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
            if (c is not ILayoutController lc || !c.Enabled || c.IsDestroyed) continue;
            if ((c is ILayoutSelfController) != self) continue;
            if (horizontal) lc.SetLayoutHorizontal(); else lc.SetLayoutVertical();
        }
    }
}
