/*
 * Builds the shortcut list from the ROWS table and connects it to a ShortcutsPanel on the root,
 * which opens and closes it. The card's height, the row positions and the hint's position are all
 * computed from the number of rows, so a new shortcut needs only a new entry in ROWS. Labels that
 * depend on the language start empty and get a LocalizedTextDisplay, while keys printed alike
 * everywhere are written directly. Both the close button and the scrim go through
 * ShortcutsPanel.Close.
 */
using System.Numerics;
using Engine;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The list of keyboard shortcuts, opened with F1: over a dimmed page, a card with the title, the close
/// button and one row per shortcut (its keys, then what it does in the current language), scaled down
/// to fit small windows.
/// </summary>
public static class ShortcutsOverlay
{
    /// <summary>
    /// Higher than the confirmation popup's 100, so the list is ordered above a popup that is
    /// showing.
    /// </summary>
    public const int SORT_ORDER = 120;
    public const float CARD_WIDTH = 1020f;
    public const float ROW_HEIGHT = 76f;
    public const float KEYS_WIDTH = 340f;

    /// <summary>One row: the keys as printed on a keyboard (or the name of a text for a gesture), and the name of the text saying what they do.</summary>
    public sealed record Row(string Keys, string Action, bool KeysLocalized = false);

    /// <summary>
    /// The order here is the order on the card. The table only describes the shortcuts: adding an
    /// entry does not make a key work.
    /// </summary>
    public static readonly Row[] ROWS =
    [
        new("Tab / Shift+Tab", DesktopTextNames.SHORTCUT_NEXT_CONTROL),
        new("Enter, Space", DesktopTextNames.SHORTCUT_ACTIVATE),
        new("← ↑ → ↓", DesktopTextNames.SHORTCUT_ARROWS),
        new("Page Up / Down", DesktopTextNames.SHORTCUT_PAGE),
        new("Home / End", DesktopTextNames.SHORTCUT_HOME_END),
        new("Esc", DesktopTextNames.SHORTCUT_BACK),
        new("← →", DesktopTextNames.SHORTCUT_TURN),
        new("Ctrl+= / Ctrl+-", DesktopTextNames.SHORTCUT_ZOOM),
        new("Ctrl+0", DesktopTextNames.SHORTCUT_ZOOM_RESET),
        new(DesktopTextNames.KEYS_DOUBLE_CLICK, DesktopTextNames.SHORTCUT_DOUBLE_CLICK, KeysLocalized: true),
        new("Ctrl+Z", DesktopTextNames.SHORTCUT_UNDO),
        new("Ctrl+S", DesktopTextNames.SHORTCUT_SAVE),
        new("F11, Alt+Enter", DesktopTextNames.SHORTCUT_FULL_SCREEN),
        new("F1", DesktopTextNames.SHORTCUT_HELP),
    ];

    public sealed record Parts(ShortcutsPanel Shortcuts, UIPanel Panel, Button CloseButton);

    public static Parts Build(World inWorld)
    {
        var root = CreateCanvas(inWorld, "Shortcuts", SORT_ORDER);
        // Unlike the popup's layer, this one is not switched off here; showing and hiding is left
        // to the UIPanel.
        var layer = Stretched(root, "ShortcutsLayer");
        var panelObject = Stretched(layer, "ShortcutsPanel");
        var scrimButton = AddScrimButton(panelObject);

        float pad = Theme.SPACING * 2f;
        float titleHeight = Theme.TOP_BAR_HEIGHT;
        // With 14 rows: 48 + 152 + 14 * 76 + 24 + 76 + 48 = 1412. The second ROW_HEIGHT is the
        // hint line at the bottom.
        float height = pad + titleHeight + ROWS.Length * ROW_HEIGHT + Theme.SPACING + ROW_HEIGHT + pad;
        var size = new Vector2(CARD_WIDTH, height);
        var card = Placed(panelObject, "Card", new Vector2(0.5f, 0.5f), size);
        card.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        AddCard(card).RaycastTarget = true;
        var fit = card.AddComponent<FitToRoom>();
        // The fitter gets the same size the card was placed with, so that it works from the card's
        // full size.
        fit._size = size;
        fit._margin = Theme.SPACING;

        var title = UIBuilder.Row(card, "Title", pad, titleHeight, pad);
        // The right inset of 112 + 24 = 136 keeps the title clear of the round close button at
        // that end.
        var titleText = AddLabelChild(title, "Text", "", Theme.FONT_TITLE, Theme.TextPrimary, TextAlign.MiddleLeft, true, Theme.SPACING, 0f, Theme.ROUND_BUTTON_SIZE + Theme.SPACING, 0f);
        titleText.GameObject.AddComponent<LocalizedTextDisplay>()._localizedText = LocalizedTexts.Get(DesktopTextNames.SHORTCUTS_TITLE);
        var close = RoundButton(title, "Close", new Vector2(1f, 0.5f), Vector2.Zero, Theme.ROUND_BUTTON_SIZE, Icons.Cross, Theme.SurfaceMuted, Theme.TextPrimary);
        AddTooltip(close, DesktopTextNames.TOOLTIP_CLOSE);

        for (int i = 0; i < ROWS.Length; i++)
        {
            var (keys, action, keysLocalized) = ROWS[i];
            // The qualifier tells the builder's Row method from the nested Row record. Row i
            // starts at 200 + 76 * i, so the last of 14 starts at 1188 and ends at 1264.
            var row = UIBuilder.Row(card, "Row" + i, pad + titleHeight + i * ROW_HEIGHT, ROW_HEIGHT, pad);
            // Shades rows 0, 2, 4 and so on, to help the eye follow a line from keys to action.
            if (i % 2 == 0) AddFill(row, Theme.Background).CornerRadius = 16f;
            // For a localized entry, keys holds the name of a text and not the text itself, so the
            // label stays empty until the display component is added below.
            var keysText = AddLabelChild(row, "Keys", keysLocalized ? "" : keys, Theme.FONT_CAPTION, Theme.Accent, TextAlign.MiddleLeft, true, Theme.SPACING, 0f, 0f, 0f);
            // Pins the label to the row's left edge at full height. With both horizontal anchors
            // at 0, the 340 in SizeDelta is the actual width, and its 0 keeps the row's height.
            keysText.RectTransform.AnchorMax = new Vector2(0f, 1f);
            keysText.RectTransform.SizeDelta = new Vector2(KEYS_WIDTH, 0f);
            keysText.RectTransform.Pivot = new Vector2(0f, 0.5f);
            keysText.RectTransform.AnchoredPosition = new Vector2(Theme.SPACING, 0f);
            if (keysLocalized) keysText.GameObject.AddComponent<LocalizedTextDisplay>()._localizedText = LocalizedTexts.Get(keys);
            // Starts at 24 + 340 = 364, just where the keys column ends.
            var actionText = AddLabelChild(row, "Action", "", Theme.FONT_CAPTION, Theme.TextPrimary, TextAlign.MiddleLeft, false, Theme.SPACING + KEYS_WIDTH, 0f, Theme.SPACING, 0f);
            actionText.GameObject.AddComponent<LocalizedTextDisplay>()._localizedText = LocalizedTexts.Get(action);
        }
        // Starts one spacing below the last row: 1264 + 24 = 1288.
        var hint = UIBuilder.Row(card, "Hint", pad + titleHeight + ROWS.Length * ROW_HEIGHT + Theme.SPACING, ROW_HEIGHT, pad);
        var hintText = AddLabel(hint, "", Theme.FONT_CAPTION, Theme.TextSecondary, TextAlign.MiddleCenter);
        hintText.GameObject.AddComponent<LocalizedTextDisplay>()._localizedText = LocalizedTexts.Get(DesktopTextNames.SHORTCUTS_HINT);

        var panel = AddPanel<UIPanel>(panelObject, inScaledChild: "Card");
        var shortcuts = root.AddComponent<ShortcutsPanel>();
        // ShortcutsPanel checks this reference in Awake, and without it Open and Close do nothing.
        shortcuts._panel = panel;
        // Listens to ShortcutsPanel.Close rather than the UIPanel's own, because that one also
        // clears the keyboard focus and ignores a list that is already closed.
        close.OnClick.AddListener(shortcuts.Close);
        scrimButton.OnClick.AddListener(shortcuts.Close);

        root.DontDestroyOnLoad();
        root.SetActive(true);
        return new Parts(shortcuts, panel, close);
    }
}
