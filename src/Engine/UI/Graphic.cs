using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything the UI draws: it has a colour, may catch pointer hits, and draws itself into
/// its rectangle when the canvas it sits under is drawn.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>The colour the graphic is drawn in (multiplied with its sprite, if any).</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            ReportDrawingChanged();
        }
    }

    Color _color = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so the element it sits on).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => SetTracked(ref _raycastTarget, value, UIReads.Hits);
    }

    bool _raycastTarget = true;

    /// <summary>
    /// A tint multiplied into <see cref="Color"/> when drawing, owned by the control that uses this graphic
    /// to show its state (pressed, disabled). Kept apart from <see cref="Color"/> so app code that sets the
    /// colour is never overwritten by a press.
    /// </summary>
    public Color StateTint
    {
        get => _stateTint;
        internal set
        {
            if (_stateTint == value) return;
            _stateTint = value;
            ReportDrawingChanged();
        }
    }

    Color _stateTint = Color.White;

    /// <summary>The colour actually drawn, before the alpha of the input groups above.</summary>
    public Color DrawColor => Color * StateTint;

    /// <summary>Whether the pointer can hit this graphic now: <see cref="RaycastTarget"/>, or a reason of the graphic's own.</summary>
    protected internal virtual bool CatchesHits => RaycastTarget;

    /// <summary>Where the graphic can leave marks (engine space); used to skip graphics outside a mask.</summary>
    public RectF DrawBounds => GetDrawBounds(ElementFrame.Of(RectTransform));

    /// <summary>Where the graphic can leave marks, for an element placed at <paramref name="frame"/>.</summary>
    protected internal virtual RectF GetDrawBounds(in ElementFrame frame) => frame.WorldRect;

    /// <summary>Whether a screen point (pixels, y up) falls on the graphic.</summary>
    public bool HitTest(Vector2 screenPoint) => HitTest(screenPoint, ElementFrame.Of(RectTransform));

    /// <summary>Whether a screen point falls on the graphic of an element placed at <paramref name="frame"/>.</summary>
    protected internal virtual bool HitTest(Vector2 screenPoint, in ElementFrame frame) => frame.WorldRect.Contains(screenPoint);

    /// <summary>Draws the graphic. Called in tree order by the canvas draw.</summary>
    protected internal abstract void OnDraw(UIDrawContext context);
}
