using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Grows or shrinks a card to the text it holds: the text's element takes the height of its wrapped
/// content (at least <see cref="MinTextHeight"/>), and the card that height plus its fixed parts. It sits
/// on the text's element and runs with the layout, when the text or its width changes.
/// </summary>
public class FitHeightToText : Component, ILayoutSelfController, ITrackedUIElement
{
    /// <summary>The card that grows with the text.</summary>
    public RectTransform? Card
    {
        get => _card;
        set => SetTracked(ref _card, value);
    }

    RectTransform? _card;

    /// <summary>The card's height without the text: margins, icon, title, buttons.</summary>
    public float FixedHeight
    {
        get => _fixedHeight;
        set => SetTracked(ref _fixedHeight, value);
    }

    float _fixedHeight;

    public float MinTextHeight
    {
        get => _minTextHeight;
        set => SetTracked(ref _minTextHeight, value);
    }

    float _minTextHeight;

    public void SetLayoutHorizontal()
    {
    }

    public void SetLayoutVertical()
    {
        var text = GameObject.GetComponent<Text>();
        if (_card == null || text == null) return;
        var textRect = RectTransform;
        float height = Math.Max(_minTextHeight, text.Measure(textRect.Rect.Width).Y);
        if (Math.Abs(textRect.SizeDelta.Y - height) > 0.01f) textRect.SizeDelta = new Vector2(textRect.SizeDelta.X, height);
        float cardHeight = _fixedHeight + height;
        if (Math.Abs(_card.SizeDelta.Y - cardHeight) > 0.01f) _card.SizeDelta = new Vector2(_card.SizeDelta.X, cardHeight);
    }
}
