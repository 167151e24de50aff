using System.Numerics;
using Engine;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The language picker of a top bar, at its right end: a pill with the current language's mark in an
/// accent disc and its name, opening the drop-down list of the pack's languages.
/// </summary>
public static class LanguagePicker
{
    public const float WIDTH = 320f;
    const float MARK_SIZE = 72f;

    /// <summary>The one-letter marks of the languages, by language value.</summary>
    static readonly char[] s_marks = ['E', '中'];

    public static LanguageDropdown Build(GameObject inTopBar)
    {
        var picker = Placed(inTopBar, "LanguagePicker", new Vector2(1f, 0.5f), new Vector2(WIDTH, Theme.TOUCH_TARGET_MIN), new Vector2(-Theme.SPACING * 2f, 0f));
        var fill = AddFill(picker, Theme.SurfaceMuted, inCatchesHits: true);
        fill.CornerRadius = Theme.TOUCH_TARGET_MIN / 2f;

        var mark = Placed(picker, "Mark", new Vector2(0f, 0.5f), new Vector2(MARK_SIZE, MARK_SIZE), new Vector2((Theme.TOUCH_TARGET_MIN - MARK_SIZE) / 2f, 0f));
        var swatch = AddFill(mark, Theme.Accent);
        swatch.CornerRadius = MARK_SIZE / 2f;
        var letter = AddLabelChild(mark, "Letter", "", Theme.FONT_CAPTION, Theme.OnAccent, TextAlign.MiddleCenter, true);

        float nameLeft = (Theme.TOUCH_TARGET_MIN - MARK_SIZE) / 2f + MARK_SIZE + Theme.SPACING / 2f;
        var name = AddLabelChild(picker, "Name", "", Theme.FONT_BODY, Theme.TextPrimary, TextAlign.MiddleLeft, true, nameLeft, 0f, Theme.SPACING * 2.5f, 0f);
        AddLabelChild(picker, "Chevron", "▾", Theme.FONT_BODY, Theme.TextSecondary, TextAlign.MiddleRight, false, 0f, 0f, Theme.SPACING * 1.25f, 0f);

        var dropdown = picker.AddComponent<Dropdown>();
        dropdown.TargetGraphic = fill;
        dropdown.CaptionText = name;
        dropdown.ItemHeight = Theme.TOUCH_TARGET_MIN;
        dropdown.ItemFontSize = Theme.FONT_BODY;
        dropdown.ListColor = Theme.Surface;
        dropdown.SelectedItemColor = Theme.AccentSoft;
        dropdown.ItemTextColor = Theme.TextPrimary;
        dropdown.ListCornerRadius = Theme.SPACING;

        var display = picker.AddComponent<LanguageDisplay>();
        display._languageChar = letter;
        display._languageName = name;
        display._languageImage = swatch;
        // The mark follows the picked language; the name is the drop-down's own caption.
        dropdown.OnValueChanged.AddListener(v => ShowMark(display, v));
        ShowMark(display, (int)LanguageData.CurrentLanguage);

        var languageDropdown = picker.AddComponent<LanguageDropdown>();
        languageDropdown._dropdown = dropdown;
        languageDropdown._languagePack = LocalizedTexts.Pack;
        return languageDropdown;
    }

    static void ShowMark(LanguageDisplay inDisplay, int inLanguage)
    {
        if (inLanguage >= 0 && inLanguage < s_marks.Length) inDisplay.SetLanguageChar(s_marks[inLanguage]);
        inDisplay.SetLanguageColor(Theme.Accent);
    }
}
