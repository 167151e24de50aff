/*
 * Holds string constants only: each value is a key for finding a localized text, not wording to
 * show. A name of this kind goes to a lookup such as LocalizedTexts.Get, which
 * CatalogueBuilder.Localize calls to fill a label.
 */
namespace App;

/// <summary>Names of the authored texts of the desktop's helps: tooltips of icon-only buttons and the list of shortcuts.</summary>
public static class DesktopTextNames
{
    /// <summary>
    /// The value, not the constant's name, is what a lookup sees, so it has to match the authored
    /// text's name exactly; the compiler can't catch a mismatch.
    /// </summary>
    public const string TOOLTIP_ABOUT = "tooltipAbout";
    public const string TOOLTIP_DRAW = "tooltipDraw";
    public const string TOOLTIP_PAGE_SLIDER = "tooltipPageSlider";
    public const string TOOLTIP_HIDE_BAR = "tooltipHideBar";
    public const string TOOLTIP_SHOW_BAR = "tooltipShowBar";
    public const string TOOLTIP_SAVE = "tooltipSave";
    public const string TOOLTIP_UNDO = "tooltipUndo";
    public const string TOOLTIP_CLOSE = "tooltipClose";
    public const string TOOLTIP_BACK = "tooltipBack";
    public const string TOOLTIP_PREVIOUS = "tooltipPrevious";
    public const string TOOLTIP_NEXT = "tooltipNext";

    public const string SHORTCUTS_TITLE = "shortcutsTitle";
    public const string SHORTCUTS_HINT = "shortcutsHint";
    public const string SHORTCUT_NEXT_CONTROL = "shortcutNextControl";
    public const string SHORTCUT_ACTIVATE = "shortcutActivate";
    public const string SHORTCUT_ARROWS = "shortcutArrows";
    public const string SHORTCUT_PAGE = "shortcutPage";
    public const string SHORTCUT_HOME_END = "shortcutHomeEnd";
    public const string SHORTCUT_BACK = "shortcutBack";
    public const string SHORTCUT_TURN = "shortcutTurn";
    public const string SHORTCUT_ZOOM = "shortcutZoom";
    public const string SHORTCUT_ZOOM_RESET = "shortcutZoomReset";
    public const string SHORTCUT_DOUBLE_CLICK = "shortcutDoubleClick";
    public const string SHORTCUT_UNDO = "shortcutUndo";
    public const string SHORTCUT_SAVE = "shortcutSave";
    public const string SHORTCUT_FULL_SCREEN = "shortcutFullScreen";
    public const string SHORTCUT_HELP = "shortcutHelp";
    /// <summary>
    /// Separate from SHORTCUT_DOUBLE_CLICK: the values keysDoubleClick and shortcutDoubleClick name
    /// two different texts, so changing one leaves the other as it was.
    /// </summary>
    public const string KEYS_DOUBLE_CLICK = "keysDoubleClick";
}
