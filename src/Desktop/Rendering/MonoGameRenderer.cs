/*
 * Turns drawing calls in window pixels into sprites in one deferred SpriteBatch, which stays open
 * from BeginFrame to EndFrame. Draw calls belong between those two; each leaves early when its
 * colour is transparent or Visible finds it outside the clip, and otherwise queues textured quads.
 * Shapes and glyphs share the atlas of ShapeTextures, while pictures come from TextureCache or
 * from the texture kept for live images. The clip stack is shared state: a change of clip flushes
 * the batch, and PushClip and PopClip must pair up.
 */
using System.Numerics;
using Engine;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Desktop.Rendering;

/// <summary>
/// Draws the Engine's widget tree with MonoGame: sprite-batched quads for rectangles, images, glyphs
/// and line segments, scissor rectangles for clipping. Rectangles arrive in window pixels with the
/// origin at the upper left. Anything wholly outside the current clip is skipped before it reaches
/// the batch, which keeps long scrolled lists cheap.
/// </summary>
public sealed class MonoGameRenderer : IRenderer, IDisposable
{
    readonly GraphicsDevice _device;
    readonly SpriteBatch _batch;
    readonly ShapeTextures _shapes;
    /// <summary>
    /// Each entry is already intersected with the one below it, so the top alone is the effective
    /// clip.
    /// </summary>
    readonly Stack<Xna.Rectangle> _clips = new();
    /// <summary>
    /// Handed to each Begin, since the device's scissor rectangle has no effect unless the
    /// rasterizer state turns the test on.
    /// </summary>
    readonly RasterizerState _scissored = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    readonly TranslucentLines _translucentLines;
    /// <summary>
    /// True while the batch is open; ApplyClip and EndFrame rely on it to know whether there is a
    /// batch to end.
    /// </summary>
    bool _inFrame;

    /// <summary>A renderer whose text is drawn with the fonts from <paramref name="makeText"/>, which is handed the shapes' atlas to pack glyphs into.</summary>
    public MonoGameRenderer(GraphicsDevice device, Func<ShapeTextures, TextDrawer> makeText)
    {
        _device = device;
        _batch = new SpriteBatch(device);
        _shapes = new ShapeTextures(device);
        _translucentLines = new TranslucentLines(device);
        Textures = new TextureCache(device);
        // Comes after the shapes are made, because the text drawer packs its glyphs into their
        // atlas.
        Text = makeText(_shapes);
    }

    /// <summary>A renderer with the fonts found on this machine.</summary>
    public static MonoGameRenderer WithSystemFonts(GraphicsDevice device, Log? log = null)
    {
        var fonts = Fonts.FontLocator.FindFonts(out var chinese);
        if (chinese == null)
            log?.Warning("No font with Chinese characters was found; Chinese text will not show. Install the Debian package fonts-wqy-microhei.");
        var bold = Fonts.FontLocator.FindBoldFonts();
        log?.Info("Fonts: " + (fonts.Count == 0 ? "none" : string.Join(", ", fonts)) + "; bold: " + (bold.Count == 0 ? "none (bold text is drawn regular)" : string.Join(", ", bold)));
        var renderer = new MonoGameRenderer(device, shapes => TextDrawer.FromFiles(fonts, log, shapes, bold));
        if (log != null) renderer.Textures.Warn = log.Warning;
        return renderer;
    }

    public TextureCache Textures { get; }

    public TextDrawer Text { get; }

    /// <summary>Draw calls that reached the batch, and those skipped as wholly clipped, in the last frame.</summary>
    public int Drawn { get; private set; }
    /// <summary>
    /// Raised by Visible alone; a call with a fully transparent colour returns before that check
    /// and adds to neither count.
    /// </summary>
    public int Skipped { get; private set; }

    /// <summary>
    /// Read from the device at each use, so a resized back buffer is followed without further
    /// bookkeeping.
    /// </summary>
    Xna.Rectangle Viewport => new(0, 0, _device.PresentationParameters.BackBufferWidth, _device.PresentationParameters.BackBufferHeight);

    Xna.Rectangle CurrentClip => _clips.Count > 0 ? _clips.Peek() : Viewport;

    /// <summary>Starts a frame: clears to the colour, drops textures of released images, clip = whole window.</summary>
    public void BeginFrame(Color clear)
    {
        Textures.DropReleased();
        _translucentLines.BeginFrame();
        // A push left without its pop in the last frame must not narrow this one.
        _clips.Clear();
        Drawn = Skipped = 0;
        _device.ScissorRectangle = Viewport;
        _device.Clear(ToXna(clear));
        Begin();
        _inFrame = true;
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        _batch.End();
        _inFrame = false;
    }

    /// <summary>
    /// Deferred keeps the sprites in call order, so later ones paint over earlier ones, and sends
    /// them to the card only at End or when the batch must flush. AlphaBlend expects premultiplied
    /// colours, which is why colours go through ToXna.
    /// </summary>
    void Begin() => _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissored);

    public void FillRect(RectF rect, Color color)
    {
        if (color.A <= 0 || !Visible(rect)) return;
        Quad(rect.X, rect.Y, rect.Width, rect.Height, ToXna(color));
        Drawn++;
    }

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        // The radius is held to half the shorter side so that corners cannot overlap: a 100 x 20
        // rectangle with radius 16 gets 10.
        float r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2f);
        if (r < 0.5f) { FillRect(rect, color); return; }
        if (color.A <= 0 || !Visible(rect)) return;
        var c = ToXna(color);
        // The baked disc is usually larger than asked and is scaled down: radius 10 takes the disc
        // of 12 texels, drawn at 10/12. Above the largest disc it is scaled up instead.
        var (disc, texels) = _shapes.Disc(r);
        int half = texels;
        var cornerScale = new Xna.Vector2(r / half);
        float x0 = rect.X, y0 = rect.Y, x1 = rect.XMax, y1 = rect.YMax;
        var atlas = _shapes.Atlas;
        // Each corner is one quarter of the disc, half x half texels, placed so that its curve
        // faces outward.
        _batch.Draw(atlas, new Xna.Vector2(x0, y0), new Xna.Rectangle(disc.X, disc.Y, half, half), c, 0f, Xna.Vector2.Zero, cornerScale, SpriteEffects.None, 0f);
        _batch.Draw(atlas, new Xna.Vector2(x1 - r, y0), new Xna.Rectangle(disc.X + half, disc.Y, half, half), c, 0f, Xna.Vector2.Zero, cornerScale, SpriteEffects.None, 0f);
        _batch.Draw(atlas, new Xna.Vector2(x0, y1 - r), new Xna.Rectangle(disc.X, disc.Y + half, half, half), c, 0f, Xna.Vector2.Zero, cornerScale, SpriteEffects.None, 0f);
        _batch.Draw(atlas, new Xna.Vector2(x1 - r, y1 - r), new Xna.Rectangle(disc.X + half, disc.Y + half, half, half), c, 0f, Xna.Vector2.Zero, cornerScale, SpriteEffects.None, 0f);
        // The middle column takes the full height and the two side columns only the part between
        // the corners. No pieces overlap, so a translucent colour is not blended twice.
        Quad(x0 + r, y0, rect.Width - 2 * r, rect.Height, c);
        Quad(x0, y0 + r, r, rect.Height - 2 * r, c);
        Quad(x1 - r, y0 + r, r, rect.Height - 2 * r, c);
        Drawn++;
    }

    void Quad(float x, float y, float w, float h, Xna.Color c)
    {
        // Nothing is left between the corners when they use up a side: at 100 x 20 with radius 10
        // the side columns have height 0. The source is a single texel, so the scale below is the
        // size in pixels.
        if (w <= 0 || h <= 0) return;
        _batch.Draw(_shapes.Atlas, new Xna.Vector2(x, y), _shapes.Pixel, c, 0f, Xna.Vector2.Zero, new Xna.Vector2(w, h), SpriteEffects.None, 0f);
    }

    public void DrawImage(EngineImage image, RectF dest, RectF source, Color tint)
    {
        if (tint.A <= 0 || dest.Width == 0 || dest.Height == 0 || !Visible(dest)) return;
        var texture = Textures.Get(image);
        // Without a texture the picture is left out for this frame, and neither counter moves.
        if (texture == null) return;
        // The source is rounded to whole texels and kept at least 1 wide and high, so the scale
        // below never divides by zero. That scale uses the rounded size, so the destination is
        // still filled exactly.
        var src = new Xna.Rectangle((int)MathF.Round(source.X), (int)MathF.Round(source.Y), Math.Max(1, (int)MathF.Round(source.Width)), Math.Max(1, (int)MathF.Round(source.Height)));
        var scale = new Xna.Vector2(dest.Width / src.Width, dest.Height / src.Height);
        _batch.Draw(texture, new Xna.Vector2(dest.X, dest.Y), src, ToXna(tint), 0f, Xna.Vector2.Zero, scale, SpriteEffects.None, 0f);
        Drawn++;
    }

    // The textures of live images, one a size: the image last uploaded into each (its id and version).
    readonly Dictionary<(int Width, int Height), (Texture2D Texture, long Id, int Version)> _live = new();

    /// <summary>Live images are uploaded as they are, into one texture kept for their size (no mipmaps, no staging).</summary>
    public void DrawLiveImage(EngineImage image, RectF dest, RectF source)
    {
        if (image.IsReleased || dest.Width <= 0 || dest.Height <= 0 || !Visible(dest)) return;
        var size = (image.Width, image.Height);
        if (!_live.TryGetValue(size, out var entry))
        {
            // A new size (the window was resized): the textures of other sizes go.
            foreach (var old in _live.Values) old.Texture.Dispose();
            // Clearing on each new size means the dictionary holds at most one entry.
            _live.Clear();
            // Id 0 with version -1 marks a texture that has had no upload, so that the comparison
            // below fails and fills it.
            entry = (new Texture2D(_device, image.Width, image.Height, false, SurfaceFormat.Color), 0, -1);
        }
        if (entry.Id != image.Id || entry.Version != image.Version)
        {
            // The pixels go up without being premultiplied, and only when the image or its version
            // differs from the last upload.
            entry.Texture.SetData(image.Pixels);
            entry = (entry.Texture, image.Id, image.Version);
        }
        // The entry is a value tuple, a copy of what the dictionary holds, so it must be written
        // back.
        _live[size] = entry;
        var src = new Xna.Rectangle((int)MathF.Round(source.X), (int)MathF.Round(source.Y), Math.Max(1, (int)MathF.Round(source.Width)), Math.Max(1, (int)MathF.Round(source.Height)));
        var scale = new Xna.Vector2(dest.Width / src.Width, dest.Height / src.Height);
        // The position is rounded so that an image drawn at its own size lands texel on pixel and
        // is not blurred by the linear filter.
        _batch.Draw(entry.Texture, new Xna.Vector2(MathF.Round(dest.X), MathF.Round(dest.Y)), src, Xna.Color.White, 0f, Xna.Vector2.Zero, scale, SpriteEffects.None, 0f);
        Drawn++;
    }

    public Vector2 MeasureText(string text, TextStyle style, float wrapWidth) => Text.Measure(text, style, wrapWidth);

    public void DrawText(string text, RectF rect, TextStyle style)
    {
        if (string.IsNullOrEmpty(text) || style.Color.A <= 0) return;
        var layout = Text.Fit(text, rect, style);
        bool cut = style.Overflow == TextOverflow.Truncate;
        // Truncated text is clipped to its rectangle, so that is what is tested; other text may
        // run past it, so the bounds of its layout count.
        if (!Visible(cut ? rect : TextDrawer.Bounds(layout, rect))) return;
        if (cut) PushClip(rect);
        Text.Draw(_batch, layout, rect, style, ToXna(style.Color));
        if (cut) PopClip();
        Drawn++;
    }

    public void PushClip(RectF rect)
    {
        // A nested clip can only shrink. Without any overlap the result is empty, and Visible then
        // refuses everything until the pop.
        var r = Xna.Rectangle.Intersect(CurrentClip, ToPixels(rect));
        _clips.Push(r);
        ApplyClip(r);
    }

    public void PopClip()
    {
        // A pop too many is ignored; after the last entry is gone the clip is the whole window
        // again.
        if (_clips.Count == 0) return;
        _clips.Pop();
        ApplyClip(CurrentClip);
    }

    void ApplyClip(Xna.Rectangle r)
    {
        if (_inFrame)
        {
            // Queued sprites are drawn with the scissor rectangle in force when the batch ends, so
            // they must be flushed before it changes. Each change of clip therefore costs a break
            // in the batch.
            _batch.End();
            _device.ScissorRectangle = r;
            Begin();
        }
        else _device.ScissorRectangle = r;
    }

    public void DrawPolyline(IReadOnlyList<Vector2> points, float thickness, Color color)
    {
        if (points.Count == 0 || color.A <= 0 || thickness <= 0) return;
        var c = ToXna(color);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points) { minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y); maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y); }
        float half = thickness / 2f;
        // The box of the points is widened by half the thickness on each side: from (10, 10) to
        // (50, 10) at thickness 4 it is 44 x 4, starting at (8, 8).
        if (!Visible(new RectF(minX - half, minY - half, maxX - minX + thickness, maxY - minY + thickness))) return;

        // A translucent line drawn piece by piece would darken where its pieces overlap: it is painted whole.
        if (color.A < 1f && thickness >= 2f && _translucentLines.Get(points, thickness, color, CurrentClip) is var (texture, at))
        {
            // The colour went into Get, so white leaves the texture as painted. When Get gives
            // null the pattern fails and the line is drawn in pieces below.
            _batch.Draw(texture, at, Xna.Color.White);
            Drawn++;
            return;
        }

        var (stroke, heightScale) = _shapes.Stroke(thickness);
        // The origin is the middle of the strip's left edge, so each segment turns about its start
        // point and stays centred on the line. The strip is one texel wide, so its horizontal
        // scale is the length.
        var strokeOrigin = new Xna.Vector2(0f, stroke.Height / 2f);
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var d = points[i + 1] - a;
            float length = d.Length();
            // Repeated points have no direction and need no strip.
            if (length <= 0f) continue;
            float angle = MathF.Atan2(d.Y, d.X);
            _batch.Draw(_shapes.Atlas, new Xna.Vector2(a.X, a.Y), stroke, c, angle, strokeOrigin, new Xna.Vector2(length, heightScale), SpriteEffects.None, 0f);
        }
        // Round joins and caps, so thick strokes have no notches at their bends.
        if (thickness >= 2f)
        {
            // For thickness 5 the radius is 2.5, which takes the disc of 3 texels scaled by 2.5/3.
            // A single point has no segments, so this disc alone makes its dot.
            var (disc, texels) = _shapes.Disc(half);
            var scale = new Xna.Vector2(half / texels);
            foreach (var p in points)
                _batch.Draw(_shapes.Atlas, new Xna.Vector2(p.X - half, p.Y - half), disc, c, 0f, Xna.Vector2.Zero, scale, SpriteEffects.None, 0f);
        }
        Drawn++;
    }

    bool Visible(RectF r)
    {
        // Touching an edge of the clip counts as outside. Since a refusal is counted here, a
        // drawing method should ask only once per call.
        var clip = CurrentClip;
        bool visible = clip.Width > 0 && clip.Height > 0
            && r.X < clip.Right && r.XMax > clip.Left && r.Y < clip.Bottom && r.YMax > clip.Top;
        if (!visible) Skipped++;
        return visible;
    }

    static Xna.Rectangle ToPixels(RectF r)
    {
        // The edges are rounded, not the size, so neighbours stay flush: 0.4 to 10.4 and 10.4 to
        // 20.4 become 0 to 10 and 10 to 20. An inverted rectangle gets size 0.
        int x0 = (int)MathF.Round(r.X), y0 = (int)MathF.Round(r.Y);
        int x1 = (int)MathF.Round(r.XMax), y1 = (int)MathF.Round(r.YMax);
        return new Xna.Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The Engine's straight-alpha colour as the premultiplied colour the blend state expects.</summary>
    public static Xna.Color ToXna(Color c)
    {
        // Red 1, green 0.5, blue 0 at alpha 0.5 becomes 0.5, 0.25, 0, 0.5. Clamping comes first,
        // so no colour part can exceed the alpha.
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Xna.Color(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    public void Dispose()
    {
        // The text drawer goes before the shapes, whose atlas holds its glyphs.
        Text.Dispose();
        Textures.Dispose();
        foreach (var live in _live.Values) live.Texture.Dispose();
        _live.Clear();
        _shapes.Dispose();
        _translucentLines.Dispose();
        _batch.Dispose();
        _scissored.Dispose();
    }
}
