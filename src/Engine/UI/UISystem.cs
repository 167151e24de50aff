using System.Numerics;

namespace Engine;

/// <summary>
/// The UI state of one world: its canvases, its event system and the text measurer that layout uses.
/// The world lays the canvases out and dispatches pointer events at the start of each frame (after
/// the creation calls, before the per-frame updates), and draws them in <see cref="Draw"/>.
/// </summary>
public sealed partial class UISystem
{
    readonly World _world;
    readonly List<Canvas> _canvases = new();
    long _serial;
    readonly RecordingRenderer _estimate = new();

    internal UISystem(World world)
    {
        _world = world;
        Changes = new UIChangeTracking(world.Frames);
        // Components added before the UI system was first asked for are looked at now.
        foreach (var c in world.AllComponents)
            if (!c.IsDestroyed) Changes.ComponentAdded(c);
        EventSystem = new EventSystem(world, this);
        Focus = new FocusNavigator(world, this);
    }

    /// <summary>The keyboard's focus and its way through the controls.</summary>
    public FocusNavigator Focus { get; }

    /// <summary>How the focus ring, tooltips and scroll bars look; an app sets its theme here.</summary>
    public UIOverlayStyle OverlayStyle { get; set; } = UIOverlayStyle.Default;

    /// <summary>The versions against which the UI's kept layout, hits and bounds are checked.</summary>
    internal UIChangeTracking Changes { get; }

    /// <summary>
    /// The types from outside the engine that take part in layout or hit tests without saying what they
    /// read (<see cref="ITrackedUIElement"/>): while any is present, this world lays every tree out whole
    /// each frame and tests every hit afresh. An app keeps this empty.
    /// </summary>
    public IReadOnlyCollection<Type> UntrackedTypes => Changes.UntrackedTypes;

    /// <summary>Turns input into pointer events for the widgets.</summary>
    public EventSystem EventSystem { get; }

    /// <summary>
    /// Measures text for layout and preferred sizes. A host sets it to its renderer; until then the
    /// first renderer handed to <see cref="Draw"/> is used, and before that an estimate
    /// (half the font size per character, 1.2 sizes per line).
    /// </summary>
    public IRenderer? TextMeasurer
    {
        get => _textMeasurer;
        set
        {
            if (!ReferenceEquals(_textMeasurer, value)) _world.EverythingChanged();
            _textMeasurer = value;
        }
    }

    IRenderer? _textMeasurer;

    internal IRenderer Measurer => TextMeasurer ?? _estimate;

    // Measured sizes by string, font size, weight, line spacing and wrap width, shared by every label of
    // the world: a list of cards measures the same button labels and headings again and again. Two
    // generations, so the texts in use stay while those of destroyed widgets age out.
    readonly record struct MeasureKey(string Text, float FontSize, bool Bold, bool Wrap, float LineSpacing, float WrapWidth);
    Dictionary<MeasureKey, Vector2> _measured = new(), _measuredBefore = new();
    IRenderer? _measuredWith;
    const int MEASURED_PER_GENERATION = 16384;

    /// <summary>The size of a text in the style (font size in UI units), wrapped at <paramref name="wrapWidth"/> (0: no wrapping).</summary>
    internal Vector2 MeasureText(string text, in TextStyle style, float wrapWidth)
    {
        var measurer = Measurer;
        if (!ReferenceEquals(measurer, _measuredWith))
        {
            _measured.Clear();
            _measuredBefore.Clear();
            _measuredWith = measurer;
        }
        var key = new MeasureKey(text, style.FontSize, style.Bold, style.Wrap, style.LineSpacing, style.Wrap ? wrapWidth : 0f);
        if (_measured.TryGetValue(key, out var size)) return size;
        if (_measuredBefore.Remove(key, out size))
        {
            _measured[key] = size;
            return size;
        }
        size = measurer.MeasureText(text, style, wrapWidth);
        if (_measured.Count >= MEASURED_PER_GENERATION)
        {
            (_measured, _measuredBefore) = (_measuredBefore, _measured);
            _measured.Clear();
        }
        _measured[key] = size;
        return size;
    }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.EnableSerial = ++_serial;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>The root canvases that are showing, in drawing order (bottom first).</summary>
    public IReadOnlyList<Canvas> RootCanvases()
    {
        var list = new List<Canvas>();
        foreach (var c in _canvases)
        {
            if (c.IsDestroyed || !c.Enabled || !c.GameObject.ActiveInHierarchy || !c.IsRootCanvas) continue;
            list.Add(c);
        }
        list.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.EnableSerial.CompareTo(b.EnableSerial));
        return list;
    }

    /// <summary>Fits every root canvas to the window and runs the layout groups and size fitters below it.</summary>
    public void UpdateLayout()
    {
        var screen = _world.ScreenSize;
        foreach (var canvas in RootCanvases())
        {
            canvas.FitToScreen(screen);
            LayoutRebuilder.Rebuild(canvas.RectTransform);
        }
        Changes.WholeLayoutPending = false;
    }

    /// <summary>The frame's UI step: layout, then pointer events.</summary>
    internal void ProcessFrame()
    {
        UpdateLayout();
        RefreshTints();
        EventSystem.Process();
        Focus.Process();
        // The shape the element under the mouse asks for (the one holding the press while a button is held).
        RequestedCursor = EventSystem.CursorUnderMouse();
    }

    // The switched-on controls, whose tints follow the input groups above them.
    readonly HashSet<Selectable> _tinted = new(ReferenceEqualityComparer.Instance);
    long _tintedAt = -1;

    internal void TrackTint(Selectable s) => _tinted.Add(s);
    internal void UntrackTint(Selectable s) => _tinted.Remove(s);

    /// <summary>Tints the controls again when an input group (or the hierarchy) changed since they were last tinted.</summary>
    internal void RefreshTints()
    {
        long version = Changes.InputGroupVersion;
        if (_tintedAt == version) return;
        _tintedAt = version;
        foreach (var s in _tinted) s.ApplyTint();
    }

    /// <summary>Draws every canvas, bottom first, each depth-first in sibling order.</summary>
    public void Draw(IRenderer renderer)
    {
        TextMeasurer ??= renderer;
        UpdateLayout();
        RefreshTints();
        var context = new UIDrawContext(renderer, _world.ScreenSize);
        foreach (var canvas in RootCanvases()) DrawTree(canvas.GameObject, ElementFrame.Of(canvas.RectTransform), context, 1f, null);
        UIOverlays.DrawFocusRing(this, context);
        UIOverlays.DrawTooltip(this, context);
    }

    /// <summary>The tooltip on show now, or none.</summary>
    public Tooltip? ShownTooltip { get; internal set; }

    void DrawTree(GameObject obj, in ElementFrame frame, UIDrawContext context, float alpha, RectF? clip)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var components = obj._components;
        bool anyGraphic = false;
        foreach (var c in components)
        {
            if (c is CanvasGroup group)
            {
                if (group.Enabled && !group.IsDestroyed) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            }
            else if (!anyGraphic && c is Graphic) anyGraphic = true;
        }
        if (anyGraphic) foreach (var c in components)
        {
            if (c is not Graphic graphic || !graphic.Enabled || graphic.IsDestroyed) continue;
            // Nothing is drawn for a graphic that lies wholly outside the masks above it.
            if (clip is { } limit && !graphic.GetDrawBounds(frame).Overlaps(limit)) continue;
            context.Alpha = alpha;
            context.Frame = frame;
            context.ElementRect = frame.WorldRect;
            graphic.OnDraw(context);
        }
        bool masked = HasMask(obj);
        if (masked)
        {
            var rect = frame.WorldRect;
            var inner = clip is { } outer ? outer.Intersect(rect) : rect;
            if (inner.Width <= 0f || inner.Height <= 0f) return;
            context.Renderer.PushClip(context.ToScreen(rect));
            clip = inner;
        }
        bool skipOutside = clip != null && !Changes.HasUntrackedGraphics;
        var children = obj._drawnChildren ?? obj._children;
        // Inside a mask, the children of a long list that can draw within it are found by a search.
        if (obj._drawnChildren == null && skipOutside && SubtreeBounds.ChildRange(obj, frame, clip!.Value, out var index, out int from, out int to))
        {
            for (int k = from; k < to; k++)
            {
                var child = children[index.Children[k]];
                var childFrame = frame.Child(child.RectTransform);
                if (!SubtreeBounds.MayDrawInside(child, childFrame, clip.Value)) continue;
                DrawTree(child, childFrame, context, alpha, clip);
            }
        }
        else
        {
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                var childFrame = frame.Child(child.RectTransform);
                // Inside a mask, a subtree that cannot draw within it is passed over whole.
                if (skipOutside && !SubtreeBounds.MayDrawInside(child, childFrame, clip!.Value)) continue;
                DrawTree(child, childFrame, context, alpha, clip);
            }
        }
        if (masked) context.Renderer.PopClip();
    }

    static bool HasMask(GameObject obj)
    {
        foreach (var c in obj.EachComponent())
            if (c is RectMask m && m.Enabled && !m.IsDestroyed) return true;
        return false;
    }

    /// <summary>
    /// The topmost graphic under a screen point (pixels, y up) that catches hits: a raycast target on an
    /// active element, not under an input group that lets hits through, and inside every mask above it.
    /// </summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        // The pointer is looked up every frame, mostly at the same point over the same scene: the
        // last answer stands while nothing that decides hits has changed.
        long version = Changes.HitVersion;
        if (_lastHitValid && _lastHitVersion == version && _lastHitPoint.Equals(screenPoint) && !Changes.HasUntrackedGraphics) return _lastHit;
        var hit = RaycastCanvases(screenPoint);
        _lastHit = hit;
        _lastHitPoint = screenPoint;
        _lastHitVersion = version;
        _lastHitValid = Changes.HitVersion == version;
        return hit;
    }

    Graphic? _lastHit;
    Vector2 _lastHitPoint;
    long _lastHitVersion;
    bool _lastHitValid;

    Graphic? RaycastCanvases(Vector2 screenPoint)
    {
        var canvases = RootCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var hit = RaycastTree(canvases[i].GameObject, ElementFrame.Of(canvases[i].RectTransform), screenPoint, true, !Changes.HasUntrackedGraphics);
            if (hit != null) return hit;
        }
        return null;
    }

    // Nothing catches hits outside where it can draw (for the engine's own graphics), so a subtree
    // whose draw bounds miss the point is passed over whole when every graphic is the engine's.
    static Graphic? RaycastChild(GameObject child, in ElementFrame childFrame, Vector2 p, bool allowed, RectF probe) =>
        SubtreeBounds.MayDrawInside(child, childFrame, probe) ? RaycastTree(child, childFrame, p, allowed, true) : null;

    static Graphic? RaycastTree(GameObject obj, in ElementFrame frame, Vector2 p, bool allowed, bool skipMisses)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return null;
        foreach (var c in obj.EachComponent())
        {
            if (c is CanvasGroup group && group.Enabled && !group.IsDestroyed)
                allowed = group.IgnoreParentGroups ? group.BlocksRaycasts : allowed && group.BlocksRaycasts;
        }
        if (HasMask(obj) && !frame.WorldRect.Contains(p)) return null;
        // Children are drawn after their parent, later siblings after earlier ones: look from the top down.
        var children = obj._drawnChildren ?? obj._children;
        var probe = new RectF(p.X - 1f, p.Y - 1f, 2f, 2f);
        if (obj._drawnChildren == null && skipMisses && SubtreeBounds.ChildRange(obj, frame, probe, out var index, out int from, out int to))
        {
            for (int k = to - 1; k >= from; k--)
            {
                var child = children[index.Children[k]];
                var hit = RaycastChild(child, frame.Child(child.RectTransform), p, allowed, probe);
                if (hit != null) return hit;
            }
        }
        else
        {
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i];
                var hit = skipMisses
                    ? RaycastChild(child, frame.Child(child.RectTransform), p, allowed, probe)
                    : RaycastTree(child, frame.Child(child.RectTransform), p, allowed, false);
                if (hit != null) return hit;
            }
        }
        if (!allowed) return null;
        var components = obj._components;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic g && g.Enabled && !g.IsDestroyed && g.CatchesHits && g.HitTest(p, frame)) return g;
        }
        return null;
    }
}
