namespace Engine;

/// <summary>
/// How the UI's own marks look: the keyboard's focus ring, tooltips and scroll bars. Sizes are in
/// window pixels, so they keep a desktop size whatever the canvas scale.
/// </summary>
public sealed record UIOverlayStyle(
    Color FocusRing,
    float FocusRingWidth,
    float FocusRingGap,
    Color TooltipFill,
    Color TooltipInk,
    float TooltipFontSize,
    float TooltipPadding,
    float TooltipCornerRadius,
    Color ScrollThumb,
    Color ScrollThumbActive,
    Color ScrollTrack,
    float ScrollBarWidth)
{
    public static UIOverlayStyle Default { get; } = new(
        FocusRing: new Color(0.1f, 0.45f, 0.9f, 1f),
        FocusRingWidth: 3f,
        FocusRingGap: 3f,
        TooltipFill: new Color(0.15f, 0.15f, 0.15f, 0.95f),
        TooltipInk: Color.White,
        TooltipFontSize: 14f,
        TooltipPadding: 8f,
        TooltipCornerRadius: 6f,
        ScrollThumb: new Color(0f, 0f, 0f, 0.35f),
        ScrollThumbActive: new Color(0f, 0f, 0f, 0.55f),
        ScrollTrack: new Color(0f, 0f, 0f, 0.08f),
        ScrollBarWidth: 10f);
}
