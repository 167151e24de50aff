using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A behaviour on a scene object. The world calls, in creation order within each phase:
/// <see cref="Awake"/> when the component is created (added to an active object, or its object is
/// first switched on), <see cref="OnEnable"/>/<see cref="OnDisable"/> as it is switched on and off,
/// <see cref="Start"/> before its first frame, <see cref="Update"/> once a frame,
/// <see cref="LateUpdate"/> after all per-frame updates, and <see cref="OnDestroy"/> when destroyed.
/// </summary>
public abstract class Component
{
    static readonly ConcurrentDictionary<Type, (bool update, bool late, bool overlay, bool start, LayoutRole layout)> s_overrides = new();

    bool _enabled = true;
    internal List<Routine>? _routines;
    internal bool _awoken, _started, _destroyed, _enabledCalled, _startQueued;
    internal long _creationIndex;
    internal bool _hasUpdate, _hasLateUpdate, _hasOverlay, _hasStart;

    /// <summary>What the component is to the layout, known from its type: read by the layout's loops over every element's components.</summary>
    internal LayoutRole _layoutRole;
    // Membership of the world's per-frame lists (see World.FrameLists): wanted while switched on, held
    // once the lists have caught up, queued while waiting to join.
    internal bool _wantsFrameLists, _inFrameLists, _joinQueued, _asleep;

    GameObject? _gameObject;

    /// <summary>The object the component is on.</summary>
    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not on an object.");

    public World World => GameObject.World;
    public RectTransform RectTransform => GameObject.RectTransform;
    public Time Time => World.Time;
    public Input Input => World.Input;
    public Log Log => World.Services.Log;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed => _destroyed;

    /// <summary>Whether the component takes part in the frame; switching it off calls <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _gameObject?.World.ComponentSwitched(this);
            if (_gameObject == null || _destroyed || !GameObject.ActiveInHierarchy) return;
            if (value) World.EnableComponent(this);
            else World.DisableComponent(this);
        }
    }

    /// <summary>True when enabled, alive and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !_destroyed && _gameObject != null && _gameObject.ActiveInHierarchy;

    /// <summary>
    /// Stops this component's per-frame calls (<see cref="Update"/>, <see cref="LateUpdate"/>,
    /// <see cref="OnOverlay"/>) until <see cref="Wake"/>: for a component that has nothing to do until
    /// something it watches happens. A sleeping component costs a frame nothing; its other calls
    /// (enabling, disabling, destruction, its routines) go on as usual.
    /// </summary>
    protected void Sleep()
    {
        if (_asleep) return;
        _asleep = true;
        _gameObject?.World.UpdateFrameListMembership(this);
    }

    /// <summary>Gives a sleeping component its per-frame calls back, from the next pass over them.</summary>
    protected void Wake()
    {
        if (!_asleep) return;
        _asleep = false;
        _gameObject?.World.UpdateFrameListMembership(this);
    }

    /// <summary>Whether the component is asleep (see <see cref="Sleep"/>).</summary>
    public bool IsAsleep => _asleep;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Draws on the immediate-mode overlay, after the widget tree, each frame.</summary>
    protected virtual void OnOverlay(OverlayContext overlay) { }

    /// <summary>
    /// Sets a field that the UI reads (its layout, its hit tests, its draw bounds: <paramref name="reads"/>)
    /// and, when the value changes, tells the UI, which then redoes only what depends on this element.
    /// The one way a UI type declares what it reads; see <see cref="ITrackedUIElement"/>.
    /// </summary>
    protected void SetTracked<T>(ref T field, T value, UIReads reads = UIReads.Layout)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        ReportUIChanged(reads);
    }

    /// <summary>Tells the UI that something of this component that the given parts of the UI read has changed (for values worked out rather than set).</summary>
    protected void ReportUIChanged(UIReads reads) => _gameObject?.World.UIChanged(this, reads);

    /// <summary>
    /// Says that this component shows something new or goes on moving: the host draws a frame as soon
    /// as the frame rate allows. A component that animates by itself calls it in every frame in which it
    /// moved and stops calling when it rests; the window sleeps once nothing asks.
    /// </summary>
    protected void RequestFrame() => _gameObject?.World.Frames.Request();

    /// <summary>Says that this component will change what it shows after <paramref name="realSeconds"/> of real time (a blink, a tick of a clock).</summary>
    protected void RequestFrameIn(float realSeconds)
    {
        if (_gameObject == null) return;
        var world = _gameObject.World;
        world.Frames.RequestAt(world.Time.RealTotal + Math.Max(0f, realSeconds));
    }

    /// <summary>Something this component draws (not its layout, hits or bounds) changed: the next frame must be drawn.</summary>
    protected void ReportDrawingChanged() => _gameObject?.World.Frames.Request();

    internal bool HasObject => _gameObject != null;

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnOverlay(OverlayContext overlay) => OnOverlay(overlay);

    /// <summary>Starts a routine owned by this component; its first step runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        if (_destroyed || !GameObject.ActiveInHierarchy)
        {
            World.Services.Log.Warning($"A routine cannot start on \"{GameObject.Name}\" because the object is not active.");
            r.Stop();
            return r;
        }
        (_routines ??= new()).Add(r);
        World.AddRoutine(r);
        r.RunStep(World);
        // Started between frames (by a host, a test): the frame of its next step is asked for now; in a
        // frame, the end of the frame asks for every routine.
        if (!World.IsStepping) r.RequestNextStep(World);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Stop();
        _routines?.Remove(routine);
    }

    public void StopAllRoutines()
    {
        if (_routines == null) return;
        var all = _routines.ToArray();
        _routines.Clear();
        foreach (var r in all) r.Stop();
    }

    /// <summary>How many routines of this component are still running.</summary>
    public int RunningRoutineCount => _routines?.Count(r => !r.IsFinished) ?? 0;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public IReadOnlyList<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    internal void Attach(GameObject gameObject)
    {
        _gameObject = gameObject;
        var flags = s_overrides.GetOrAdd(GetType(), static t => (
            Overrides(t, nameof(Update)), Overrides(t, nameof(LateUpdate)), Overrides(t, nameof(OnOverlay), typeof(OverlayContext)), Overrides(t, nameof(Start)),
            RoleOf(t)));
        (_hasUpdate, _hasLateUpdate, _hasOverlay, _hasStart, _layoutRole) = flags;
    }

    static LayoutRole RoleOf(Type t) =>
        (typeof(ILayoutElement).IsAssignableFrom(t) ? LayoutRole.Element : 0) |
        (typeof(ILayoutController).IsAssignableFrom(t) ? LayoutRole.Controller : 0) |
        (typeof(ILayoutSelfController).IsAssignableFrom(t) ? LayoutRole.SelfController : 0);

    static bool Overrides(Type t, string name, params Type[] parameters)
    {
        // The call with exactly these parameters: a type may have others of the same name.
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    /// <summary>A shallow copy with the engine's own bookkeeping reset, for copying templates.</summary>
    internal Component CloneUnattached()
    {
        var c = (Component)MemberwiseClone();
        c._gameObject = null;
        c._routines = null;
        c._awoken = c._started = c._destroyed = c._enabledCalled = c._startQueued = false;
        c._wantsFrameLists = c._inFrameLists = c._joinQueued = c._asleep = false;
        c._creationIndex = 0;
        return c;
    }

    internal void MarkDestroyed()
    {
        _destroyed = true;
        _gameObject?.World.UpdateFrameListMembership(this);
        _gameObject?.World.ComponentSwitched(this);
        StopAllRoutines();
    }

    public override string ToString() => $"{GetType().Name} on {(_gameObject?.Name ?? "nothing")}";
}

/// <summary>Null-safe checks for objects that may have been destroyed.</summary>
public static class AliveExtensions
{
    /// <summary>True when the component exists and has not been destroyed.</summary>
    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed;

    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool IsAlive(this GameObject? g) => g != null && !g.IsDestroyed;
}
