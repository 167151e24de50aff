using System.Collections.Concurrent;
using Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop.Rendering;

/// <summary>
/// The graphics-card copies of Engine images: made on first draw, made again when the image's pixels
/// change, and dropped when the image is released. A release from another thread is queued and the
/// copy is dropped on the drawing thread at the start of the next frame, since the card's objects
/// belong to that thread.
/// </summary>
public sealed class TextureCache : IDisposable
{
    readonly GraphicsDevice _device;
    readonly Dictionary<long, Entry> _entries = new();
    readonly ConcurrentQueue<long> _releasedElsewhere = new();
    readonly int _ownerThread = Environment.CurrentManagedThreadId;

    sealed class Entry(Texture2D? texture, int version)
    {
        public Texture2D? Texture = texture;
        public int Version = version;
    }

    public TextureCache(GraphicsDevice device) => _device = device;

    /// <summary>How many images the cache holds now.</summary>
    public int Count => _entries.Count;

    /// <summary>How many copies were made so far (first uploads and re-uploads).</summary>
    public int Uploads { get; private set; }

    /// <summary>The card's copy of the image, if it has one now (tests look at it).</summary>
    public Texture2D? Find(EngineImage image) => _entries.TryGetValue(image.Id, out var e) ? e.Texture : null;

    /// <summary>Told about an image that could not be uploaded (for the log).</summary>
    public Action<string>? Warn { get; set; }

    /// <summary>The texture for the image, uploading it when needed; null for a released image or one the card cannot hold.</summary>
    public Texture2D? Get(EngineImage image)
    {
        if (image.IsReleased) return null;
        if (_entries.TryGetValue(image.Id, out var entry))
        {
            if (entry.Version != image.Version && entry.Texture != null)
            {
                Upload(entry.Texture, image);
                entry.Version = image.Version;
                Uploads++;
            }
            return entry.Texture;
        }
        Texture2D? texture;
        try
        {
            texture = new Texture2D(_device, image.Width, image.Height, mipmap: true, SurfaceFormat.Color);
            Upload(texture, image);
            Uploads++;
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException)
        {
            // Too large for this graphics card: the image is left out rather than stopping the frame.
            Warn?.Invoke($"An image of {image.Width} x {image.Height} pixels could not be uploaded: {e.Message}");
            texture = null;
        }
        _entries[image.Id] = new Entry(texture, image.Version);
        image.Released += OnReleased;
        return texture;
    }

    /// <summary>
    /// Uploads the pixels and their smaller copies (each half the size of the one before), so pictures
    /// drawn well below their size, such as whole pages in a list, stay smooth instead of shimmering.
    /// </summary>
    static void Upload(Texture2D texture, EngineImage image)
    {
        var level = Premultiplied(image.Pixels);
        int w = image.Width, h = image.Height;
        texture.SetData(0, null, level, 0, level.Length);
        for (int i = 1; i < texture.LevelCount; i++)
        {
            (level, w, h) = Halved(level, w, h);
            texture.SetData(i, null, level, 0, level.Length);
        }
    }

    /// <summary>The average of each 2 x 2 block (an odd last row or column is repeated).</summary>
    static (byte[] Pixels, int Width, int Height) Halved(byte[] src, int w, int h)
    {
        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
        var dst = new byte[nw * nh * 4];
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                int a = (y0 * w + x0) * 4, b = (y0 * w + x1) * 4, c = (y1 * w + x0) * 4, d = (y1 * w + x1) * 4, o = (y * nw + x) * 4;
                for (int k = 0; k < 4; k++) dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
            }
        }
        return (dst, nw, nh);
    }

    /// <summary>Drops the copies of images released on other threads since the last call.</summary>
    public void DropReleased()
    {
        while (_releasedElsewhere.TryDequeue(out var id)) Drop(id);
    }

    void OnReleased(EngineImage image)
    {
        if (Environment.CurrentManagedThreadId == _ownerThread) Drop(image.Id);
        else _releasedElsewhere.Enqueue(image.Id);
    }

    void Drop(long id)
    {
        if (!_entries.Remove(id, out var entry)) return;
        entry.Texture?.Dispose();
    }

    /// <summary>The blend state draws premultiplied colour, so pixels are multiplied by their alpha on the way up.</summary>
    static byte[] Premultiplied(byte[] rgba)
    {
        var result = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255)
            {
                result[i] = rgba[i]; result[i + 1] = rgba[i + 1]; result[i + 2] = rgba[i + 2]; result[i + 3] = 255;
            }
            else if (a != 0)
            {
                result[i] = (byte)((rgba[i] * a + 127) / 255);
                result[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
                result[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
                result[i + 3] = (byte)a;
            }
        }
        return result;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) e.Texture?.Dispose();
        _entries.Clear();
    }
}
