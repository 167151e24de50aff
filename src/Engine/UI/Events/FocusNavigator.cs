using System.Numerics;

namespace Engine;

/// <summary>
/// The keyboard's way through the controls. Tab and Shift+Tab move the focus through the controls
/// the pointer could reach now (switched on, interactable, not covered by a layer above them; a
/// control in a scroll view's content counts wherever it has scrolled), in reading order: at each
/// level of the tree, elements higher on the screen first, then from left to right. Enter and Space
/// activate the focused control (<see cref="ISubmitHandler"/>); the arrows move to the nearest
/// control in their direction within the focused control's list or grid (a scroll view's content, a
/// layout group or a <see cref="NavigationGroup"/>), widening to the list around it when the inner
/// one has nothing that way; Page Up, Page Down, Home and End scroll the list that holds the focus,
/// else the one under the mouse, else the first uncovered one. A focused control in a scroll view is
/// scrolled into view. A press of the mouse or a finger takes the focus away; the focus ring is
/// shown only for focus the keyboard gave. While an input field is being edited the keys other
/// than Tab are its own.
/// </summary>
public sealed class FocusNavigator
{
    readonly World _world;
    readonly UISystem _ui;

    internal FocusNavigator(World world, UISystem ui)
    {
        _world = world;
        _ui = ui;
    }

    /// <summary>The control the keyboard acts on, or none.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>Whether the focus ring is drawn: the focus was given by the keyboard (or from code) and not taken by a press.</summary>
    public bool ShowsRing => Focused != null;

    /// <summary>Raised after the focus moved (to a control or to none).</summary>
    public event Action? FocusChanged;

    /// <summary>Gives the focus to a control (none: to nobody), scrolling it into view in the scroll views it lies in.</summary>
    public void SetFocus(Selectable? inControl)
    {
        if (inControl != null && !inControl.IsAlive()) inControl = null;
        if (ReferenceEquals(Focused, inControl)) return;
        var previous = Focused;
        Focused = inControl;
        if (previous.IsAlive()) previous!.ApplyTint();
        inControl?.ApplyTint();
        var events = _ui.EventSystem;
        if (inControl is InputField field) field.ActivateInputField();
        else if (events.CurrentSelected != null && (inControl == null || events.CurrentSelected != inControl.GameObject)) events.SetSelected(null);
        if (inControl != null)
        {
            ScrollIntoView(inControl);
            Follow();
        }
        FocusChanged?.Invoke();
    }

    // Frames left in which a focused control that moved (its list laid out anew after the key that
    // focused or pressed it) is scrolled back into view; the wheel and drags later move it freely.
    int _followFrames;
    RectF _followedRect;
    const int FOLLOW_FRAMES = 30;

    // The control's place within the content of the scroll view it lies in (its place on the screen
    // outside one): what a scroll leaves as it is and a new layout of the list changes.
    static RectF PlaceInList(Selectable s)
    {
        var rect = s.RectTransform.WorldRect;
        if (InScrollContent(s.GameObject)?.Content is not { } content) return rect;
        var origin = content.WorldRect;
        return new RectF(rect.X - origin.X, rect.Y - origin.Y, rect.Width, rect.Height);
    }

    internal void Process()
    {
        var input = _world.Input;
        if (Focused != null && !StillFocusable(Focused)) SetFocus(null);
        if (Focused != null && _followFrames > 0)
        {
            _followFrames--;
            var place = PlaceInList(Focused);
            if (place != _followedRect)
            {
                ScrollIntoView(Focused);
                _followedRect = place;
            }
        }
        // A press of the pointer: the keyboard's focus gives way.
        if (Focused != null && (input.GetMouseButtonDown(0) || AnyTouchBegan(input))) SetFocus(null);

        bool shift = input.ShiftDown;
        bool control = input.ControlDown;
        if (input.GetKeyDown(Key.Tab) && !control)
        {
            Step(shift ? -1 : 1);
            return;
        }
        // An input field being edited keeps its keys.
        if (_ui.EventSystem.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true }) return;

        if (Focused != null && !control && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)))
        {
            Follow();
            Submit(Focused);
            return;
        }
        if (Focused != null)
        {
            if (input.GetKeyDown(Key.Up)) Move(new Vector2(0f, 1f));
            else if (input.GetKeyDown(Key.Down)) Move(new Vector2(0f, -1f));
            else if (input.GetKeyDown(Key.Left)) Move(new Vector2(-1f, 0f));
            else if (input.GetKeyDown(Key.Right)) Move(new Vector2(1f, 0f));
        }
        bool pageUp = input.GetKeyDown(Key.PageUp), pageDown = input.GetKeyDown(Key.PageDown);
        bool home = input.GetKeyDown(Key.Home), end = input.GetKeyDown(Key.End);
        if (pageUp || pageDown || home || end)
        {
            var scroll = KeyboardScrollTarget();
            if (scroll == null) return;
            if (pageUp) scroll.ScrollByPage(-1);
            else if (pageDown) scroll.ScrollByPage(1);
            else scroll.ScrollToEnd(end);
        }
    }

    void Follow()
    {
        _followFrames = FOLLOW_FRAMES;
        _followedRect = Focused != null ? PlaceInList(Focused) : default;
    }

    static bool AnyTouchBegan(Input input)
    {
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began) return true;
        return false;
    }

    void Submit(Selectable control)
    {
        foreach (var c in control.GameObject.Components.ToArray())
        {
            if (c is not ISubmitHandler handler || !c.Enabled || c.IsDestroyed) continue;
            try { handler.OnSubmit(); }
            catch (Exception e) { _world.Services.Log.Error("A keyboard activation failed: " + e); }
        }
    }

    /// <summary>Moves the focus one step along the focus order (1 forward, -1 back), wrapping around.</summary>
    public void Step(int inDirection)
    {
        var order = FocusOrder();
        if (order.Count == 0)
        {
            SetFocus(null);
            return;
        }
        int index = Focused == null ? -1 : IndexOf(order, Focused);
        int next = index < 0 ? (inDirection > 0 ? 0 : order.Count - 1) : ((index + inDirection) % order.Count + order.Count) % order.Count;
        SetFocus(order[next]);
    }

    static int IndexOf(List<Selectable> list, Selectable s)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], s)) return i;
        return -1;
    }

    /// <summary>The controls the keyboard can reach now, in the order Tab visits them.</summary>
    public List<Selectable> FocusOrder()
    {
        var list = new List<Selectable>();
        foreach (var s in _world.FindAll<Selectable>())
            if (Reachable(s)) list.Add(s);
        // An insertion sort: the comparison is a reading order, not a strict one, and lists are short.
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && ReadingOrder(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
        return list;
    }

    /// <summary>
    /// Moves the focus to the nearest reachable control in the direction (engine space, y up), looking
    /// first in the focused control's innermost list and widening outwards; answers whether it moved.
    /// </summary>
    public bool Move(Vector2 inDirection)
    {
        var from = Focused;
        if (from == null) return false;
        var fromCentre = from.RectTransform.WorldRect.Center;
        List<Selectable>? reachable = null;
        for (var group = NextGroup(from.GameObject.Parent); group != null; group = NextGroup(group.Parent))
        {
            reachable ??= FocusOrder();
            Selectable? best = null;
            float bestScore = float.MaxValue;
            foreach (var s in reachable)
            {
                if (ReferenceEquals(s, from) || !IsInside(s.GameObject, group)) continue;
                var to = s.RectTransform.WorldRect.Center - fromCentre;
                float along = Vector2.Dot(to, inDirection);
                if (along < 1f) continue;
                float across = Math.Abs(to.X * inDirection.Y - to.Y * inDirection.X);
                float score = along + across * 2f;
                if (score < bestScore)
                {
                    bestScore = score;
                    best = s;
                }
            }
            if (best != null)
            {
                SetFocus(best);
                return true;
            }
        }
        return false;
    }

    // The nearest element from here upwards that holds a list or grid of controls.
    static GameObject? NextGroup(GameObject? start)
    {
        for (var o = start; o != null; o = o.Parent)
        {
            foreach (var c in o.Components)
                if (c is LayoutGroup or NavigationGroup or ScrollRect && c.Enabled && !c.IsDestroyed) return o;
        }
        return null;
    }

    ScrollRect? KeyboardScrollTarget()
    {
        if (Focused != null && ScrollOf(Focused.GameObject) is { } own) return own;
        var mouse = _ui.Raycast(_world.Input.MousePosition)?.GameObject;
        for (var o = mouse; o != null; o = o.Parent)
            if (o.GetComponent<ScrollRect>() is { } under && Scrolls(under)) return under;
        foreach (var scroll in _world.FindAll<ScrollRect>())
            if (Scrolls(scroll) && Uncovered(scroll)) return scroll;
        return null;
    }

    // The nearest scroll view whose content holds the element, and which the keys may scroll.
    static ScrollRect? ScrollOf(GameObject obj)
    {
        for (var o = obj.Parent; o != null; o = o.Parent)
            if (o.GetComponent<ScrollRect>() is { } scroll && scroll.Content != null && IsInside(obj, scroll.Content.GameObject) && Scrolls(scroll)) return scroll;
        return null;
    }

    static bool Scrolls(ScrollRect s) => s.IsActiveAndEnabled && s.KeyboardScrolling && s.Content != null;

    bool Uncovered(ScrollRect scroll)
    {
        var view = VisibleRect(scroll.ViewRect);
        if (view.Width <= 0f || view.Height <= 0f) return false;
        var hit = _ui.Raycast(view.Center)?.GameObject;
        return hit != null && IsInside(hit, scroll.GameObject);
    }

    static void ScrollIntoView(Selectable control)
    {
        for (var o = control.GameObject.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<ScrollRect>() is { Content: { } content } scroll && IsInside(control.GameObject, content.GameObject))
                scroll.ScrollIntoView(control.RectTransform);
        }
    }

    bool StillFocusable(Selectable s) =>
        s.IsAlive() && s.GameObject.ActiveInHierarchy && s.IsInteractable() && s.Navigable && (InScrollContent(s.GameObject) is { } scroll ? Uncovered(scroll) : UncoveredControl(s));

    /// <summary>Whether the keyboard can reach the control now.</summary>
    public bool Reachable(Selectable s)
    {
        if (!s.IsAlive() || !s.Navigable || !s.GameObject.ActiveInHierarchy || !s.IsInteractable()) return false;
        var rect = s.RectTransform.WorldRect;
        if (rect.Width <= 0f || rect.Height <= 0f) return false;
        if (InScrollContent(s.GameObject) is { } scroll) return Uncovered(scroll);
        return UncoveredControl(s);
    }

    bool UncoveredControl(Selectable s)
    {
        var visible = VisibleRect(s.RectTransform);
        if (visible.Width <= 0f || visible.Height <= 0f) return false;
        var hit = _ui.Raycast(visible.Center)?.GameObject;
        return hit != null && IsInside(hit, s.GameObject);
    }

    static ScrollRect? InScrollContent(GameObject obj)
    {
        for (var o = obj.Parent; o != null; o = o.Parent)
            if (o.GetComponent<ScrollRect>() is { Content: { } content, IsActiveAndEnabled: true } scroll && IsInside(obj, content.GameObject)) return scroll;
        return null;
    }

    /// <summary>The element's rectangle as far as the masks above it let it show (engine space).</summary>
    public static RectF VisibleRect(RectTransform rt)
    {
        var rect = rt.WorldRect;
        for (var o = rt.GameObject.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<RectMask>() is { Enabled: true } mask && !mask.IsDestroyed)
            {
                rect = rect.Intersect(o.RectTransform.WorldRect);
                if (rect.Width <= 0f || rect.Height <= 0f) return default;
            }
        }
        return rect;
    }

    static bool IsInside(GameObject obj, GameObject ancestor)
    {
        for (var o = obj; o != null; o = o.Parent) if (o == ancestor) return true;
        return false;
    }

    // Reading order: the canvases in drawing order, then at the first level where the two paths part,
    // the higher sibling first, side by side from left to right, and the tree's order when neither tells.
    // A small element laid over a larger sibling (a button floating on a bar) takes its place among that
    // sibling's controls: the two controls themselves are compared.
    static int ReadingOrder(Selectable a, Selectable b)
    {
        var pa = Path(a.GameObject);
        var pb = Path(b.GameObject);
        if (pa[0] != pb[0])
        {
            var ca = pa[0].GetComponent<Canvas>();
            var cb = pb[0].GetComponent<Canvas>();
            int byOrder = (ca?.SortOrder ?? 0).CompareTo(cb?.SortOrder ?? 0);
            return byOrder != 0 ? byOrder : (ca?.EnableSerial ?? 0).CompareTo(cb?.EnableSerial ?? 0);
        }
        int n = Math.Min(pa.Count, pb.Count);
        for (int i = 1; i < n; i++)
        {
            if (pa[i] == pb[i]) continue;
            var ra = pa[i].RectTransform.WorldRect;
            var rb = pb[i].RectTransform.WorldRect;
            if (LiesOver(ra, rb) || LiesOver(rb, ra))
            {
                ra = a.RectTransform.WorldRect;
                rb = b.RectTransform.WorldRect;
            }
            float ya = ra.Center.Y, yb = rb.Center.Y;
            if (ya > rb.YMax && yb < ra.YMin) return -1;
            if (yb > ra.YMax && ya < rb.YMin) return 1;
            if (Math.Abs(ra.Center.X - rb.Center.X) > 0.5f) return ra.Center.X.CompareTo(rb.Center.X);
            return pa[i].SiblingIndex.CompareTo(pb[i].SiblingIndex);
        }
        return pa.Count.CompareTo(pb.Count);
    }

    // Whether a lies within b and is much smaller than it.
    static bool LiesOver(RectF a, RectF b) =>
        a.XMin >= b.XMin - 0.5f && a.XMax <= b.XMax + 0.5f && a.YMin >= b.YMin - 0.5f && a.YMax <= b.YMax + 0.5f
        && a.Width * a.Height < 0.5f * b.Width * b.Height;

    static List<GameObject> Path(GameObject obj)
    {
        var path = new List<GameObject>();
        for (var o = obj; o != null; o = o.Parent) path.Add(o);
        path.Reverse();
        return path;
    }
}
