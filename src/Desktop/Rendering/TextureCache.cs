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
/// Large images (pages) are never uploaded in one go on the drawing thread: the
/// <see cref="BandedUploader"/> brings them a band of rows at a time within a few milliseconds a frame
/// (<see cref="Pump"/>), with a small stand-in drawn until the whole texture is there, so a page turned
/// to before it was prepared shows at once, softer for a few frames. A page can also give its texture
/// up and keep its pixels (<see cref="EngineImage.ReleaseTexture"/>), and be asked for ahead of its
/// first draw (<see cref="TextureRequests.Prepare"/>); the large textures given up wait in
/// <see cref="SpareTextures"/> for the next page of their size.
/// </summary>
public sealed class TextureCache : IDisposable
{
    readonly GraphicsDevice _device;
    readonly Dictionary<long, Entry> _entries = new();
    readonly ConcurrentQueue<long> _releasedElsewhere = new();
    readonly int _ownerThread = Environment.CurrentManagedThreadId;
    readonly SpareTextures _spares = new(STAGED_PIXELS);
    readonly BandedUploader _uploader;
    readonly List<EngineImage> _requested = new();
    int _smallUploads;

    sealed class Entry(Texture2D? texture, int version)
    {
        public Texture2D? Texture = texture;
        public int Version = version;
    }

    /// <summary>Images of more pixels than this are uploaded over several frames.</summary>
    public const long STAGED_PIXELS = 1L << 20;

    /// <summary>The longest side of the small copy that stands in for a large image until it is uploaded.</summary>
    public const int STAND_IN_SIDE = BandedUploader.STAND_IN_SIDE;

    /// <summary>Large textures kept for reuse after their image gave them up, and for how many frames at most.</summary>
    public const int SPARE_TEXTURES = SpareTextures.MAX_COUNT, SPARE_FRAMES = SpareTextures.MAX_FRAMES;

    public TextureCache(GraphicsDevice device)
    {
        _device = device;
        _uploader = new BandedUploader(device, _spares, OnStagingFinished);
    }

    /// <summary>Milliseconds of each frame spent uploading large images (at least one band a frame).</summary>
    public double UploadMillisecondsPerFrame { get; set; } = 2.0;

    /// <summary>Milliseconds the last <see cref="Pump"/> took.</summary>
    public double LastPumpMilliseconds { get; private set; }

    /// <summary>How many large images are on their way to the card.</summary>
    public int StagingCount => _uploader.Count;

    /// <summary>How many large textures wait for reuse.</summary>
    public int SpareCount => _spares.Count;

    /// <summary>Whether the image's whole texture is on the card.</summary>
    public bool IsUploaded(EngineImage image) => _entries.TryGetValue(image.Id, out var e) && e.Texture != null;

    /// <summary>How many images the cache holds now.</summary>
    public int Count => _entries.Count;

    /// <summary>How many copies were made so far (first uploads and re-uploads).</summary>
    public int Uploads => _smallUploads + _uploader.Uploads;

    /// <summary>The card's copy of the image if it has one now, without making one.</summary>
    public Texture2D? Find(EngineImage image) => _entries.TryGetValue(image.Id, out var e) ? e.Texture : null;

    /// <summary>Told about an image that could not be uploaded (for the log).</summary>
    public Action<string>? Warn
    {
        get => _uploader.Warn;
        set => _uploader.Warn = value;
    }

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
                _smallUploads++;
            }
            return entry.Texture;
        }
        if (_uploader.TryGetStandIn(image, out var standIn)) return standIn;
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
            _smallUploads++;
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
            _spares.NextFrame();
            DropReleased();
            if (requests != null)
            {
                _requested.Clear();
                requests.TakePending(_requested);
                foreach (var image in _requested) Prepare(image);
                _requested.Clear();
            }
            _uploader.Pump(UploadMillisecondsPerFrame);
        }
        finally
        {
            LastPumpMilliseconds = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        }
    }

    /// <summary>Makes the image's texture ahead of its first draw (large ones over the next frames).</summary>
    public void Prepare(EngineImage image)
    {
        if (image.IsReleased || _entries.ContainsKey(image.Id) || _uploader.Contains(image)) return;
        if (IsLarge(image)) Stage(image);
        else Get(image);
    }

    void Stage(EngineImage image)
    {
        _uploader.Stage(image);
        Watch(image);
    }

    // A large image's way to the card has ended: its texture (when whole) becomes its entry; one that
    // could not be made is left out, as an image too large for the card is.
    void OnStagingFinished(EngineImage image, int version, Texture2D? texture)
    {
        if (texture != null || !image.IsReleased) _entries[image.Id] = new Entry(texture, version);
    }

    /// <summary>Uploads the pixels and their smaller copies, down to the texture's last level.</summary>
    static void Upload(Texture2D texture, EngineImage image)
    {
        byte[][] levels = MipPixels.Levels(image.Pixels, image.Width, image.Height, texture.LevelCount);
        try
        {
            for (int i = 0; i < levels.Length; i++)
                texture.SetData(i, null, levels[i], 0, MipPixels.LevelBytes(image.Width, image.Height, i));
        }
        finally
        {
            MipPixels.ReturnLevels(levels);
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
        _uploader.Drop(id);
        if (!_entries.Remove(id, out var entry)) return;
        if (entry.Texture != null) _spares.Retire(entry.Texture);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) e.Texture?.Dispose();
        _entries.Clear();
        _spares.Dispose();
        _uploader.Dispose();
    }
}
