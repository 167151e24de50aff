using System.Numerics;
using App;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Xna = Microsoft.Xna.Framework;

namespace Desktop.Rendering;

/// <summary>
/// Translucent polylines as one continuous line each: drawn piece by piece (segments and round joins),
/// a half-transparent stroke gets darker wherever its pieces overlap and reads as a chain of beads. Such
/// a line is painted on the processor, each pixel once (as a saved drawing is, see
/// <see cref="DrawingExport.StrokePolyline"/>), into a texture the size of its bounds, which is kept
/// while the same line is drawn again frame after frame; a line not drawn in a frame lets its texture go.
/// </summary>
sealed class TranslucentLines(GraphicsDevice inDevice) : IDisposable
{
    // Pixels of the kept textures at most; beyond it a line is painted for the frame and not kept.
    const long KEPT_PIXELS = 24L * 1024 * 1024;
    // The largest texture side a line is painted into; a longer line is clipped to the window first.
    const int MAX_SIDE = 4096;

    sealed class Entry(Texture2D inTexture, Xna.Vector2 inAt)
    {
        public Texture2D Texture { get; } = inTexture;
        public Xna.Vector2 At { get; } = inAt;
        public bool Used { get; set; } = true;
    }

    readonly Dictionary<(int Hash, int Count), Entry> _kept = new();
    readonly List<Texture2D> _forFrame = new();
    long _keptPixels;

    /// <summary>Lets go the textures of the lines the last frame did not draw.</summary>
    public void BeginFrame()
    {
        foreach (var texture in _forFrame) texture.Dispose();
        _forFrame.Clear();
        List<(int, int)>? unused = null;
        foreach (var (key, entry) in _kept)
        {
            if (entry.Used)
            {
                entry.Used = false;
                continue;
            }
            (unused ??= new()).Add(key);
        }
        if (unused == null) return;
        foreach (var key in unused)
        {
            var texture = _kept[key].Texture;
            _keptPixels -= (long)texture.Width * texture.Height;
            texture.Dispose();
            _kept.Remove(key);
        }
    }

    /// <summary>The line's texture and where its top-left corner goes, within <paramref name="inWindow"/>; none when nothing of it shows.</summary>
    public (Texture2D Texture, Xna.Vector2 At)? Get(IReadOnlyList<Vector2> inPoints, float inThickness, Engine.Color inColor, Xna.Rectangle inWindow)
    {
        var key = Key(inPoints, inThickness, inColor, inWindow);
        if (_kept.TryGetValue(key, out var kept))
        {
            kept.Used = true;
            return (kept.Texture, kept.At);
        }

        float half = inThickness / 2f + 1f;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in inPoints) { minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y); maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y); }
        int x0 = Math.Max(inWindow.Left, (int)MathF.Floor(minX - half)), y0 = Math.Max(inWindow.Top, (int)MathF.Floor(minY - half));
        int x1 = Math.Min(inWindow.Right, (int)MathF.Ceiling(maxX + half)), y1 = Math.Min(inWindow.Bottom, (int)MathF.Ceiling(maxY + half));
        int width = Math.Min(MAX_SIDE, x1 - x0), height = Math.Min(MAX_SIDE, y1 - y0);
        if (width <= 0 || height <= 0) return null;

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var local = new List<Vector2>(inPoints.Count);
            foreach (var p in inPoints) local.Add(new Vector2(p.X - x0, p.Y - y0));
            DrawingExport.StrokePolyline(canvas, local, inColor, inThickness);
        }
        var texture = new Texture2D(inDevice, width, height, false, SurfaceFormat.Color);
        texture.SetData(bitmap.Bytes);
        var at = new Xna.Vector2(x0, y0);
        long pixels = (long)width * height;
        if (_keptPixels + pixels <= KEPT_PIXELS)
        {
            _kept[key] = new Entry(texture, at);
            _keptPixels += pixels;
        }
        else
        {
            _forFrame.Add(texture);
        }
        return (texture, at);
    }

    // What tells one drawn line from another: its points, thickness and colour, and the window it is clipped to.
    static (int, int) Key(IReadOnlyList<Vector2> inPoints, float inThickness, Engine.Color inColor, Xna.Rectangle inWindow)
    {
        var hash = new HashCode();
        foreach (var p in inPoints) hash.Add(p);
        hash.Add(inThickness);
        hash.Add(inColor);
        hash.Add(inWindow);
        return (hash.ToHashCode(), inPoints.Count);
    }

    public void Dispose()
    {
        foreach (var entry in _kept.Values) entry.Texture.Dispose();
        foreach (var texture in _forFrame) texture.Dispose();
        _kept.Clear();
        _forFrame.Clear();
    }
}
