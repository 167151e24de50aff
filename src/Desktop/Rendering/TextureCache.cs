using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop.Rendering;

/// <summary>
/// The graphics-card copies of Engine images: made on first draw, made again when the image's pixels
/// change, and dropped when the image is released. A release from another thread is queued and the
/// copy is dropped on the drawing thread at the start of the next frame, since the card's objects
/// belong to that thread.
/// Large images (pages) are never uploaded in one go on the drawing thread: a worker thread makes
/// their premultiplied pixels and smaller copies, and the drawing thread uploads them a band of rows
/// at a time within a few milliseconds a frame (<see cref="Pump"/>). Until the whole texture is on the
/// card, a small copy stands in for it, so a page turned to before it was prepared shows at once,
/// softer for a few frames. A page can also give its texture up and keep its pixels
/// (<see cref="EngineImage.ReleaseTexture"/>), and be asked for ahead of its first draw
/// (<see cref="TextureRequests.Prepare"/>).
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

    /// <summary>Images of more pixels than this are uploaded over several frames.</summary>
    public const long STAGED_PIXELS = 1L << 20;

    /// <summary>The longest side of the small copy that stands in for a large image until it is uploaded.</summary>
    public const int STAND_IN_SIDE = 512;

    /// <summary>Rows of an image are uploaded in bands of about this many bytes, so that one band stays well inside a frame.</summary>
    const int BAND_BYTES = 1 << 18;

    /// <summary>Milliseconds of each frame spent uploading large images (at least one band a frame).</summary>
    public double UploadMillisecondsPerFrame { get; set; } = 2.0;

    /// <summary>A large image on its way to the card.</summary>
    sealed class Staging(EngineImage image)
    {
        public readonly EngineImage Image = image;
        public readonly int Version = image.Version;
        public volatile byte[][]? Levels;   // made on a worker: level 0 premultiplied, then each half the size
        public volatile bool Failed;
        public Texture2D? Texture;          // made on the drawing thread once the levels are there
        public Texture2D? StandIn;
        public int Level, Row;
    }

    /// <summary>Large textures kept for reuse after their image gave them up, and for how many frames at most.</summary>
    public const int SPARE_TEXTURES = 2, SPARE_FRAMES = 600;

    // Making a large texture costs the card's driver a frame or more (it sets the memory up), so the
    // texture a page gives up goes to the next page of the same size instead: pages of a document are
    // alike, and turning through one makes no new texture. Unused spares go after a while.
    readonly List<(Texture2D Texture, int Since)> _spares = new();
    int _pumps;

    readonly Dictionary<long, Staging> _staging = new();
    readonly List<Staging> _stagingOrder = new();
    readonly List<EngineImage> _requested = new();
    readonly Stopwatch _pumpClock = new();

    /// <summary>Milliseconds the last <see cref="Pump"/> took.</summary>
    public double LastPumpMilliseconds { get; private set; }

    /// <summary>How many large images are on their way to the card.</summary>
    public int StagingCount => _staging.Count;

    /// <summary>Whether the image's whole texture is on the card.</summary>
    public bool IsUploaded(EngineImage image) => _entries.TryGetValue(image.Id, out var e) && e.Texture != null;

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
        if (_staging.TryGetValue(image.Id, out var staging)) return staging.StandIn;
        if (IsLarge(image))
        {
            Stage(image);
            return null;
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
        Watch(image);
        return texture;
    }

    static bool IsLarge(EngineImage image) => (long)image.Width * image.Height > STAGED_PIXELS;

    void Watch(EngineImage image)
    {
        // Once per image and cache, however often its texture is dropped and made again.
        image.Released -= OnReleased;
        image.Released += OnReleased;
        image.TextureReleased -= OnReleased;
        image.TextureReleased += OnReleased;
    }

    /// <summary>
    /// Takes the world's requests for textures made ahead of drawing, then spends up to
    /// <see cref="UploadMillisecondsPerFrame"/> uploading large images. Called once a frame on the drawing thread.
    /// </summary>
    public void Pump(TextureRequests? requests = null)
    {
        long began = Stopwatch.GetTimestamp();
        try
        {
            PumpWithin(requests);
        }
        finally
        {
            LastPumpMilliseconds = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        }
    }

    void PumpWithin(TextureRequests? requests)
    {
        _pumps++;
        DropReleased();
        for (int i = _spares.Count - 1; i >= 0; i--)
        {
            if (_pumps - _spares[i].Since <= SPARE_FRAMES) continue;
            _spares[i].Texture.Dispose();
            _spares.RemoveAt(i);
        }
        if (requests != null)
        {
            _requested.Clear();
            requests.TakePending(_requested);
            foreach (var image in _requested) Prepare(image);
            _requested.Clear();
        }
        if (_stagingOrder.Count == 0) return;
        _pumpClock.Restart();
        bool uploadedOne = false;
        for (int i = 0; i < _stagingOrder.Count;)
        {
            var s = _stagingOrder[i];
            if (s.Failed)
            {
                Warn?.Invoke($"The smaller copies of an image of {s.Image.Width} x {s.Image.Height} pixels could not be made; it is left out");
                FinishStaging(s, null);
                continue;
            }
            if (s.Levels == null)
            {
                i++;
                continue;
            }
            if (s.Texture == null && !BeginTexture(s)) continue;
            while (s.Level < s.Levels.Length && (!uploadedOne || _pumpClock.Elapsed.TotalMilliseconds < UploadMillisecondsPerFrame))
            {
                UploadBand(s);
                uploadedOne = true;
            }
            if (s.Level >= s.Levels.Length)
            {
                FinishStaging(s, s.Texture);
                continue;
            }
            return; // the frame's time is spent
        }
    }

    /// <summary>Makes the image's texture ahead of its first draw (large ones over the next frames).</summary>
    public void Prepare(EngineImage image)
    {
        if (image.IsReleased || _entries.ContainsKey(image.Id) || _staging.ContainsKey(image.Id)) return;
        if (IsLarge(image)) Stage(image);
        else Get(image);
    }

    void Stage(EngineImage image)
    {
        var staging = new Staging(image);
        _staging[image.Id] = staging;
        _stagingOrder.Add(staging);
        Watch(image);
        byte[] pixels = image.Pixels;
        int w = image.Width, h = image.Height;
        // On the runtime's pool: starting a thread of its own would wait on the drawing thread until
        // the new thread runs, which on a busy machine costs a frame.
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                staging.Levels = Levels(pixels, w, h);
            }
            catch (Exception)
            {
                // Whatever went wrong, the image is left out as one the card cannot hold, and the
                // drawing thread says so; an exception must not end the process from a pool thread.
                staging.Failed = true;
            }
        }, null);
    }

    /// <summary>
    /// Level 0 premultiplied (the image's own pixels when it is opaque), then each level half the one
    /// before, down to 1 x 1. The copies are rented from the shared pool (they may be longer than their
    /// level) and go back once uploaded, so turning pages leaves no garbage of this size behind.
    /// </summary>
    static byte[][] Levels(byte[] rgba, int w, int h)
    {
        var levels = new List<byte[]> { IsOpaque(rgba) ? rgba : Premultiplied(rgba) };
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var next = ArrayPool<byte>.Shared.Rent(nw * nh * 4);
            HalveInto(levels[^1], w, h, next);
            levels.Add(next);
            (w, h) = (nw, nh);
        }
        return levels.ToArray();
    }

    static void ReturnLevels(Staging s)
    {
        var levels = s.Levels;
        s.Levels = null;
        if (levels == null) return;
        // Level 0 is the image's own pixels or a copy of its own; the smaller ones were rented.
        for (int i = 1; i < levels.Length; i++) ArrayPool<byte>.Shared.Return(levels[i]);
    }

    static bool IsOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255) return false;
        }
        return true;
    }

    // Makes the card's texture and the small stand-in; false when the image cannot be held (it is then left out).
    bool BeginTexture(Staging s)
    {
        var image = s.Image;
        try
        {
            s.Texture = TakeSpare(image.Width, image.Height) ?? new Texture2D(_device, image.Width, image.Height, mipmap: true, SurfaceFormat.Color);
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Warn?.Invoke($"An image of {image.Width} x {image.Height} pixels could not be uploaded: {e.Message}");
            FinishStaging(s, null);
            return false;
        }
        var levels = s.Levels!;
        int first = 0;
        while (first + 1 < levels.Length && Math.Max(LevelSide(image.Width, first), LevelSide(image.Height, first)) > STAND_IN_SIDE) first++;
        int sw = LevelSide(image.Width, first), sh = LevelSide(image.Height, first);
        s.StandIn = new Texture2D(_device, sw, sh, mipmap: true, SurfaceFormat.Color);
        for (int i = 0; i < s.StandIn.LevelCount && first + i < levels.Length; i++)
            s.StandIn.SetData(i, null, levels[first + i], 0, LevelSide(image.Width, first + i) * LevelSide(image.Height, first + i) * 4);
        Uploads++;
        return true;
    }

    Texture2D? TakeSpare(int width, int height)
    {
        int i = _spares.FindIndex(s => s.Texture.Width == width && s.Texture.Height == height);
        if (i < 0) return null;
        var texture = _spares[i].Texture;
        _spares.RemoveAt(i);
        return texture;
    }

    // A large texture whose image gave it up waits for the next page of its size.
    void Retire(Texture2D texture)
    {
        if (texture.Width * (long)texture.Height <= STAGED_PIXELS || texture.LevelCount <= 1)
        {
            texture.Dispose();
            return;
        }
        _spares.Add((texture, _pumps));
        while (_spares.Count > SPARE_TEXTURES)
        {
            _spares[0].Texture.Dispose();
            _spares.RemoveAt(0);
        }
    }

    /// <summary>How many large textures wait for reuse.</summary>
    public int SpareCount => _spares.Count;

    static int LevelSide(int size, int level) => Math.Max(1, size >> level);

    void UploadBand(Staging s)
    {
        var level = s.Levels![s.Level];
        int w = LevelSide(s.Image.Width, s.Level), h = LevelSide(s.Image.Height, s.Level);
        int rows = Math.Clamp(BAND_BYTES / (w * 4), 1, h - s.Row);
        s.Texture!.SetData(s.Level, new Microsoft.Xna.Framework.Rectangle(0, s.Row, w, rows), level, s.Row * w * 4, rows * w * 4);
        s.Row += rows;
        if (s.Row >= h)
        {
            s.Level++;
            s.Row = 0;
        }
    }

    // Ends an image's staging: its texture (when whole) becomes its entry; the stand-in goes.
    void FinishStaging(Staging s, Texture2D? texture)
    {
        _staging.Remove(s.Image.Id);
        _stagingOrder.Remove(s);
        s.StandIn?.Dispose();
        s.StandIn = null;
        ReturnLevels(s);
        if (texture == null)
        {
            s.Texture?.Dispose();
            // Left out, as an image too large for the card is.
            if (!s.Image.IsReleased) _entries[s.Image.Id] = new Entry(null, s.Version);
            return;
        }
        _entries[s.Image.Id] = new Entry(texture, s.Version);
        Uploads++;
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
        HalveInto(src, w, h, dst);
        return (dst, nw, nh);
    }

    static void HalveInto(byte[] src, int w, int h, byte[] dst)
    {
        int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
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
        if (_staging.Remove(id, out var staging))
        {
            _stagingOrder.Remove(staging);
            if (staging.Texture != null) Retire(staging.Texture);
            staging.StandIn?.Dispose();
            ReturnLevels(staging);
        }
        if (!_entries.Remove(id, out var entry)) return;
        if (entry.Texture != null) Retire(entry.Texture);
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
        foreach (var spare in _spares) spare.Texture.Dispose();
        _spares.Clear();
        foreach (var s in _stagingOrder)
        {
            s.Texture?.Dispose();
            s.StandIn?.Dispose();
        }
        _staging.Clear();
        _stagingOrder.Clear();
    }
}
