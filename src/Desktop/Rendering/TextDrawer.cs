using Engine;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using TextStyle = Engine.TextStyle;
using Xna = Microsoft.Xna.Framework;

namespace Desktop.Rendering;

/// <summary>
/// Measures, lays out and draws text with a TTF rasteriser. All fonts found go into one font system,
/// so a glyph missing from the first font is taken from the next, and a character no font has is
/// skipped while the rest of the string is drawn. Bold text is drawn from the bold faces found, in a
/// font system of its own before the regular fonts, so a script with no bold face (Chinese, say) is
/// drawn in its regular face rather than smudged into a made-up bold; without any bold face bold text
/// is drawn regular. Chinese and the other scripts written without spaces fill the text's size (see
/// <see cref="Fonts.EmSizedWideGlyphs"/>).
/// </summary>
public sealed class TextDrawer : IDisposable
{
    readonly FontSystem? _fonts;
    readonly FontSystem? _boldFonts;
    readonly Dictionary<(int Size, bool Bold), DynamicSpriteFont> _bySize = new();
    // Laid-out texts in two generations: the texts in use stay, those of destroyed widgets age out.
    Dictionary<LayoutKey, Layout> _layouts = new(), _layoutsBefore = new();
    const int LAYOUTS_PER_GENERATION = 16384;

    readonly record struct LayoutKey(string Text, int Size, bool Bold, float WrapWidth, float LineSpacing);

    /// <summary>Lines of a laid-out text, their widths and the height of one line.</summary>
    public sealed record Layout(List<string> Lines, float[] Widths, float LineHeight)
    {
        public float Width => Widths.Length == 0 ? 0 : Widths.Max();
        public float Height => Lines.Count * LineHeight;
    }

    /// <summary>Text drawn with these fonts, in look-up order. With none, text takes space in layout but draws nothing.</summary>
    /// <remarks>
    /// With <paramref name="shapes"/>, glyphs are packed into the shapes' atlas below the shapes, so both
    /// draw from one texture. <paramref name="boldFiles"/> are the bold faces, looked up before the regular fonts for bold text.
    /// </remarks>
    public TextDrawer(IReadOnlyList<byte[]> fontFiles, Log? log = null, ShapeTextures? shapes = null, IReadOnlyList<byte[]>? boldFiles = null)
    {
        if (fontFiles.Count == 0) return;
        var settings = Settings();
        if (shapes != null)
        {
            settings.ExistingTexture = shapes.Atlas;
            settings.ExistingTextureUsedSpace = new Xna.Rectangle(0, 0, ShapeTextures.ATLAS_SIZE, ShapeTextures.RESERVED_HEIGHT);
        }
        _fonts = Load(settings, fontFiles, log, out int count);
        FontCount = count;
        if (boldFiles is { Count: > 0 } && _fonts != null)
        {
            // Its own atlas: two font systems cannot pack into one texture.
            _boldFonts = Load(Settings(), boldFiles, log, out int bold);
            BoldFontCount = bold;
            if (_boldFonts != null)
            {
                // The regular fonts after the bold ones, for the glyphs no bold face has.
                foreach (var f in fontFiles) TryAdd(_boldFonts, f, null);
            }
        }
    }

    static FontSystemSettings Settings() => new()
    {
        TextureWidth = ShapeTextures.ATLAS_SIZE, TextureHeight = ShapeTextures.ATLAS_SIZE, PremultiplyAlpha = true,
        FontLoader = new Fonts.EmSizedWideGlyphs(),
    };

    static FontSystem? Load(FontSystemSettings inSettings, IReadOnlyList<byte[]> inFiles, Log? inLog, out int outCount)
    {
        var system = new FontSystem(inSettings);
        outCount = 0;
        foreach (var f in inFiles)
        {
            if (TryAdd(system, f, inLog)) outCount++;
        }
        if (outCount > 0) return system;
        system.Dispose();
        return null;
    }

    static bool TryAdd(FontSystem inSystem, byte[] inFont, Log? inLog)
    {
        try
        {
            inSystem.AddFont(inFont);
            return true;
        }
        catch (Exception e)
        {
            inLog?.Warning("A font could not be read and is left out: " + e.Message);
            return false;
        }
    }

    /// <summary>How many fonts glyphs are looked up in.</summary>
    public int FontCount { get; }

    /// <summary>How many bold faces bold text is looked up in before the regular fonts (0: bold text is drawn regular).</summary>
    public int BoldFontCount { get; }

    /// <summary>
    /// Loads the font files in order (collections give their first face), and the bold faces for bold
    /// text; files that cannot be read are logged and left out.
    /// </summary>
    public static TextDrawer FromFiles(IEnumerable<string> paths, Log? log = null, ShapeTextures? shapes = null, IEnumerable<string>? boldPaths = null)
    {
        var data = Read(paths, log);
        if (data.Count == 0) log?.Error("No font could be loaded: text will not show. Install the Debian package fonts-wqy-microhei.");
        return new TextDrawer(data, log, shapes, boldPaths == null ? null : Read(boldPaths, log));
    }

    static List<byte[]> Read(IEnumerable<string> inPaths, Log? inLog)
    {
        var data = new List<byte[]>();
        foreach (var p in inPaths)
        {
            try
            {
                data.Add(Fonts.FontSet.ExtractFace(File.ReadAllBytes(p)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
            {
                inLog?.Warning($"The font {p} could not be read and is left out: {e.Message}");
            }
        }
        return data;
    }

    /// <summary>The font at a pixel size (rounded to whole pixels), bold or regular; null when no font is loaded.</summary>
    public DynamicSpriteFont? FontFor(float size, bool bold = false)
    {
        var system = bold && _boldFonts != null ? _boldFonts : _fonts;
        if (system == null) return null;
        int px = Math.Max(1, (int)MathF.Round(size));
        bool isBold = ReferenceEquals(system, _boldFonts);
        if (!_bySize.TryGetValue((px, isBold), out var font)) _bySize[(px, isBold)] = font = system.GetFont(px);
        return font;
    }

    DynamicSpriteFont? FontFor(TextStyle style) => FontFor(style.FontSize, style.Bold);

    /// <summary>Height of a line as a multiple of the font size: room above and below the glyphs, so wrapped Chinese lines do not touch.</summary>
    public const float LINE_HEIGHT = 1.2f;

    /// <summary>Line height at a size: the font's own or <see cref="LINE_HEIGHT"/> sizes, whichever is more.</summary>
    float LineHeightAt(float size) => MathF.Max(FontFor(size)?.LineHeight ?? 0, size * LINE_HEIGHT);

    /// <summary>How far the glyphs sit below the top of their line box, so the extra room is shared above and below.</summary>
    float GlyphOffsetAt(TextStyle style) => FontFor(style) is { } f ? MathF.Max(0, (LineHeightAt(style.FontSize) - f.LineHeight) / 2f) : 0;

    static float Width(DynamicSpriteFont? font, string s) => s.Length == 0 || font == null ? 0 : font.MeasureString(s).X;

    /// <summary>The lines of the text at this style, wrapped at <paramref name="wrapWidth"/> when positive.</summary>
    public Layout MakeLayout(string text, TextStyle style, float wrapWidth)
    {
        var font = FontFor(style);
        float wrap = style.Wrap && wrapWidth > 0 ? MathF.Round(wrapWidth, 1) : 0;
        var key = new LayoutKey(text, Math.Max(1, (int)MathF.Round(style.FontSize)), style.Bold, wrap, style.LineSpacing);
        if (_layouts.TryGetValue(key, out var cached)) return cached;
        if (_layoutsBefore.Remove(key, out cached))
        {
            _layouts[key] = cached;
            return cached;
        }

        float Measure(string s) => Width(font, s);
        var lines = TextLayout.Wrap(text, wrap, Measure);
        var widths = lines.Select(Measure).ToArray();
        var layout = new Layout(lines, widths, LineHeightAt(style.FontSize) * (style.LineSpacing <= 0 ? 1 : style.LineSpacing));
        if (_layouts.Count >= LAYOUTS_PER_GENERATION)
        {
            (_layouts, _layoutsBefore) = (_layoutsBefore, _layouts);
            _layouts.Clear();
        }
        _layouts[key] = layout;
        return layout;
    }

    public System.Numerics.Vector2 Measure(string text, TextStyle style, float wrapWidth)
    {
        if (string.IsNullOrEmpty(text)) return new(0, LineHeightAt(style.FontSize));
        var layout = MakeLayout(text, style, wrapWidth);
        return new(layout.Width, layout.Height);
    }

    /// <summary>The lines as drawn into <paramref name="rect"/>: wrapped, and cut with an ellipsis when the style asks.</summary>
    /// <remarks>
    /// A text cut with an ellipsis is laid out only as far as its box can show: no line holds more
    /// characters than the box's width over the narrowest glyph, so a longer text is cut to that many
    /// characters a line before it is wrapped, and the cost of a huge text is that of what is shown.
    /// </remarks>
    public Layout Fit(string text, RectF rect, TextStyle style)
    {
        bool cut = false;
        if (style.Overflow == TextOverflow.Ellipsis && ShownCharacters(rect, style) is var shown && text.Length > shown)
        {
            int keep = char.IsHighSurrogate(text[shown - 1]) ? shown - 1 : shown;
            text = text[..keep];
            cut = true;
        }
        var layout = MakeLayout(text, style, rect.Width);
        if (style.Overflow != TextOverflow.Ellipsis) return layout;
        int fitting = Math.Max(1, (int)MathF.Floor((rect.Height + 0.5f) / layout.LineHeight));
        bool tooTall = layout.Lines.Count > fitting || cut;
        bool tooWide = layout.Widths.Any(w => w > rect.Width + 0.5f);
        if (!tooTall && !tooWide) return layout;

        var font = FontFor(style);
        float Measure(string s) => Width(font, s);
        var lines = layout.Lines.Take(fitting).ToList();
        for (int i = 0; i < lines.Count; i++)
        {
            bool last = i == lines.Count - 1;
            if ((last && tooTall) || Measure(lines[i]) > rect.Width + 0.5f)
                lines[i] = WithEllipsis(lines[i], rect.Width, Measure);
        }
        return new Layout(lines, lines.Select(Measure).ToArray(), layout.LineHeight);
    }

    /// <summary>The narrowest glyph, as a share of the font size, assumed when bounding what a box can show.</summary>
    const float NARROWEST_GLYPH = 0.15f;

    // More characters than a box can show in the lines that fit it (one more per line for its line break).
    int ShownCharacters(RectF rect, TextStyle style)
    {
        float size = MathF.Max(1f, style.FontSize);
        int lines = Math.Max(1, (int)MathF.Ceiling((MathF.Max(0f, rect.Height) + 0.5f) / LineHeightAt(size)));
        long perLine = (long)MathF.Ceiling(MathF.Max(0f, rect.Width) / (size * NARROWEST_GLYPH)) + 2;
        return (int)Math.Clamp(lines * perLine + 1, 16, int.MaxValue);
    }

    static string WithEllipsis(string line, float width, Func<string, float> measure)
    {
        const string dots = "…";
        var s = line.TrimEnd();
        while (s.Length > 0 && measure(s + dots) > width)
        {
            int cut = s.Length - 1;
            if (cut > 0 && char.IsLowSurrogate(s[cut])) cut--;
            s = s[..cut].TrimEnd();
        }
        return s + dots;
    }

    /// <summary>Draws already fitted lines at their aligned places; colour is premultiplied.</summary>
    public void Draw(SpriteBatch batch, Layout layout, RectF rect, TextStyle style, Xna.Color color)
    {
        var font = FontFor(style);
        if (font == null) return;
        float top = VerticalAlign(style.Align) switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - layout.Height) / 2f,
            _ => rect.Y + rect.Height - layout.Height,
        };
        int h = HorizontalAlign(style.Align);
        float glyphOffset = GlyphOffsetAt(style);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            if (line.Length == 0) continue;
            float w = layout.Widths[i];
            float x = h switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2f, _ => rect.X + rect.Width - w };
            var pos = new Xna.Vector2(MathF.Round(x), MathF.Round(top + i * layout.LineHeight + glyphOffset));
            font.DrawText(batch, line, pos, color);
        }
    }

    /// <summary>The outer box of the drawn lines, for skipping text that lies wholly outside the clip.</summary>
    public static RectF Bounds(Layout layout, RectF rect)
    {
        float w = Math.Max(layout.Width, rect.Width), hgt = Math.Max(layout.Height, rect.Height);
        return new RectF(rect.X - (w - rect.Width), rect.Y - (hgt - rect.Height), rect.Width + 2 * (w - rect.Width), rect.Height + 2 * (hgt - rect.Height));
    }

    static int HorizontalAlign(TextAlign a) => (int)a % 3;

    static int VerticalAlign(TextAlign a) => (int)a / 3;

    public void Dispose()
    {
        _fonts?.Dispose();
        _boldFonts?.Dispose();
    }
}
