namespace Engine;

/// <summary>
/// A type from outside the engine that lays out, places or draws UI (a layout element or controller, a
/// graphic) implements this to keep the UI's savings on: it promises that everything its layout, hit
/// test and draw bounds read is either tracked by the engine already (rectangles, switches, components
/// added or removed, and the texts of labels on its own element or its children) or reported by it through <see cref="Component.ReportLayoutChanged"/>,
/// <see cref="Component.ReportHitsChanged"/> and <see cref="Component.ReportBoundsChanged"/>.
/// </summary>
public interface ITrackedUIElement
{
}

/// <summary>
/// What the UI keeps to know when its kept results still hold: versions that move when anything a layout
/// pass, a hit test, the draw bounds or the input groups read may have changed. The core feeds it through
/// its hooks (a component added, switched or destroyed, the hierarchy changed, a tracked value set).
/// A type from outside the engine whose inputs cannot be watched (see <see cref="ITrackedUIElement"/>)
/// switches the matching saving off for good, and the log says so once.
/// </summary>
internal sealed class UIChangeTracking
{
    readonly Log _log;

    internal UIChangeTracking(Log log) => _log = log;

    /// <summary>
    /// Moves whenever anything a layout pass reads may have changed: a rectangle, a layout setting, a
    /// text, a component added, switched or destroyed, the hierarchy, the window size or the text
    /// measurer. A layout pass that starts and ends at the same version changed nothing, so the tree it
    /// laid out needs no new pass until the version moves again.
    /// </summary>
    public long LayoutVersion { get; private set; }

    /// <summary>
    /// Moves with <see cref="LayoutVersion"/> and whenever a graphic's draw bounds may have changed
    /// otherwise; the kept draw bounds of subtrees (see SubtreeBounds) are from one epoch only.
    /// </summary>
    public long BoundsEpoch { get; private set; }

    /// <summary>
    /// Moves whenever anything that decides which graphic is under a point may have changed: all that
    /// moves <see cref="LayoutVersion"/>, and also any element moved, a graphic's hit switch, an input
    /// group's settings and a canvas's drawing order.
    /// </summary>
    public long HitVersion { get; private set; }

    /// <summary>Moves whenever an input group's reach may have changed: one added, removed, switched or set; the hierarchy.</summary>
    public long InputGroupVersion { get; private set; }

    /// <summary>Set for good once a graphic of an untracked type from outside the engine is added: it may decide its hits by itself.</summary>
    public bool HasUntrackedGraphics { get; private set; }

    /// <summary>Set for good once an untracked layout element or controller from outside the engine is added: every layout pass runs.</summary>
    public bool HasUntrackedLayout { get; private set; }

    public void LayoutChanged()
    {
        LayoutVersion++;
        HitVersion++;
        BoundsEpoch++;
    }

    public void HierarchyChanged()
    {
        LayoutChanged();
        InputGroupVersion++;
    }

    public void HitsChanged() => HitVersion++;

    public void BoundsChanged() => BoundsEpoch++;

    public void InputGroupsChanged()
    {
        InputGroupVersion++;
        HitVersion++;
    }

    /// <summary>The core's hook for a component added to an object.</summary>
    public void ComponentAdded(Component c)
    {
        LayoutChanged();
        if (c is CanvasGroup) InputGroupsChanged();
        if (c is ITrackedUIElement || c.GetType().Assembly == typeof(UIChangeTracking).Assembly) return;
        if (!HasUntrackedLayout && c is ILayoutElement or ILayoutController)
        {
            HasUntrackedLayout = true;
            _log.Info($"{c.GetType().FullName} lays out UI but does not report its changes ({nameof(ITrackedUIElement)}): from now on every layout pass of this world runs.");
        }
        if (!HasUntrackedGraphics && c is Graphic)
        {
            HasUntrackedGraphics = true;
            _log.Info($"{c.GetType().FullName} draws UI but does not report its changes ({nameof(ITrackedUIElement)}): from now on hit tests are not reused and masks do not skip subtrees in this world.");
        }
    }
}
