namespace Engine;

/// <summary>Tells the scroll bars of a view when the mouse comes over the view and when it leaves, so they show while it is there.</summary>
public sealed class ScrollBarHover : Component, IPointerEnterHandler, IPointerExitHandler
{
    internal List<ScrollBar> Bars { get; } = new();

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (eventData.PointerId != PointerEventData.MOUSE_POINTER_ID) return;
        foreach (var bar in Bars) if (bar.IsAlive()) bar.ViewHovered(true);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (eventData.PointerId != PointerEventData.MOUSE_POINTER_ID) return;
        foreach (var bar in Bars) if (bar.IsAlive()) bar.ViewHovered(false);
    }
}
