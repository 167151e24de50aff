/*
 * Holds shared colours in read-only static fields, each parsed from its hex string once, when the
 * type is initialised, so that drawing code can read them repeatedly without parsing again.
 */
using Engine;

namespace Desktop.Showcase;

/// <summary>The calm palette the showcase is drawn in.</summary>
static class Palette
{
    public static readonly Color Background = Color.FromHex("#F4F1EA");
    public static readonly Color Surface = Color.FromHex("#FFFFFF");
    public static readonly Color Accent = Color.FromHex("#2E6F9E");
    public static readonly Color AccentSoft = Color.FromHex("#DCE8F1");
    public static readonly Color Ink = Color.FromHex("#23303B");
    public static readonly Color InkSoft = Color.FromHex("#5E6B76");
    public static readonly Color Warning = Color.FromHex("#D9822B");
    public static readonly Color Track = Color.FromHex("#D5DCE2");
}
