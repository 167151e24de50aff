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

    sealed class Entry(Texture2D texture, int version)
    {
        public Texture2D Texture = texture;
        public int Version = version;
    }

    public TextureCache(GraphicsDevice device) => _device = device;

    /// <summary>How many images have a copy on the card now.</summary>
    public int Count => _entries.Count;

    /// <summary>How many copies were made so far (first uploads and re-uploads).</summary>
    public int Uploads { get; private set; }

    /// <summary>The card's copy of the image, if it has one now (tests look at it).</summary>
    public Texture2D? Find(EngineImage image) => _entries.TryGetValue(image.Id, out var e) ? e.Texture : null;

    /// <summary>The texture for the image, uploading it when needed; null for a released image.</summary>
    public Texture2D? Get(EngineImage image)
    {
        if (image.IsReleased) return null;
        if (_entries.TryGetValue(image.Id, out var entry))
        {
            if (entry.Version != image.Version)
            {
                entry.Texture.SetData(Premultiplied(image.Pixels));
                entry.Version = image.Version;
                Uploads++;
            }
            return entry.Texture;
        }
        var texture = new Texture2D(_device, image.Width, image.Height, false, SurfaceFormat.Color);
        texture.SetData(Premultiplied(image.Pixels));
        _entries[image.Id] = new Entry(texture, image.Version);
        Uploads++;
        image.Released += OnReleased;
        return texture;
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
        entry.Texture.Dispose();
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
        foreach (var e in _entries.Values) e.Texture.Dispose();
        _entries.Clear();
    }
}
