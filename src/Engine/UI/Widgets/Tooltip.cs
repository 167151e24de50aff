using System.Collections;

namespace Engine;

/// <summary>
/// A short text shown near its element after the mouse has rested over it for <see cref="Delay"/>
/// seconds of real time, and hidden when the mouse leaves or presses. The UI draws it over every
/// canvas. The text is read when it shows, from <see cref="TextSource"/> when set (so a localized text
/// follows the current language), else <see cref="Text"/>.
/// </summary>
public class Tooltip : Component, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>The usual rest before a tooltip shows.</summary>
    public const float DEFAULT_DELAY = 0.6f;

    public string Text { get; set; } = "";

    public Func<string>? TextSource { get; set; }

    public float Delay { get; set; } = DEFAULT_DELAY;

    /// <summary>The text shown now.</summary>
    public string CurrentText => TextSource?.Invoke() ?? Text;

    /// <summary>Whether this tooltip is on show.</summary>
    public bool IsShown => ReferenceEquals(World.UI.ShownTooltip, this);

    /// <summary>Where it was last drawn (renderer space), for tests and for layout checks.</summary>
    public RectF ShownRect { get; internal set; }

    Routine? _wait;
    bool _hovered;

    protected override void Awake() => Sleep();

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (eventData.PointerId != PointerEventData.MOUSE_POINTER_ID) return;
        _hovered = true;
        // Not while a button is held: a drag passing over does not call for a tip.
        if (Input.GetMouseButton(0)) return;
        StopRoutine(_wait);
        _wait = StartRoutine(ShowAfterDelay());
        Wake();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (eventData.PointerId != PointerEventData.MOUSE_POINTER_ID) return;
        _hovered = false;
        Hide();
    }

    IEnumerator ShowAfterDelay()
    {
        yield return new WaitForSecondsRealtime(Delay);
        _wait = null;
        if (_hovered && IsActiveAndEnabled) World.UI.ShownTooltip = this;
    }

    // While waiting or shown, a press hides the tip until the mouse comes back.
    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1) || Input.TouchCount > 0)
        {
            _hovered = false;
            Hide();
        }
    }

    /// <summary>Hides the tip (and stops waiting to show it).</summary>
    public void Hide()
    {
        StopRoutine(_wait);
        _wait = null;
        if (HasObject && IsShown) World.UI.ShownTooltip = null;
        Sleep();
    }

    protected override void OnDisable()
    {
        _hovered = false;
        Hide();
    }

    protected override void OnDestroy() => Hide();
}
