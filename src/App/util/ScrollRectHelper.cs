using Engine;

namespace App;

/// <summary>Scrolls a scroll view back to its start; screens bind <see cref="ScrollToLeft"/> to their controls.</summary>
public class ScrollRectHelper : Component
{
    public ScrollRect? _scrollRect;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_scrollRect, nameof(_scrollRect));
    }

    /// <summary>Moves the scroll view to its left end (horizontal normalised position 0).</summary>
    public void ScrollToLeft()
    {
        if (_scrollRect != null) _scrollRect.HorizontalNormalizedPosition = 0f;
    }
}
