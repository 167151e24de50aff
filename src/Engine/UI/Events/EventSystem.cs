using System.Numerics;

namespace Engine;

/// <summary>
/// Turns the frame's input into pointer events. Each finger is a pointer of its own; the mouse is one
/// more pointer, used while no finger touches the screen. A pointer's events go to the topmost graphic
/// under it that catches hits (see <see cref="UISystem.Raycast"/>) and from there to the nearest element,
/// that graphic's own or one of its parents, with a handler for that event.
/// </summary>
public sealed class EventSystem
{
    readonly World _world;
    readonly UISystem _ui;
    readonly Dictionary<int, PointerEventData> _pointers = new();
    readonly HashSet<int> _seenTouches = new();
    readonly List<int> _goneFingers = new();
    GameObject? _lastPress;
    float _lastPressTime;
    int _clickCount;

    internal EventSystem(World world, UISystem ui)
    {
        _world = world;
        _ui = ui;
    }

    /// <summary>How far (pixels) a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Longest gap (seconds of real time) between two clicks that counts as a double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The control that has the keyboard (an input field being edited), or none.</summary>
    public GameObject? CurrentSelected { get; private set; }

    /// <summary>Gives the keyboard to an element (none: to nobody). The previous holder is told through <see cref="ISelectHandler"/>.</summary>
    public void SetSelected(GameObject? obj)
    {
        if (CurrentSelected == obj) return;
        var previous = CurrentSelected;
        CurrentSelected = obj;
        if (previous != null && !previous.IsDestroyed)
            foreach (var h in Handlers<ISelectHandler>(previous)) Safe(() => h.OnDeselect());
        if (obj != null)
            foreach (var h in Handlers<ISelectHandler>(obj)) Safe(() => h.OnSelect());
    }

    /// <summary>Whether the given pointer (default: the mouse or the first finger) is over a graphic that catches hits.</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerEventData.MOUSE_POINTER_ID) =>
        _pointers.TryGetValue(pointerId, out var p) ? p.PointerEnter != null
        : pointerId == PointerEventData.MOUSE_POINTER_ID && _ui.Raycast(_world.Input.MousePosition) != null;

    /// <summary>The pointers known now (pressed or hovering).</summary>
    public IEnumerable<PointerEventData> Pointers => _pointers.Values;

    internal void Process()
    {
        var input = _world.Input;
        _seenTouches.Clear();
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            _seenTouches.Add(t.FingerId);
            bool known = _pointers.ContainsKey(t.FingerId);
            bool pressed = t.Phase == TouchPhase.Began || !known;
            bool released = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // A finger id that begins again ends its earlier press first.
            if (known && t.Phase == TouchPhase.Began) ProcessPointer(_pointers[t.FingerId], t.Position, PointerButton.Left, false, true);
            var data = GetPointer(t.FingerId);
            // A touch that begins and ends within one frame is a press and a release in that frame.
            ProcessPointer(data, t.Position, PointerButton.Left, pressed, released);
            if (released)
            {
                Exit(data);
                _pointers.Remove(t.FingerId);
            }
        }
        // A finger that disappeared without an ended phase (multi-touch switched off, say) is released.
        _goneFingers.Clear();
        foreach (var k in _pointers.Keys)
            if (k >= 0 && !_seenTouches.Contains(k)) _goneFingers.Add(k);
        foreach (var id in _goneFingers)
        {
            var data = _pointers[id];
            ProcessPointer(data, data.Position, PointerButton.Left, false, true);
            Exit(data);
            _pointers.Remove(id);
        }

        if (_seenTouches.Count == 0)
        {
            var mouse = GetPointer(PointerEventData.MOUSE_POINTER_ID);
            var pos = input.MousePosition;
            // The left button drives presses, clicks and drags; the other buttons only press and click.
            for (int b = 0; b < 3; b++)
            {
                bool down = input.GetMouseButtonDown(b), up = input.GetMouseButtonUp(b);
                // Down and up in one frame with the button held now: the earlier press ended first.
                if (b == 0 && down && up && input.GetMouseButton(0))
                {
                    ProcessPointer(mouse, pos, PointerButton.Left, false, true);
                    ProcessPointer(mouse, pos, PointerButton.Left, true, false);
                }
                else if (b == 0) ProcessPointer(mouse, pos, PointerButton.Left, down, up);
                else if (down || up) ProcessButtonOnly(pos, (PointerButton)b, down, up);
            }
            if (input.MouseScrollDelta != Vector2.Zero) ProcessScroll(mouse, input.MouseScrollDelta);
        }
    }

    /// <summary>
    /// The shape the mouse cursor should take: asked of the element that holds the mouse's press (while
    /// a button is held), else of the element under the mouse, and of their parents in turn; the arrow
    /// when none has a say.
    /// </summary>
    internal CursorShape CursorUnderMouse()
    {
        // A host may report the held mouse as the first finger: that finger's press then decides.
        PointerEventData? mouse = null;
        if (_seenTouches.Count > 0)
        {
            foreach (var pair in _pointers)
                if (pair.Key >= 0 && (mouse == null || pair.Key < mouse.PointerId)) mouse = pair.Value;
        }
        else _pointers.TryGetValue(PointerEventData.MOUSE_POINTER_ID, out mouse);
        if (mouse == null) return CursorShape.Arrow;
        var start = mouse.Dragging ? mouse.PointerDrag : mouse.PointerPress ?? mouse.PointerEnter;
        for (var o = start; o != null; o = o.Parent)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            // By index: this runs every frame, and an enumerator over the interface would allocate.
            var components = o._components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is ICursorSource source && c.Enabled && !c.IsDestroyed && source.Cursor is { } shape) return shape;
            }
        }
        return CursorShape.Arrow;
    }

    PointerEventData GetPointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(this, id);
            _pointers[id] = data;
        }
        return data;
    }

    void ProcessPointer(PointerEventData data, Vector2 position, PointerButton button, bool pressed, bool released)
    {
        data.Reset();
        data.Button = button;
        data.Delta = pressed ? Vector2.Zero : position - data.Position;
        data.Position = position;
        data.ScrollDelta = Vector2.Zero;
        var hit = Hit(position);
        UpdateHover(data, hit);

        if (pressed) Press(data, hit);
        if (!released && data.PointerDrag != null) Move(data);
        if (released) Release(data, hit);
    }

    void Press(PointerEventData data, GameObject? hit)
    {
        data.PressPosition = data.Position;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.RawPointerPress = hit;
        // A click on a control leaves the keyboard with nobody unless the control takes it.
        if (CurrentSelected != null && (hit == null || !IsInside(hit, CurrentSelected))) SetSelected(null);

        var pressTarget = Execute<IPointerDownHandler>(hit, data, (h, d) => h.OnPointerDown(d));
        pressTarget ??= FindHandler<IPointerClickHandler>(hit);
        float now = _world.Time.RealtimeSinceStartup;
        // Remembered here rather than on the pointer: a finger's pointer ends with each lift.
        if (pressTarget != null && pressTarget == _lastPress && now - _lastPressTime < MultiClickTime) _clickCount++;
        else _clickCount = 1;
        data.ClickCount = _clickCount;
        data.ClickTime = now;
        _lastPress = pressTarget;
        _lastPressTime = now;
        data.PointerPress = pressTarget;
        data.PointerDrag = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
        if (data.PointerDrag != null)
            ExecuteOn<IInitializePotentialDragHandler>(data.PointerDrag, data, (h, d) => h.OnInitializePotentialDrag(d));
    }

    void Move(PointerEventData data)
    {
        var target = data.PointerDrag!;
        if (target.IsDestroyed) { data.PointerDrag = null; return; }
        if (!data.Dragging)
        {
            if ((data.Position - data.PressPosition).Length() < DragThreshold) return;
            data.Dragging = true;
            ExecuteOn<IBeginDragHandler>(target, data, (h, d) => h.OnBeginDrag(d));
            // The drag now belongs to another element: the press ends without a click.
            if (data.PointerPress != null && data.PointerPress != target)
            {
                ExecuteOn<IPointerUpHandler>(data.PointerPress, data, (h, d) => h.OnPointerUp(d));
                data.PointerPress = null;
            }
            data.EligibleForClick = data.PointerPress != null;
        }
        if (data.Dragging && data.PointerDrag != null) ExecuteOn<IDragHandler>(target, data, (h, d) => h.OnDrag(d));
    }

    void Release(PointerEventData data, GameObject? hit)
    {
        var press = data.PointerPress;
        if (press != null && !press.IsDestroyed)
        {
            ExecuteOn<IPointerUpHandler>(press, data, (h, d) => h.OnPointerUp(d));
            var clickTarget = FindHandler<IPointerClickHandler>(hit);
            if (data.EligibleForClick && clickTarget == press)
                ExecuteOn<IPointerClickHandler>(press, data, (h, d) => h.OnPointerClick(d));
        }
        if (data.Dragging && data.PointerDrag != null && !data.PointerDrag.IsDestroyed)
            ExecuteOn<IEndDragHandler>(data.PointerDrag, data, (h, d) => h.OnEndDrag(d));
        data.Dragging = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.EligibleForClick = false;
    }

    void ProcessButtonOnly(Vector2 position, PointerButton button, bool down, bool up)
    {
        var data = new PointerEventData(this, PointerEventData.MOUSE_POINTER_ID) { Button = button, Position = position, PressPosition = position };
        var hit = Hit(position);
        data.PointerEnter = hit;
        if (down) Execute<IPointerDownHandler>(hit, data, (h, d) => h.OnPointerDown(d));
        if (up) Execute<IPointerUpHandler>(hit, data, (h, d) => h.OnPointerUp(d));
    }

    void ProcessScroll(PointerEventData data, Vector2 delta)
    {
        data.Reset();
        data.ScrollDelta = delta;
        Execute<IScrollHandler>(data.PointerEnter, data, (h, d) => h.OnScroll(d));
        data.ScrollDelta = Vector2.Zero;
    }

    void UpdateHover(PointerEventData data, GameObject? hit)
    {
        if (data.PointerEnter == hit) return;
        var old = data.PointerEnter;
        data.PointerEnter = hit;
        var oldChain = Chain(old);
        var newChain = Chain(hit);
        foreach (var o in oldChain)
            if (!newChain.Contains(o) && !o.IsDestroyed) ExecuteOn<IPointerExitHandler>(o, data, (h, d) => h.OnPointerExit(d));
        foreach (var o in newChain)
            if (!oldChain.Contains(o)) ExecuteOn<IPointerEnterHandler>(o, data, (h, d) => h.OnPointerEnter(d));
    }

    void Exit(PointerEventData data) => UpdateHover(data, null);

    static List<GameObject> Chain(GameObject? start)
    {
        var list = new List<GameObject>();
        for (var o = start; o != null; o = o.Parent) list.Add(o);
        return list;
    }

    static bool IsInside(GameObject obj, GameObject ancestor)
    {
        for (var o = obj; o != null; o = o.Parent) if (o == ancestor) return true;
        return false;
    }

    GameObject? Hit(Vector2 position) => _ui.Raycast(position)?.GameObject;

    /// <summary>
    /// The nearest element, from <paramref name="start"/> upwards, with an enabled handler of type T that
    /// may react to input (no input group above it has input switched off).
    /// </summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var o = start; o != null; o = o.Parent)
            if (Handlers<T>(o).Any() && CanvasGroup.AllowsInput(o)) return o;
        return null;
    }

    static IEnumerable<T> Handlers<T>(GameObject obj) where T : class
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) yield break;
        foreach (var c in obj.Components.ToArray())
            if (c is T handler && c.Enabled && !c.IsDestroyed) yield return handler;
    }

    GameObject? Execute<T>(GameObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target != null) ExecuteOn(target, data, call);
        return target;
    }

    void ExecuteOn<T>(GameObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        foreach (var h in Handlers<T>(target).ToList()) Safe(() => call(h, data));
    }

    void Safe(Action action)
    {
        try { action(); }
        catch (Exception e) { _world.Services.Log.Error("A pointer event handler failed: " + e); }
    }
}

/// <summary>An element that takes or loses the keyboard (see <see cref="EventSystem.SetSelected"/>).</summary>
public interface ISelectHandler
{
    void OnSelect();
    void OnDeselect();
}
