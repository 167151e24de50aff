
namespace Engine;

/// <summary>
/// A scene object: a name, an active switch, a place in the hierarchy (parent and ordered children)
/// and its components. Every object has a <see cref="Engine.RectTransform"/> as its first component.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> _components = new();
    internal readonly List<GameObject> _children = new();

    // The kept draw bounds of this object's subtree, in its own space (see SubtreeBounds).
    internal RectF _drawBoundsLocal;
    internal long _drawBoundsEpoch = -1;
    internal byte _drawBoundsKind;
    // The children's draw bounds in this object's space, ordered down the element, for long lists (see SubtreeBounds.ChildRange).
    internal SubtreeBounds.ChildIndex? _childIndex;
    internal long _childIndexEpoch = -1;
    // The layout run (per thread) in which this object last sized itself (see LayoutRebuilder.Control).
    internal long _layoutSizedRun;
    // Layout marks (see UIChangeTracking.MarkLayout): something this element's layout reads changed;
    // this element or one below it is marked. The pass that last took the element in, the size it had
    // then (NaN before its first), and whether that pass asked for its layout sizes.
    internal bool _layoutDirty = true, _layoutDirtyBelow = true, _layoutMeasured;
    internal long _layoutPassStamp;
    // Whether the last layout pass found a layout controller on this object (see LayoutRebuilder.Collect).
    internal bool _layoutControls = true;
    // The kind of row this object is in a recycling list (see RecyclingList.SetKind); copies of a template take it.
    internal ListRowKind? _rowKind;
    // The look a recycling list lends this row now (see RecyclingList).
    internal GameObject? _listLook;
    // When set, the only children that can draw or catch hits (a recycling list's rows with looks and its
    // rows that are their own look); the others are passed over by the draw, the hit test and the bounds.
    internal List<GameObject>? _drawnChildren;
    internal System.Numerics.Vector2 _laidOutSize = new(float.NaN);
    // The sizes of this element that its parent's controller last laid it out by.
    internal LayoutRebuilder.Sizes _laidOutSizes;
    // The rectangles (in the object's own space) that the kept draw bounds and child index were made for.
    internal RectF _drawBoundsRect, _childIndexRect;
    // This object's place in its parent's child order (see SubtreeBounds.ChildIndex), -1 when in none.
    internal int _childIndexSlot = -1;
    bool _activeSelf = true;

    internal GameObject(World world, string name)
    {
        World = world;
        Name = name;
    }

    public World World { get; }
    public string Name { get; set; }

    /// <summary>The object's own switch.</summary>
    public bool ActiveSelf => _activeSelf;

    int _activeVersion = -1;
    bool _activeCached;

    /// <summary>True when this object and all its parents are switched on.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Cached until any switch, parent or destruction in the world changes.
            int v = World.HierarchyVersion;
            if (_activeVersion != v)
            {
                _activeCached = _activeSelf && !IsDestroyed && (Parent == null || Parent.ActiveInHierarchy);
                _activeVersion = v;
            }
            return _activeCached;
        }
    }

    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;

    /// <summary>True once destroyed (at the end of the frame in which it was asked for).</summary>
    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set
        {
            _isDestroyed = value;
            World.HierarchyChanged(this);
        }
    }

    bool _isDestroyed;

    /// <summary>True when asked to be destroyed this frame.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>Kept when another scene is loaded.</summary>
    public bool SurvivesSceneLoads { get; private set; }

    public RectTransform RectTransform => (RectTransform)_components[0];

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Switches the object on or off; components below it are enabled or disabled to match.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        bool parentActive = Parent == null || Parent.ActiveInHierarchy;
        _activeSelf = active;
        World.HierarchyChanged(this);
        if (parentActive) World.OnHierarchyActivityChanged(this, active);
    }

    /// <summary>Moves the object under another parent (or to the root), last among its new siblings. Local placement is kept.</summary>
    public void SetParent(GameObject? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException("An object cannot be put under itself.");
        }
        bool wasActive = ActiveInHierarchy;
        if (Parent != null)
        {
            World.HierarchyChanged(this);
            Parent._children.Remove(this);
        }
        else World.RemoveRoot(this);
        Parent = parent;
        World.HierarchyChanged(this);
        if (parent != null)
        {
            parent._children.Add(this);
            SurvivesSceneLoads = false;
        }
        else World.AddRoot(this);
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) World.OnHierarchyActivityChanged(this, isActive);
    }

    /// <summary>The object's place among its siblings (0 is drawn first).</summary>
    public int SiblingIndex
    {
        get => Parent != null ? Parent._children.IndexOf(this) : World.RootIndexOf(this);
        set
        {
            var list = Parent != null ? Parent._children : World.RootList;
            // Already last (a new child put at the end): nothing moves, and no search of a long list.
            if (value >= list.Count - 1 && list.Count > 0 && ReferenceEquals(list[^1], this)) return;
            // Searched from the end: an object moved is mostly one just added there, and a search from
            // the front made each such move cost the whole list of its siblings.
            int at = list.LastIndexOf(this);
            if (at < 0) return;
            int to = Math.Clamp(value, 0, list.Count - 1);
            if (to == at) return;
            list.RemoveAt(at);
            list.Insert(to, this);
            World.HierarchyChanged(this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Keeps this object (moved to the root) when another scene is loaded.</summary>
    public void DontDestroyOnLoad()
    {
        if (Parent != null) SetParent(null);
        SurvivesSceneLoads = true;
    }

    public T AddComponent<T>() where T : Component, new() => (T)World.AddComponent(this, new T());

    public Component AddComponent(Component component) => World.AddComponent(this, component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (!c._destroyed && c is T t) return t;
        }
        return null;
    }

    public IReadOnlyList<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (!c._destroyed && c is T t) list.Add(t);
        }
        return list;
    }

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public IReadOnlyList<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject g, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !g.ActiveInHierarchy) return;
            foreach (var c in g._components)
            {
                if (!c._destroyed && c is T t) list.Add(t);
            }
            foreach (var child in g._children) Collect(child, list, includeInactive);
        }
    }

    /// <summary>The first component of the type on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var g = this; g != null; g = g.Parent)
        {
            var c = g.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first child with the name (for building scenes; not for run-time look-ups).</summary>
    public GameObject? FindChild(string name) => _children.FirstOrDefault(c => c.Name == name);

    /// <summary>This object and everything below it, parents before children.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
        {
            foreach (var d in child.SelfAndDescendants()) yield return d;
        }
    }

    internal void SetActiveSelfRaw(bool active)
    {
        _activeSelf = active;
        World.HierarchyChanged(this);
    }

    public override string ToString() => Name;
}
