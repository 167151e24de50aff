namespace Engine;

/// <summary>
/// A push button: a click (press and release over it with the left button or a finger) raises
/// <see cref="OnClick"/> while the button is interactable.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Raised on every click.</summary>
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    /// <summary>Enter or Space while the button has the focus: a click.</summary>
    public void OnSubmit() => Press();

    /// <summary>Clicks the button from code; nothing when it is not interactable.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}
