namespace Engine;

/// <summary>
/// Runs the layout of a UI tree: the natural widths bottom-up, the widths top-down, then the same for
/// heights. The canvases are laid out once at the start of each frame and again before drawing; a
/// component that needs the layout of this frame's changes at once can call <see cref="Rebuild"/>.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the tree under <paramref name="root"/> (active elements only).</summary>
    public static void Rebuild(RectTransform root)
    {
        var order = new List<GameObject>();
        Collect(root.GameObject, order);
        if (!order.Any(HasLayoutComponent)) return;

        for (int i = order.Count - 1; i >= 0; i--)
            foreach (var e in Elements(order[i])) e.CalculateLayoutInputHorizontal();
        foreach (var obj in order) Control(obj, horizontal: true);
        for (int i = order.Count - 1; i >= 0; i--)
            foreach (var e in Elements(order[i])) e.CalculateLayoutInputVertical();
        foreach (var obj in order) Control(obj, horizontal: false);
    }

    static void Collect(GameObject obj, List<GameObject> order)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        order.Add(obj);
        foreach (var child in obj.Children) Collect(child, order);
    }

    static bool HasLayoutComponent(GameObject obj)
    {
        foreach (var c in obj.GetComponents<Component>())
            if (c is ILayoutController && c.Enabled) return true;
        return false;
    }

    static IEnumerable<ILayoutElement> Elements(GameObject obj)
    {
        foreach (var c in obj.GetComponents<Component>())
            if (c is ILayoutElement e && c.Enabled) yield return e;
    }

    static void Control(GameObject obj, bool horizontal)
    {
        var controllers = obj.GetComponents<Component>().Where(c => c is ILayoutController && c.Enabled).ToList();
        // An element sizes itself before it places its children.
        foreach (var c in controllers.Where(c => c is ILayoutSelfController).Concat(controllers.Where(c => c is not ILayoutSelfController)))
        {
            var lc = (ILayoutController)c;
            if (horizontal) lc.SetLayoutHorizontal(); else lc.SetLayoutVertical();
        }
    }
}
