using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Keeps an icon just before a centred label, the pair centred together in the element, whatever
/// the label's length or language. The label's rectangle is shifted right by half the icon and gap;
/// the icon follows the measured width of the text. It runs with the layout, which runs only when
/// something it reads has changed (the label's text, a rectangle, the window, its own settings below).
/// </summary>
public class IconLabelLayout : Component, ILayoutController, ITrackedUIElement
{
    RectTransform? _icon;
    Text? _label;
    float _gap = Theme.SPACING / 2f;

    /// <summary>The icon placed before the label.</summary>
    public RectTransform? Icon
    {
        get => _icon;
        set => SetTracked(ref _icon, value);
    }

    /// <summary>The centred label the icon goes before.</summary>
    public Text? Label
    {
        get => _label;
        set => SetTracked(ref _label, value);
    }

    /// <summary>Room between the icon and the text, in UI units.</summary>
    public float Gap
    {
        get => _gap;
        set => SetTracked(ref _gap, value);
    }

    public void SetLayoutHorizontal()
    {
        if (_icon == null || _label == null) return;
        float iconWidth = _icon.SizeDelta.X;
        float shift = (iconWidth + _gap) / 2f;
        var labelRect = _label.RectTransform;
        labelRect.AnchoredPosition = new Vector2(shift, labelRect.AnchoredPosition.Y);
        float textWidth = Math.Min(_label.Measure(0f).X, labelRect.Rect.Width);
        _icon.AnchorMin = _icon.AnchorMax = new Vector2(0.5f, 0.5f);
        _icon.AnchoredPosition = new Vector2(-(_gap + textWidth) / 2f, _icon.AnchoredPosition.Y);
    }

    public void SetLayoutVertical()
    {
    }
}
