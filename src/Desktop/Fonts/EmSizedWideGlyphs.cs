using System.Buffers.Binary;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Desktop.Fonts;

/// <summary>
/// Loads fonts so that the glyphs of scripts written without spaces (Chinese and the like) fill the
/// text's size: the rasteriser sizes a font by its line box (ascent to descent), which for a font
/// made for Chinese leaves the ideographs about a sixth smaller than the size asked for, smaller than
/// the Latin letters beside them read. Those glyphs are drawn with their em square at the size; Latin
/// glyphs and the line's metrics stay as the font gives them.
/// </summary>
public sealed class EmSizedWideGlyphs : IFontLoader
{
    readonly StbTrueTypeSharpLoader _inner = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings());

    public IFontSource Load(byte[] data)
    {
        IFontSource source = _inner.Load(data);
        float factor = LineBoxPerEm(data);
        return factor > 1f ? new Scaled(source, factor) : source;
    }

    /// <summary>The font's line box (hhea ascent less descent) in ems; 1 when the tables cannot be read.</summary>
    public static float LineBoxPerEm(byte[] data)
    {
        try
        {
            int head = TableOffset(data, "head"), hhea = TableOffset(data, "hhea");
            if (head < 0 || hhea < 0) return 1f;
            int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(head + 18));
            int ascent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4));
            int descent = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
            if (unitsPerEm <= 0 || ascent - descent <= 0) return 1f;
            // A font whose line box is far from its em is not trusted to say so.
            return Math.Clamp((ascent - descent) / (float)unitsPerEm, 1f, 1.5f);
        }
        catch (ArgumentOutOfRangeException)
        {
            return 1f;
        }
    }

    static int TableOffset(byte[] data, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            if (data[record] == tag[0] && data[record + 1] == tag[1] && data[record + 2] == tag[2] && data[record + 3] == tag[3])
                return (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
        }
        return -1;
    }

    // The font with the wide-script glyphs it is asked for drawn at the factor's size.
    sealed class Scaled(IFontSource inner, float factor) : IFontSource
    {
        readonly HashSet<int> _wide = new();

        public int? GetGlyphId(int codepoint)
        {
            int? id = inner.GetGlyphId(codepoint);
            if (id is { } glyph && IsWide(codepoint)) _wide.Add(glyph);
            return id;
        }

        float SizeOf(int glyph, float size) => _wide.Contains(glyph) ? size * factor : size;

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) =>
            inner.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1) =>
            inner.GetGlyphMetrics(glyphId, SizeOf(glyphId, fontSize), out advance, out x0, out y0, out x1, out y1);

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) =>
            inner.RasterizeGlyphBitmap(glyphId, SizeOf(glyphId, fontSize), buffer, startIndex, outWidth, outHeight, outStride);

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
            inner.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize);

        public void Dispose() => inner.Dispose();
    }

    /// <summary>Code points of the scripts written without spaces, where a line may also break between any two.</summary>
    public static bool IsWide(int c) =>
        c is >= 0x2E80 and <= 0x9FFF     // CJK radicals, punctuation, kana, unified ideographs
            or >= 0xAC00 and <= 0xD7AF   // Hangul syllables
            or >= 0xF900 and <= 0xFAFF   // compatibility ideographs
            or >= 0xFF00 and <= 0xFFEF   // full-width forms
            or >= 0x20000 and <= 0x3FFFF; // extension ideographs
}
