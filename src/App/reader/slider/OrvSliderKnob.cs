using System.Globalization;
using Engine;

namespace App;

/// <summary>One knob of the page slider: sits on the track at its page, shows its 1-based number and a highlight while current.</summary>
public class OrvSliderKnob : Component
{
    /// <summary>The knob's 0-based page.</summary>
    public int PageNumber;

    public Image? _highlighter;
    public Button? _button;
    public RectTransform? _rectTransform;
    public Text? _pageNumberText;

    /// <summary>The disc that carries the number; hidden on knobs the labels leave unnumbered (optional).</summary>
    public GameObject? _face;

    public Button? Button => _button;

    /// <summary>The knob's rectangle, placed on the track.</summary>
    public RectTransform? KnobRect => _rectTransform;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_highlighter, nameof(_highlighter));
        OrvUtils.CheckAssign(_button, nameof(_button));
        OrvUtils.CheckAssign(_rectTransform, nameof(_rectTransform));
        OrvUtils.CheckAssign(_pageNumberText, nameof(_pageNumberText));
    }

    public void SetPageNumber(int inNewPageNumber)
    {
        PageNumber = inNewPageNumber;
        if (_pageNumberText != null) _pageNumberText.Content = (inNewPageNumber + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void Highlight(bool inHighlight) => _highlighter?.GameObject.SetActive(inHighlight);
}
