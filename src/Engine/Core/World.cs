using System.Numerics;

namespace Engine;

/// <summary>
/// All the state of one running engine: scene objects, components, routines, time, input, scenes and
/// services. A frame is <see cref="Step(float)"/>, then <see cref="Draw"/>; the engine never reads a clock.
/// Frame order: read input, pending creation and before-first-frame calls, pointer events, per-frame
/// updates, routines, after-update calls, destructions, scene switches.
/// </summary>
public sealed partial class World
{
    readonly List<GameObject> _roots = new();
    readonly List<Component> _components = new();
    readonly List<Component> _updating = new();
    readonly List<Component> _lateUpdating = new();
    readonly List<Component> _overlaying = new();
    readonly List<Component> _pendingStart = new();
    readonly List<Routine> _routines = new();
    readonly List<object> _pendingDestroy = new();
    long _creationCounter;
    int _destroyedSinceCompaction;
    bool _inStep;

    public World(Services services, Vector2? screenSize = null)
    {
        Services = services;
        Input = new Input(Frames);
        services.Textures.Frames = Frames;
        ScreenSize = screenSize ?? new Vector2(1080, 1920);
        Scenes = new SceneManager(this);
    }

    public Services Services { get; }
    public Time Time { get; } = new();
    public Input Input { get; }

    /// <summary>Whether the window should show a new frame, now or at a time (see <see cref="FrameRequests"/>).</summary>
    public FrameRequests Frames { get; } = new();
    public SceneManager Scenes { get; }

    /// <summary>The window's drawable size in pixels.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (_screenSize != value) EverythingChanged();
            _screenSize = value;
        }
    }

    Vector2 _screenSize;

    /// <summary>True while a frame is being stepped.</summary>
    public bool IsStepping => _inStep;

    /// <summary>Changes whenever an object's switch, parent or life changes; objects cache their activity against it.</summary>
    internal int HierarchyVersion { get; private set; }
    internal void HierarchyChanged(GameObject obj)
    {
        HierarchyVersion++;
        Frames.Request();
        _ui?.Changes.HierarchyChanged(obj);
    }

    // The core's hooks into the UI's change tracking (see UIChangeTracking), which the UI system owns:
    // something a layout pass, a hit test or the draw bounds read may have changed.
    internal void UIChanged(Component c, UIReads reads) => _ui?.Changes.Changed(c, reads);
    internal void ComponentSwitched(Component c) => _ui?.Changes.ComponentSwitched(c);
    internal void UIElementChanged(GameObject g) => _ui?.Changes.ElementChanged(g);
    internal void UIElementMoved(GameObject g) => _ui?.Changes.ElementMoved(g);
    internal void EverythingChanged() => _ui?.Changes.EverythingChanged();

    /// <summary>Every component of the world, living or destroyed since the last compaction (for the UI system's first look).</summary>
    internal List<Component> AllComponents => _components;

    public IReadOnlyList<GameObject> RootObjects => _roots;
    internal List<GameObject> RootList => _roots;
    internal void AddRoot(GameObject g) => _roots.Add(g);
    internal void RemoveRoot(GameObject g) => _roots.Remove(g);
    internal int RootIndexOf(GameObject g) => _roots.IndexOf(g);

    /// <summary>Makes an empty, active object (with its rectangle) under the parent, or at the root.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var g = new GameObject(this, name);
        if (parent != null && (parent.IsDestroyed || parent.World != this)) throw new ArgumentException("The parent is not a living object of this world.", nameof(parent));
        if (parent == null) _roots.Add(g);
        else
        {
            // Set the parent field through SetParent's path without an activity change: the new object has no components yet.
            _roots.Add(g);
            g.SetParent(parent);
        }
        AddComponent(g, new RectTransform());
        return g;
    }

    internal Component AddComponent(GameObject g, Component c)
    {
        if (g.IsDestroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        if (c is RectTransform && g._components.Count > 0) throw new InvalidOperationException("An object has exactly one rectangle.");
        c.Attach(g);
        c._creationIndex = ++_creationCounter;
        g._components.Add(c);
        _components.Add(c);
        _ui?.Changes.ComponentAdded(c);
        if (g.ActiveInHierarchy) Awaken(c);
        return c;
    }

    void Awaken(Component c)
    {
        if (c._awoken || c._destroyed) return;
        c._awoken = true;
        Guard(c, "creation", static c => c.CallAwake());
        if (c.Enabled && !c._destroyed && c.GameObject.ActiveInHierarchy) CallEnable(c);
    }

    void CallEnable(Component c)
    {
        c._enabledCalled = true;
        UpdateFrameListMembership(c);
        // A flag on the component, not a search of the list: the list holds every component of a
        // freshly built tree until the next frame, and a search per component made building quadratic.
        // Queued before its enabling call, so what that call creates queues after it, in creation
        // order, and the next frame's starts need no sorting.
        if (!c._started && !c._startQueued && !c._hasStart && !c._hasUpdate && !c._hasLateUpdate)
        {
            // Nothing to start and no per-frame call to hold back until the start: started at once,
            // so switching on a list of thousands of such components queues none of them.
            c._started = true;
        }
        else if (!c._started && !c._startQueued)
        {
            c._startQueued = true;
            _pendingStart.Add(c);
        }
        Guard(c, "enabling", static c => c.CallOnEnable());
    }

    void CallDisable(Component c)
    {
        if (!c._enabledCalled) return;
        c._enabledCalled = false;
        UpdateFrameListMembership(c);
        Guard(c, "disabling", static c => c.CallOnDisable());
    }

    internal void EnableComponent(Component c)
    {
        if (!c._awoken) Awaken(c);
        else CallEnable(c);
    }

    internal void DisableComponent(Component c) => CallDisable(c);

    internal void OnHierarchyActivityChanged(GameObject root, bool nowActive) => VisitActivity(root, nowActive, isRoot: true);

    void VisitActivity(GameObject g, bool nowActive, bool isRoot)
    {
        // The object whose switch changed is visited whatever its own switch; below it, switched-off objects keep their state.
        if (g.IsDestroyed || (!isRoot && !g.ActiveSelf)) return;
        // By index, without copying the lists: a creation call may add components or children, which
        // are then visited too (or were woken already when added, which the flags tell).
        var components = g._components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c._destroyed) continue;
            if (nowActive)
            {
                if (!c._awoken) Awaken(c);
                else if (c.Enabled && !c._enabledCalled) CallEnable(c);
            }
            else
            {
                if (c._awoken && c.Enabled) CallDisable(c);
                c.StopAllRoutines();
            }
        }
        var children = g._children;
        for (int i = 0; i < children.Count; i++) VisitActivity(children[i], nowActive, isRoot: false);
    }

    internal void AddRoutine(Routine r) => _routines.Add(r);

    /// <summary>Copies a template (an object and everything below it) under the parent. See <see cref="Instantiate(GameObject, GameObject?)"/>.</summary>
    public GameObject Instantiate(GameObject template, GameObject? parent) => TemplateCopier.Copy(this, template, parent);

    /// <summary>Copies a template and returns the copy's component that corresponds to <paramref name="component"/>.</summary>
    public T Instantiate<T>(T component, GameObject? parent) where T : Component
    {
        _ = TemplateCopier.Copy(this, component.GameObject, parent, component, out var copy);
        return (T)copy!;
    }

    /// <summary>Asks for the object and everything below it to be destroyed at the end of the frame.</summary>
    public void Destroy(GameObject? g)
    {
        if (g == null || g.IsDestroyed || g.IsDestroyRequested) return;
        g.IsDestroyRequested = true;
        _pendingDestroy.Add(g);
    }

    /// <summary>Asks for the component to be destroyed at the end of the frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c._destroyed) return;
        if (c is RectTransform) throw new InvalidOperationException("An object's rectangle cannot be destroyed; destroy the object.");
        if (!_pendingDestroy.Contains(c)) _pendingDestroy.Add(c);
    }

    /// <summary>Destroys at once, outside the frame order (used by scene switches and hosts).</summary>
    public void DestroyImmediate(GameObject g)
    {
        DestroyNow(g);
        RemoveDestroyedChildren();
    }

    void DestroyNow(GameObject g)
    {
        if (g.IsDestroyed) return;
        var nodes = g.SelfAndDescendants().ToList();
        foreach (var n in nodes)
        {
            if (!n.ActiveInHierarchy) continue;
            foreach (var c in n._components.ToArray())
            {
                if (!c._destroyed && c._awoken && c.Enabled) CallDisable(c);
            }
        }
        foreach (var n in nodes)
        {
            foreach (var c in n._components.ToArray())
            {
                if (c._destroyed) continue;
                c.StopAllRoutines();
                if (c._awoken) Guard(c, "destruction", static c => c.CallOnDestroy());
                c.MarkDestroyed();
                _destroyedSinceCompaction++;
            }
        }
        // Taken out of its parent's children with the rest of the batch (see ApplyDestructions): one by
        // one, clearing a list of thousands moved the rest of the list for each.
        if (g.Parent != null) _parentsToCompact.Add(g.Parent);
        else _roots.Remove(g);
        foreach (var n in nodes) n.IsDestroyed = true;
    }

    readonly HashSet<GameObject> _parentsToCompact = new(ReferenceEqualityComparer.Instance);

    void RemoveDestroyedChildren()
    {
        foreach (var parent in _parentsToCompact) parent._children.RemoveAll(static c => c.IsDestroyed);
        _parentsToCompact.Clear();
    }

    void DestroyNow(Component c)
    {
        if (c._destroyed) return;
        if (c._awoken && c.Enabled && c.GameObject.ActiveInHierarchy) CallDisable(c);
        c.StopAllRoutines();
        if (c._awoken) Guard(c, "destruction", static c => c.CallOnDestroy());
        c.MarkDestroyed();
        c.GameObject._components.Remove(c);
        _destroyedSinceCompaction++;
    }

    /// <summary>Destroys every root object that does not survive scene loads.</summary>
    internal void DestroySceneObjects()
    {
        foreach (var g in _roots.ToArray())
        {
            if (!g.SurvivesSceneLoads) DestroyNow(g);
        }
        RemoveDestroyedChildren();
    }

    /// <summary>Steps one frame of the given real length.</summary>
    public void Step(float elapsedRealSeconds) => Step(elapsedRealSeconds, elapsedRealSeconds);

    /// <summary>
    /// Steps one frame of <paramref name="frameSeconds"/> (the frame times components read) while the
    /// world's clocks move on by <paramref name="clockSeconds"/>: after a spell in which nothing was
    /// stepped, the clocks catch up with the whole spell (a wait of real time still ends on time) but
    /// the frame is one frame long, so nothing that starts moving in it jumps by the spell.
    /// </summary>
    public void Step(float frameSeconds, double clockSeconds)
    {
        if (_inStep) throw new InvalidOperationException("A frame is already being stepped.");
        _inStep = true;
        try
        {
            Time.Advance(frameSeconds, clockSeconds);
            Frames.BeginStep(Time.RealTotal);
            Input.BeginFrame();
            RunPendingStarts();
            DispatchPointerEvents();
            RunUpdates(late: false);
            RunRoutines();
            RunUpdates(late: true);
            ApplyDestructions();
            Scenes.ProcessEndOfFrame();
            ApplyDestructions();
            AfterFrame();
            Compact();
            RequestFramesForRoutines();
        }
        finally
        {
            _inStep = false;
        }
    }

    void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Mostly queued in creation order already (a freshly built tree): sorted only when it is not.
        var batch = _pendingStart.ToList();
        for (int i = 1; i < batch.Count; i++)
        {
            if (batch[i - 1]._creationIndex > batch[i]._creationIndex)
            {
                batch.Sort(static (a, b) => a._creationIndex.CompareTo(b._creationIndex));
                break;
            }
        }
        _pendingStart.Clear();
        foreach (var c in batch) c._startQueued = false;
        foreach (var c in batch)
        {
            if (c._started) continue;
            if (!c.IsActiveAndEnabled) continue; // started when next enabled
            c._started = true;
            Guard(c, "start", static c => c.CallStart());
        }
    }

    // The component whose per-frame call is running, so a failure can be reported and the pass go on
    // after it. The pass itself has no exception handler inside its loop, which keeps the loop tight.
    int _updateCursor;

    void RunUpdates(bool late)
    {
        SyncFrameLists();
        var list = late ? _lateUpdating : _updating;
        int count = list.Count;
        _updateCursor = 0;
        while (_updateCursor < count)
        {
            try
            {
                if (late) RunLateUpdateRange(list, count);
                else RunUpdateRange(list, count);
            }
            catch (Exception e)
            {
                Report(list[_updateCursor], late ? "after-update" : "update", e);
                _updateCursor++;
            }
        }
    }

    void RunUpdateRange(List<Component> list, int count)
    {
        for (int i = _updateCursor; i < count; i++)
        {
            var c = list[i];
            // Wanted in the lists: switched on, alive and awake (one flag, kept by the lists' bookkeeping).
            if (!c._wantsFrameLists || !c._started) continue;
            _updateCursor = i;
            c.CallUpdate();
        }
        _updateCursor = count;
    }

    void RunLateUpdateRange(List<Component> list, int count)
    {
        for (int i = _updateCursor; i < count; i++)
        {
            var c = list[i];
            if (!c._wantsFrameLists || !c._started) continue;
            _updateCursor = i;
            c.CallLateUpdate();
        }
        _updateCursor = count;
    }

    void RunRoutines()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsReady(this)) r.RunStep(this);
        }
        if (_routines.Count > 0) _routines.RemoveAll(r => r.IsFinished);
    }

    // Every routine still running says when it wants its next step: a frame wait or a condition to
    // check wants the next frame, a timed wait the moment it ends.
    void RequestFramesForRoutines()
    {
        for (int i = 0; i < _routines.Count; i++) _routines[i].RequestNextStep(this);
    }

    void ApplyDestructions()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            try
            {
                foreach (var item in batch)
                {
                    if (item is GameObject g) DestroyNow(g);
                    else if (item is Component c) DestroyNow(c);
                }
            }
            finally
            {
                RemoveDestroyedChildren();
            }
        }
    }

    void Compact()
    {
        if (_destroyedSinceCompaction == 0) return;
        _components.RemoveAll(c => c._destroyed);
        _pendingStart.RemoveAll(c => c._destroyed);
        _destroyedSinceCompaction = 0;
        foreach (var c in _components) c._routines?.RemoveAll(r => r.IsFinished);
    }

    /// <summary>Draws the widget tree and then the immediate-mode overlay.</summary>
    public void Draw(IRenderer renderer)
    {
        DrawWidgets(renderer);
        SyncFrameLists();
        var overlay = new OverlayContext(renderer, ScreenSize);
        // Only the components that draw an overlay, in creation order like all components.
        int count = _overlaying.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _overlaying[i];
            if (c.IsActiveAndEnabled) DrawOverlay(c, overlay);
        }
    }

    // Apart from the loop, so the loop allocates nothing for components that draw no overlay.
    void DrawOverlay(Component c, OverlayContext overlay)
    {
        try
        {
            c.CallOnOverlay(overlay);
        }
        catch (Exception e)
        {
            Report(c, "overlay", e);
        }
    }

    /// <summary>Sends pointer events to the widgets (the UI part of the world fills it in).</summary>
    partial void DispatchPointerEvents();

    /// <summary>Brings what follows the frame's changes up to date, destructions included (the UI part of the world fills it in).</summary>
    partial void AfterFrame();

    /// <summary>Draws every canvas (the UI part of the world fills it in).</summary>
    partial void DrawWidgets(IRenderer renderer);

    /// <summary>Every living component of the type, in creation order.</summary>
    public IReadOnlyList<T> FindAll<T>() where T : class => _components.Where(c => !c._destroyed).OfType<T>().ToList();

    /// <summary>The number of living components (for diagnostics and benchmarks).</summary>
    public int ComponentCount => _components.Count(c => !c._destroyed);

    // The call is a static lambda, so guarding the calls of thousands of components allocates nothing.
    void Guard(Component c, string phase, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Report(c, phase, e);
        }
    }

    void Report(Component c, string phase, Exception e) =>
        Services.Log.Error($"{c.GetType().Name} on \"{c.GameObject.Name}\" failed during {phase}: {e}");
}
