namespace Engine;

/// <summary>
/// A decoded image in memory: RGBA, 8 bits a channel, rows from the top. A host uploads it to the
/// graphics card once and drops that copy when the image is released.
/// </summary>
public sealed class EngineImage
{
    static long _nextId;

    public EngineImage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        if (pixels.Length != checked(width * height * 4)) throw new ArgumentException("Pixel data must hold width x height x 4 bytes.", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>A unique number, so hosts can key their uploaded copies.</summary>
    public long Id { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel bytes (empty once released).</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped when the pixels change, so hosts re-upload.</summary>
    public int Version { get; private set; }

    public bool IsReleased { get; private set; }

    /// <summary>Raised once when the image is released.</summary>
    public event Action<EngineImage>? Released;

    /// <summary>Raised when the image asks hosts to drop their uploaded copies but keeps its pixels.</summary>
    public event Action<EngineImage>? TextureReleased;

    /// <summary>
    /// Drops every uploaded copy of the image while keeping its pixels, so an image that is not on show
    /// costs no graphics memory; the next draw (or a request to prepare it) uploads it again.
    /// </summary>
    public void ReleaseTexture()
    {
        if (IsReleased) return;
        TextureReleased?.Invoke(this);
    }

    /// <summary>The bytes of its pixels (4 a pixel).</summary>
    public long ByteCount => (long)Width * Height * 4;

    /// <summary>Tells hosts that the pixels were changed in place.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Frees the pixels and every uploaded copy. Further releases do nothing.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Pixels = Array.Empty<byte>();
        Released?.Invoke(this);
        Released = null;
        TextureReleased = null;
    }

    /// <summary>A single-colour image.</summary>
    public static EngineImage Solid(int width, int height, Color color)
    {
        var px = new byte[width * height * 4];
        byte r = (byte)(color.R * 255), g = (byte)(color.G * 255), b = (byte)(color.B * 255), a = (byte)(color.A * 255);
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new EngineImage(width, height, px);
    }
}
