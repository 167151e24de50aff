namespace Engine;

/// <summary>The tints a control gives its graphic in each of its states.</summary>
public readonly record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color DisabledColor)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.9f, 0.9f, 0.9f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>What a control is showing: resting, under the pointer, held down, or not reacting.</summary>
public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// Base of the controls (button, slider, drop-down list, input field): switched on and off with
/// <see cref="Interactable"/> and by the input groups above it, and tinting its target graphic to show its state.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ICursorSource
{
    bool _pressed, _hovered;

    /// <summary>Whether the control itself reacts to input (the input groups above must allow it too).</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (_enabledCalled) ApplyTint();
        }
    }

    bool _interactable = true;

    /// <summary>Whether the keyboard's focus stops at this control (a backdrop that dismisses a layer does not).</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>The hand over a control that would react to a press; no say otherwise.</summary>
    public virtual CursorShape? Cursor => IsInteractable() ? CursorShape.Hand : null;

    /// <summary>Whether the control has the keyboard's focus.</summary>
    public bool HasFocus => ReferenceEquals(World.UI.Focus.Focused, this);

    /// <summary>The graphic tinted to show the state; the first graphic on the same element when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Whether the control reacts to input now: enabled, interactable and allowed by every input group above.</summary>
    public bool IsInteractable() => Interactable && Enabled && !IsDestroyed && GroupsAllowInput();

    // What the input groups above say, kept until one of them (or the hierarchy) changes.
    long _groupsCheckedAt = -1;
    bool _groupsAllow;

    bool GroupsAllowInput()
    {
        long version = World.UI.Changes.InputGroupVersion;
        if (_groupsCheckedAt != version)
        {
            _groupsAllow = CanvasGroup.AllowsInput(GameObject);
            _groupsCheckedAt = version;
        }
        return _groupsAllow;
    }

    /// <summary>The state shown now.</summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pressed ? SelectionState.Pressed
        : _hovered || HasFocus ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Whether the pointer is held down on the control.</summary>
    protected bool IsPressed => _pressed;

    Graphic? Target => TargetGraphic ??= GetComponent<Graphic>();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        _pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        ApplyTint();
    }

    // The tint follows the control's own switches at once, and the input groups above through the UI
    // system, which tints again the controls it holds whenever an input group changes: no per-frame poll.
    protected override void OnDisable()
    {
        _pressed = _hovered = false;
        World.UI.UntrackTint(this);
        if (Target is { } g) g.StateTint = Colors.DisabledColor;
    }

    protected override void OnEnable()
    {
        World.UI.TrackTint(this);
        ApplyTint();
    }

    /// <summary>Shows the current state on the target graphic.</summary>
    protected internal void ApplyTint()
    {
        var g = Target;
        if (g == null) return;
        g.StateTint = CurrentState switch
        {
            SelectionState.Disabled => Colors.DisabledColor,
            SelectionState.Pressed => Colors.PressedColor,
            SelectionState.Highlighted => Colors.HighlightedColor,
            _ => Colors.NormalColor,
        };
    }
}
