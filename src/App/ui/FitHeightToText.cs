using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Grows or shrinks a card to the text it holds: the text's element takes the height of its wrapped
/// content (at least <see cref="_minTextHeight"/>), and the card that height plus its fixed parts.
/// </summary>
public class FitHeightToText : Component
{
    public RectTransform? _card;
    public Text? _text;

    /// <summary>The card's height without the text: margins, icon, title, buttons.</summary>
    public float _fixedHeight;

    public float _minTextHeight;

    protected override void LateUpdate()
    {
        if (_card == null || _text == null) return;
        var textRect = _text.RectTransform;
        float height = Math.Max(_minTextHeight, _text.Measure(textRect.Rect.Width).Y);
        textRect.SizeDelta = new Vector2(textRect.SizeDelta.X, height);
        _card.SizeDelta = new Vector2(_card.SizeDelta.X, _fixedHeight + height);
    }
}
