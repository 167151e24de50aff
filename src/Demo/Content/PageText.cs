using SkiaSharp;

namespace Demo;

/// <summary>
/// Text on the generated pictures at one size, each script drawn from a typeface that covers it: Chinese
/// from the typeface that covers Chinese (<see cref="CjkTypeface"/>), Latin letters, digits and
/// punctuation from one that covers those. A Chinese font may have no Latin letters at all (Droid Sans
/// Fallback has none), and a page drawn with it alone would show every English word and digit as a box.
/// </summary>
public sealed class PageText : IDisposable
{
    static int s_missingGlyphs;
    // Set on one thread only, so a test's choice never reaches pictures drawn elsewhere meanwhile.
    [ThreadStatic]
    static SKTypeface? s_chineseForTests;
    static readonly Lazy<SKTypeface> s_latin = new(FindLatin, LazyThreadSafetyMode.ExecutionAndPublication);

    readonly SKFont _latin;
    readonly SKFont _chinese;

    public PageText(float size, bool embolden = false)
    {
        _latin = new SKFont(LatinTypeface, size) { Edging = SKFontEdging.Antialias, Embolden = embolden };
        _chinese = new SKFont(ChineseTypeface, size) { Edging = SKFontEdging.Antialias, Embolden = embolden };
    }

    /// <summary>The typeface of Latin letters, digits and punctuation: the first the system has that covers them.</summary>
    public static SKTypeface LatinTypeface => s_latin.Value;

    /// <summary>The typeface of Chinese letters.</summary>
    public static SKTypeface ChineseTypeface => s_chineseForTests ?? CjkTypeface.Typeface;

    /// <summary>The typefaces' family names, part of the generated content's fingerprint.</summary>
    public static string FamilyNames => (LatinTypeface.FamilyName ?? "") + " + " + (ChineseTypeface.FamilyName ?? "");

    /// <summary>How many runs of text were drawn, in this process, with a typeface that has not all their letters.</summary>
    public static int MissingGlyphsDrawn => Volatile.Read(ref s_missingGlyphs);

    /// <summary>Draws Chinese from <paramref name="chinese"/> on the calling thread until the returned scope ends (for tests).</summary>
    public static IDisposable UseChineseTypefaceForTests(SKTypeface chinese)
    {
        s_chineseForTests = chinese;
        return new Restore();
    }

    sealed class Restore : IDisposable
    {
        public void Dispose() => s_chineseForTests = null;
    }

    public float Size => _latin.Size;

    /// <summary>The width of <paramref name="text"/> drawn at this size.</summary>
    public float Measure(string text)
    {
        float width = 0;
        foreach ((string run, SKFont font) in Runs(text))
            width += font.MeasureText(run);
        return width;
    }

    /// <summary>Draws <paramref name="text"/> with its baseline at <paramref name="y"/>, aligned at <paramref name="x"/> as <paramref name="align"/> says.</summary>
    public void Draw(SKCanvas canvas, string text, float x, float y, SKTextAlign align, SKPaint paint)
    {
        float left = align switch
        {
            SKTextAlign.Center => x - Measure(text) / 2,
            SKTextAlign.Right => x - Measure(text),
            _ => x,
        };
        foreach ((string run, SKFont font) in Runs(text))
        {
            if (!font.ContainsGlyphs(run.Replace(" ", "", StringComparison.Ordinal)))
                Interlocked.Increment(ref s_missingGlyphs);
            canvas.DrawText(run, left, y, SKTextAlign.Left, font, paint);
            left += font.MeasureText(run);
        }
    }

    /// <summary>The text cut into runs of one typeface each; spaces go with the run they are in.</summary>
    public IEnumerable<(string Text, SKFont Font)> Runs(string text)
    {
        int start = 0;
        SKFont? current = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == ' ' || char.IsSurrogate(c))
                continue;
            SKFont font = FontFor(c);
            if (current != null && font != current)
            {
                yield return (text.Substring(start, i - start), current);
                start = i;
            }
            current = font;
        }
        if (start < text.Length)
            yield return (text.Substring(start), current ?? _latin);
    }

    SKFont FontFor(char letter)
    {
        string glyph = letter.ToString();
        bool chinese = _chinese.ContainsGlyphs(glyph);
        if (letter >= 0x2E80 && chinese)
            return _chinese;
        if (_latin.ContainsGlyphs(glyph))
            return _latin;
        return chinese ? _chinese : _latin;
    }

    static SKTypeface FindLatin()
    {
        SKFontManager manager = SKFontManager.Default;
        SKTypeface? match = manager.MatchCharacter(null, SKFontStyle.Normal, ["en"], 'A');
        if (match != null && CoversLatin(match))
            return match;
        foreach (string family in new[] { "DejaVu Sans", "Liberation Sans", "Noto Sans", "FreeSans" })
        {
            SKTypeface? named = manager.MatchFamily(family);
            if (named != null && CoversLatin(named))
                return named;
        }
        return SKTypeface.Default;
    }

    static bool CoversLatin(SKTypeface typeface)
    {
        using var font = new SKFont(typeface);
        return font.ContainsGlyphs("AZaz09·×");
    }

    public void Dispose()
    {
        _latin.Dispose();
        _chinese.Dispose();
    }
}
