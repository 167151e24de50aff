using System.Diagnostics;
using Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Desktop.Rendering;

/// <summary>
/// Brings large images to the graphics card without holding up a frame: a pool thread makes their
/// premultiplied pixels and smaller copies (<see cref="MipPixels.Levels"/>), and the drawing thread
/// uploads them a band of rows at a time within a few milliseconds a frame (<see cref="Pump"/>). Until
/// the whole texture is there, a small copy stands in for it. Each image that is done, whole or left
/// out, is handed to the owner's <c>finished</c> action; everything else is the drawing thread's.
/// </summary>
public sealed class BandedUploader(GraphicsDevice device, SpareTextures spares, Action<EngineImage, int, Texture2D?> finished) : IDisposable
{
    /// <summary>The longest side of the small copy that stands in for a large image until it is uploaded.</summary>
    public const int STAND_IN_SIDE = 512;

    /// <summary>Rows of an image are uploaded in bands of about this many bytes, so that one band stays well inside a frame.</summary>
    const int BAND_BYTES = 1 << 18;

    /// <summary>A large image on its way to the card.</summary>
    sealed class Staging(EngineImage image)
    {
        public readonly EngineImage Image = image;
        public readonly int Version = image.Version;
        public volatile byte[][]? Levels;   // made on a pool thread
        public volatile bool Failed;
        public Texture2D? Texture;          // made on the drawing thread once the levels are there
        public Texture2D? StandIn;
        public int Level, Row;
    }

    readonly Dictionary<long, Staging> _staging = new();
    readonly List<Staging> _order = new();
    readonly Stopwatch _clock = new();

    /// <summary>Told about an image that could not be uploaded (for the log).</summary>
    public Action<string>? Warn { get; set; }

    /// <summary>How many images are on their way.</summary>
    public int Count => _staging.Count;

    /// <summary>Textures made so far: stand-ins and whole textures.</summary>
    public int Uploads { get; private set; }

    /// <summary>Whether the image is on its way.</summary>
    public bool Contains(EngineImage image) => _staging.ContainsKey(image.Id);

    /// <summary>Whether the image is on its way, and its stand-in (null until its smaller copies are made).</summary>
    public bool TryGetStandIn(EngineImage image, out Texture2D? standIn)
    {
        standIn = _staging.TryGetValue(image.Id, out var s) ? s.StandIn : null;
        return s != null;
    }

    /// <summary>Starts the image on its way: its smaller copies are made off the drawing thread.</summary>
    public void Stage(EngineImage image)
    {
        var staging = new Staging(image);
        _staging[image.Id] = staging;
        _order.Add(staging);
        byte[] pixels = image.Pixels;
        int w = image.Width, h = image.Height;
        // On the runtime's pool: starting a thread of its own would wait on the drawing thread until
        // the new thread runs, which on a busy machine costs a frame.
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                staging.Levels = MipPixels.Levels(pixels, w, h);
            }
            catch (Exception)
            {
                // Whatever went wrong, the image is left out as one the card cannot hold, and the
                // drawing thread says so; an exception must not end the process from a pool thread.
                staging.Failed = true;
            }
        }, null);
    }

    /// <summary>Uploads bands of the waiting images, in the order they came, for about <paramref name="milliseconds"/> (at least one band).</summary>
    public void Pump(double milliseconds)
    {
        if (_order.Count == 0) return;
        _clock.Restart();
        bool uploadedOne = false;
        for (int i = 0; i < _order.Count;)
        {
            var s = _order[i];
            if (s.Failed)
            {
                Warn?.Invoke($"The smaller copies of an image of {s.Image.Width} x {s.Image.Height} pixels could not be made; it is left out");
                Finish(s, null);
                continue;
            }
            if (s.Levels == null)
            {
                i++;
                continue;
            }
            if (s.Texture == null && !BeginTexture(s)) continue;
            while (s.Level < s.Levels.Length && (!uploadedOne || _clock.Elapsed.TotalMilliseconds < milliseconds))
            {
                UploadBand(s);
                uploadedOne = true;
            }
            if (s.Level >= s.Levels.Length)
            {
                Finish(s, s.Texture);
                continue;
            }
            return; // the frame's time is spent
        }
    }

    /// <summary>Stops the image's way to the card; its texture, when one was begun, goes to the spares.</summary>
    public void Drop(EngineImage image) => Drop(image.Id);

    /// <summary>As <see cref="Drop(EngineImage)"/>, by the image's identity.</summary>
    public void Drop(long id)
    {
        if (!_staging.Remove(id, out var staging)) return;
        _order.Remove(staging);
        if (staging.Texture != null) spares.Retire(staging.Texture);
        staging.StandIn?.Dispose();
        ReturnLevels(staging);
    }

    // Makes the card's texture and the small stand-in; false when the image cannot be held (it is then left out).
    bool BeginTexture(Staging s)
    {
        var image = s.Image;
        try
        {
            s.Texture = spares.Take(image.Width, image.Height) ?? new Texture2D(device, image.Width, image.Height, mipmap: true, SurfaceFormat.Color);
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Warn?.Invoke($"An image of {image.Width} x {image.Height} pixels could not be uploaded: {e.Message}");
            Finish(s, null);
            return false;
        }
        var levels = s.Levels!;
        int first = 0;
        while (first + 1 < levels.Length && Math.Max(MipPixels.LevelSide(image.Width, first), MipPixels.LevelSide(image.Height, first)) > STAND_IN_SIDE) first++;
        s.StandIn = new Texture2D(device, MipPixels.LevelSide(image.Width, first), MipPixels.LevelSide(image.Height, first), mipmap: true, SurfaceFormat.Color);
        for (int i = 0; i < s.StandIn.LevelCount && first + i < levels.Length; i++)
            s.StandIn.SetData(i, null, levels[first + i], 0, MipPixels.LevelBytes(image.Width, image.Height, first + i));
        Uploads++;
        return true;
    }

    static void UploadBand(Staging s)
    {
        var level = s.Levels![s.Level];
        int w = MipPixels.LevelSide(s.Image.Width, s.Level), h = MipPixels.LevelSide(s.Image.Height, s.Level);
        int rows = Math.Clamp(BAND_BYTES / (w * 4), 1, h - s.Row);
        s.Texture!.SetData(s.Level, new Microsoft.Xna.Framework.Rectangle(0, s.Row, w, rows), level, s.Row * w * 4, rows * w * 4);
        s.Row += rows;
        if (s.Row >= h)
        {
            s.Level++;
            s.Row = 0;
        }
    }

    // Ends an image's way: its texture (when whole) goes to the owner; the stand-in goes.
    void Finish(Staging s, Texture2D? texture)
    {
        _staging.Remove(s.Image.Id);
        _order.Remove(s);
        s.StandIn?.Dispose();
        s.StandIn = null;
        ReturnLevels(s);
        if (texture == null)
            s.Texture?.Dispose();
        else
            Uploads++;
        finished(s.Image, s.Version, texture);
    }

    static void ReturnLevels(Staging s)
    {
        var levels = s.Levels;
        s.Levels = null;
        if (levels != null) MipPixels.ReturnLevels(levels);
    }

    public void Dispose()
    {
        foreach (var s in _order)
        {
            s.Texture?.Dispose();
            s.StandIn?.Dispose();
        }
        _staging.Clear();
        _order.Clear();
    }
}
