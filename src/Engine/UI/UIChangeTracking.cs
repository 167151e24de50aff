namespace Engine;

/// <summary>
/// A type from outside the engine that lays out, places or draws UI (a layout element or controller, a
/// graphic) implements this to keep the UI's savings on: it promises that everything its layout, hit
/// test and draw bounds read is either tracked by the engine already (rectangles, switches, components
/// added or removed, the texts of labels that a layout reads) or set through
/// <see cref="Component.SetTracked{T}(ref T, T, UIReads)"/> (or reported with <see cref="Component.ReportUIChanged"/>).
/// </summary>
public interface ITrackedUIElement
{
}

/// <summary>What of the UI a value feeds: its layout, its hit tests, the draw bounds of its graphics.</summary>
[Flags]
public enum UIReads
{
    Layout = 1,
    Hits = 2,
    Bounds = 4,
}

/// <summary>
/// What the UI keeps to know which of its kept results still hold. Layout is kept per element: a change
/// to something an element's layout reads marks that element (see <see cref="MarkLayout"/>), and the
/// layout of a frame visits only the marked elements (see LayoutRebuilder). Draw bounds are kept per
/// subtree and forgotten from the changed element up; hit tests and input-group reach keep one version
/// each. The core feeds it through its hooks (a component added, switched or destroyed, the hierarchy
/// changed, a tracked value set). A type from outside the engine whose inputs cannot be watched (see
/// <see cref="ITrackedUIElement"/>) switches the matching saving off for good; <see cref="UntrackedTypes"/>
/// names them.
/// </summary>
sealed class UIChangeTracking(FrameRequests frames)
{
    readonly HashSet<Type> _untracked = new();

    /// <summary>
    /// Moves only when everything kept may be wrong at once (the window size, the text measurer): kept
    /// draw bounds are from one epoch only, and the next layout lays every tree out whole.
    /// </summary>
    public long BoundsEpoch { get; private set; }

    /// <summary>Set when every tree is to be laid out whole at the next layout (see <see cref="BoundsEpoch"/>).</summary>
    public bool WholeLayoutPending { get; set; }

    /// <summary>
    /// Moves whenever anything that decides which graphic is under a point may have changed: a layout
    /// input, any element moved, a graphic's hit switch, an input group's settings, a canvas's drawing order.
    /// </summary>
    public long HitVersion { get; private set; }

    /// <summary>Moves whenever an input group's reach may have changed: one added, removed, switched or set; the hierarchy.</summary>
    public long InputGroupVersion { get; private set; }

    /// <summary>Set for good once a graphic of an untracked type from outside the engine is added: it may decide its hits by itself.</summary>
    public bool HasUntrackedGraphics { get; private set; }

    /// <summary>Set for good once an untracked layout element or controller from outside the engine is added: every layout pass runs whole.</summary>
    public bool HasUntrackedLayout { get; private set; }

    /// <summary>The types from outside the engine whose presence has switched a saving off.</summary>
    public IReadOnlyCollection<Type> UntrackedTypes => _untracked;

    /// <summary>
    /// Marks an element for layout: something its own layout reads changed. Its ancestors learn that
    /// something below them is marked, so a layout finds the marks without walking the rest of the tree.
    /// A mark made by a running layout on an element that layout is placing is dropped: it is that
    /// layout's own result.
    /// </summary>
    public void MarkLayout(GameObject obj)
    {
        HitVersion++;
        if (obj._layoutPassStamp != 0 && obj._layoutPassStamp == LayoutRebuilder.RunningPass) return;
        frames.Request(); // a change from outside the running layout: the window shows it in a new frame
        obj._layoutDirty = true;
        for (var o = obj; o != null && !o._layoutDirtyBelow; o = o.Parent) o._layoutDirtyBelow = true;
    }

    /// <summary>An element's rectangle or a layout input on it changed: its layout, its parent's (when a controller there reads it), its bounds.</summary>
    public void ElementChanged(GameObject obj)
    {
        // A rectangle set by the running layout is that layout's own result (and its parent is in it too).
        bool own = obj._layoutPassStamp != 0 && obj._layoutPassStamp == LayoutRebuilder.RunningPass;
        if (!own)
        {
            MarkLayout(obj);
            if (obj.Parent is { } parent && LayoutRebuilder.ReadsChildren(parent)) MarkLayout(parent);
        }
        else HitVersion++;
        SubtreeBounds.ForgetSelfAndAbove(obj);
    }

    /// <summary>An element moved without anything its own layout reads changing.</summary>
    public void ElementMoved(GameObject obj)
    {
        HitVersion++;
        frames.Request();
        SubtreeBounds.ForgetAbove(obj);
    }

    /// <summary>A value of a component changed that the given parts of the UI read.</summary>
    public void Changed(Component c, UIReads reads)
    {
        if (!c.HasObject) return;
        frames.Request();
        // The element's own layout is marked; its parent's only once the element's sizes turn out changed.
        if ((reads & UIReads.Layout) != 0) MarkLayout(c.GameObject);
        if ((reads & (UIReads.Layout | UIReads.Bounds)) != 0) SubtreeBounds.ForgetSelfAndAbove(c.GameObject);
        HitVersion++;
    }

    /// <summary>An object was switched, moved in the hierarchy, reordered or destroyed.</summary>
    public void HierarchyChanged(GameObject obj)
    {
        InputGroupVersion++;
        if (!obj.IsDestroyed) MarkLayout(obj);
        if (obj.Parent is { IsDestroyed: false } parent) MarkLayout(parent);
        SubtreeBounds.ForgetSelfAndAbove(obj, reordered: true);
    }

    /// <summary>Something every tree reads changed (the window, the text measurer): everything kept goes.</summary>
    public void EverythingChanged()
    {
        frames.Request();
        HitVersion++;
        BoundsEpoch++;
        WholeLayoutPending = true;
    }

    public void InputGroupsChanged()
    {
        frames.Request();
        InputGroupVersion++;
        HitVersion++;
    }

    /// <summary>The core's hook for a component switched on or off, or destroyed.</summary>
    public void ComponentSwitched(Component c)
    {
        if (c is CanvasGroup) InputGroupsChanged();
        Changed(c, UIReads.Layout);
    }

    /// <summary>The core's hook for a component added to an object.</summary>
    public void ComponentAdded(Component c)
    {
        ComponentSwitched(c);
        if (c is ITrackedUIElement || c.GetType().Assembly == typeof(UIChangeTracking).Assembly) return;
        if (c is ILayoutElement or ILayoutController)
        {
            HasUntrackedLayout = true;
            _untracked.Add(c.GetType());
        }
        if (c is Graphic)
        {
            HasUntrackedGraphics = true;
            _untracked.Add(c.GetType());
        }
    }
}
