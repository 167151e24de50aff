using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// The look every screen shares: one calm palette (a light background, one accent colour for actions,
/// one warning colour), one font family in a few sizes, one spacing unit, touch targets of at least
/// <see cref="TOUCH_TARGET_MIN"/> reference units, and rounded cards with a soft shadow. Sizes are in
/// reference units of the 1080 x 1920 portrait layout.
/// </summary>
public static class Theme
{
    // Layout.
    public static readonly Vector2 REFERENCE_RESOLUTION = new(1080f, 1920f);

    /// <summary>
    /// The most window pixels one reference unit takes. Windows up to 405 pixels on their shorter side
    /// scale the reference's 1080 units to that side, as a phone does; larger ones stop here and gain
    /// room instead, so body text stays at 15 pixels, card names at 18, titles at 22.5 and touch
    /// targets at 36 on a maximised desktop window, however large.
    /// </summary>
    public const float MAX_CANVAS_SCALE = 0.375f;

    /// <summary>The one spacing unit; margins and gaps are multiples of it.</summary>
    public const float SPACING = 24f;

    /// <summary>The smallest height of anything a finger taps.</summary>
    public const float TOUCH_TARGET_MIN = 96f;

    /// <summary>The height of ordinary buttons.</summary>
    public const float BUTTON_HEIGHT = 120f;

    /// <summary>The bar across the top of every screen: its title and its round buttons.</summary>
    public const float TOP_BAR_HEIGHT = 152f;

    /// <summary>Round buttons with an icon (back, close, draw, about).</summary>
    public const float ROUND_BUTTON_SIZE = TOUCH_TARGET_MIN + 16f;

    /// <summary>A notice of one line in a list, with its icon disc.</summary>
    public const float INLINE_NOTICE_HEIGHT = 184f;
    public const float NOTICE_BADGE = 112f;

    /// <summary>Lists put cards side by side once each column can be at least this wide.</summary>
    public const float LIST_COLUMN_MIN_WIDTH = 880f;

    /// <summary>The most columns a list of cards takes, however wide the window.</summary>
    public const int LIST_MAX_COLUMNS = 4;

    /// <summary>
    /// The widest a list of cards (and the contents of the bar above it) grows: four columns of cards
    /// about 1100 units wide; wider windows leave the room at the sides empty.
    /// </summary>
    public const float LIST_MAX_WIDTH = 4700f;

    /// <summary>The widest a notification bar or a dialog grows, centred in the window.</summary>
    public const float DIALOG_MAX_WIDTH = 1500f;

    /// <summary>
    /// The kit list's width beside an open kit's documents: a share of the window, within bounds that
    /// hold one column of kit cards and the list's top bar.
    /// </summary>
    public const float LIST_PANE_SHARE = 0.4f;
    public const float LIST_PANE_MIN_WIDTH = 1200f;
    public const float LIST_PANE_MAX_WIDTH = 1400f;

    /// <summary>
    /// Sizes the layout must keep in window pixels at the smallest window (360 x 640, a third of the
    /// reference): no type smaller than <see cref="MIN_TEXT_PIXELS"/>, no touch target smaller than
    /// <see cref="MIN_TOUCH_PIXELS"/> (96 reference units there).
    /// </summary>
    public const float MIN_TEXT_PIXELS = 12f;
    public const float MIN_TOUCH_PIXELS = 32f;

    public const float CARD_CORNER_RADIUS = 36f;
    public const float BUTTON_CORNER_RADIUS = 60f;
    public const float SHADOW_SOFTNESS = 28f;
    public static readonly Vector2 SHADOW_OFFSET = new(0f, -8f);

    // Type sizes (one font family).
    public const float FONT_TITLE = 60f;
    public const float FONT_HEADING = 48f;
    public const float FONT_BODY = 40f;
    public const float FONT_CAPTION = 36f;

    /// <summary>How far a list scrolls for one notch of the wheel: about three lines of body text, as desktop lists go.</summary>
    public const float WHEEL_SCROLL = 3f * 1.25f * FONT_BODY;

    // Palette.
    /// <summary>The page behind everything.</summary>
    public static readonly Color Background = Color.FromHex("#F4F1EA");

    /// <summary>Cards, bars and popups.</summary>
    public static readonly Color Surface = Color.FromHex("#FFFFFF");

    /// <summary>A quieter surface: secondary buttons, tracks.</summary>
    public static readonly Color SurfaceMuted = Color.FromHex("#E9E4DA");

    public static readonly Color TextPrimary = Color.FromHex("#24313C");
    public static readonly Color TextSecondary = Color.FromHex("#66717C");

    /// <summary>Text and icons on the accent colour.</summary>
    public static readonly Color OnAccent = Color.FromHex("#FFFFFF");

    /// <summary>The one colour of actions: main buttons, selections, progress.</summary>
    public static readonly Color Accent = Color.FromHex("#2E7D6F");

    /// <summary>A light tint of the accent, for backgrounds of accented marks.</summary>
    public static readonly Color AccentSoft = Color.FromHex("#D6EAE5");

    /// <summary>The one colour of damaged and offline states.</summary>
    public static readonly Color Warning = Color.FromHex("#C8642B");

    public static readonly Color WarningSoft = Color.FromHex("#F6E1D3");

    /// <summary>Dims what lies behind a popup.</summary>
    public static readonly Color Scrim = new(0.09f, 0.12f, 0.15f, 0.45f);

    public static readonly Color Shadow = new(0.1f, 0.12f, 0.1f, 0.16f);

    public static readonly Color Divider = Color.FromHex("#E2DDD3");

    /// <summary>Controls that cannot act now: quieter than every enabled one.</summary>
    public static readonly Color DisabledFill = Color.FromHex("#EFEBE4");
    public static readonly Color DisabledInk = Color.FromHex("#A9AFB5");

    // Desktop marks.
    /// <summary>The keyboard's focus ring: the accent, strong enough to read on every surface.</summary>
    public static readonly Color FocusRing = Color.FromHex("#1F6FD1");

    /// <summary>Scroll bars, across (reference units): a finger's worth of room to take the thumb with the mouse.</summary>
    public const float SCROLL_BAR_WIDTH = 36f;

    /// <summary>The focus ring, the tooltips and the scroll bars (sizes in window pixels).</summary>
    public static readonly UIOverlayStyle Overlay = new(
        FocusRing: FocusRing,
        FocusRingWidth: 3f,
        FocusRingGap: 3f,
        TooltipFill: TextPrimary.WithAlpha(0.94f),
        TooltipInk: OnAccent,
        TooltipFontSize: 14f,
        TooltipPadding: 8f,
        TooltipCornerRadius: 6f,
        ScrollThumb: TextSecondary.WithAlpha(0.55f),
        ScrollThumbActive: TextPrimary.WithAlpha(0.7f),
        ScrollTrack: TextPrimary.WithAlpha(0.08f),
        ScrollBarWidth: 12f);

    /// <summary>Gives a world the app's desktop marks.</summary>
    public static void ApplyTo(World inWorld) => inWorld.UI.OverlayStyle = Overlay;
}
