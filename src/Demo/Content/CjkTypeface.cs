using SkiaSharp;

namespace Demo;

/// <summary>
/// The typeface the generated pictures are drawn with: one that covers Chinese, found through the
/// system's font configuration (for example WenQuanYi Micro Hei). Latin letters and digits are drawn
/// from a typeface of their own (<see cref="PageText"/>), since a Chinese font may have none.
/// </summary>
public static class CjkTypeface
{
    static readonly Lazy<SKTypeface> s_typeface = new(Find, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The typeface; the platform default (without Chinese) when no font covers Chinese.</summary>
    public static SKTypeface Typeface => s_typeface.Value;

    /// <summary>Whether <see cref="Typeface"/> has Chinese letters.</summary>
    public static bool CoversChinese => Covers(Typeface);

    /// <summary>The font family's name, part of the generated content's fingerprint.</summary>
    public static string FamilyName => Typeface.FamilyName ?? "";

    static SKTypeface Find()
    {
        SKFontManager manager = SKFontManager.Default;
        SKTypeface? match = manager.MatchCharacter(null, SKFontStyle.Normal, ["zh-Hans", "zh-CN"], '中');
        if (match != null && Covers(match))
            return match;
        foreach (string family in new[] { "WenQuanYi Micro Hei", "Noto Sans CJK SC", "Droid Sans Fallback" })
        {
            SKTypeface? named = manager.MatchFamily(family);
            if (named != null && Covers(named))
                return named;
        }
        return SKTypeface.Default;
    }

    static bool Covers(SKTypeface typeface)
    {
        using var font = new SKFont(typeface);
        return font.ContainsGlyphs("中文页");
    }
}
