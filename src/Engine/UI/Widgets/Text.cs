using System.Numerics;

namespace Engine;

/// <summary>
/// A label. Its size, alignment, wrapping and overflow are those of <see cref="TextStyle"/>; the font size
/// is in UI units and grows with the canvas scale. Its preferred size (for layout groups and size fitters)
/// is the measured size of its content.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    string _content = "";
    Vector2 _preferred;

    public Text()
    {
        Color = new Color(0.13f, 0.13f, 0.13f, 1f);
        // Labels do not catch hits, so they never shield the control they sit on or beside
        // (unless a control sits on the label's own element, see CatchesHits).
        RaycastTarget = false;
    }

    /// <summary>A label is hit only when asked to, or when a control (a text-only button) sits on its element.</summary>
    protected internal override bool CatchesHits => RaycastTarget || GetComponent<Selectable>() != null;

    /// <summary>The string shown (the property cannot share the class's name).</summary>
    public string Content
    {
        get => _content;
        set
        {
            value ??= "";
            if (string.Equals(_content, value, StringComparison.Ordinal)) return;
            // The content decides the label's layout sizes only, and only its own element's size fitter
            // and its parent's controllers read those: a label nobody lays out by its text changes no
            // layout (a progress line rewritten every frame costs no layout pass).
            if (SizesAreRead()) ReportUIChanged(UIReads.Layout);
            else ReportDrawingChanged();
            _content = value;
            ContentChanged?.Invoke();
        }
    }

    bool SizesAreRead()
    {
        if (!HasObject) return false;
        var obj = GameObject;
        foreach (var c in obj._components)
            if (c is ILayoutController) return true;
        if (obj.Parent is { } parent)
            foreach (var c in parent._components)
                if (c is ILayoutController) return true;
        return false;
    }

    /// <summary>Raised after <see cref="Content"/> has changed, so a display can follow it without looking every frame.</summary>
    public event Action? ContentChanged;

    /// <summary>Font size in UI units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => SetTracked(ref _fontSize, value);
    }

    float _fontSize = 36f;

    public TextAlign Alignment
    {
        get => _alignment;
        set => SetTracked(ref _alignment, value);
    }

    TextAlign _alignment = TextAlign.UpperLeft;

    /// <summary>Whether long lines wrap at the rectangle's width.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => SetTracked(ref _wrap, value);
    }

    bool _wrap = true;

    public TextOverflow Overflow
    {
        get => _overflow;
        set => SetTracked(ref _overflow, value);
    }

    TextOverflow _overflow = TextOverflow.Overflow;

    public bool Bold
    {
        get => _bold;
        set => SetTracked(ref _bold, value);
    }

    bool _bold;

    /// <summary>Line height as a multiple of the normal one.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetTracked(ref _lineSpacing, value);
    }

    float _lineSpacing = 1f;

    /// <summary>The style at a given scale (pixels per UI unit), in the given colour.</summary>
    public TextStyle StyleAt(float scale, Color color) => new(FontSize * scale, color, Alignment, Wrap, Overflow, Bold, LineSpacing);

    // The last measurement, kept while nothing it depends on changes (layout asks every frame).
    (string content, TextStyle style, float wrap, IRenderer measurer) _measuredFor;
    Vector2 _measured;

    /// <summary>The size the content takes in UI units, wrapped at <paramref name="wrapWidth"/> (0: no wrapping).</summary>
    public Vector2 Measure(float wrapWidth)
    {
        if (_content.Length == 0) return new Vector2(0f, FontSize * 1.2f * LineSpacing);
        var style = StyleAt(1f, Color.White);
        var ui = World.UI;
        var key = (_content, style, wrapWidth, ui.Measurer);
        if (_measuredFor != key)
        {
            _measured = ui.MeasureText(_content, style, wrapWidth);
            _measuredFor = key;
        }
        return _measured;
    }

    protected internal override void OnDraw(UIDrawContext context)
    {
        if (_content.Length == 0) return;
        var color = DrawColor;
        if (!context.Visible(color)) return;
        var world = context.ElementRect;
        float scale = context.ElementScale;
        context.Renderer.DrawText(_content, context.ToScreen(world), StyleAt(scale, context.Apply(color)));
    }

    public virtual void CalculateLayoutInputHorizontal() => _preferred.X = Measure(0f).X;

    public virtual void CalculateLayoutInputVertical()
    {
        float width = RectTransform.Rect.Width;
        _preferred.Y = Measure(Wrap && width > 0f ? width : 0f).Y;
    }

    public float MinWidth => 0f;
    public float PreferredWidth => _preferred.X;
    public float FlexibleWidth => -1f;
    public float MinHeight => 0f;
    public float PreferredHeight => _preferred.Y;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;
}
