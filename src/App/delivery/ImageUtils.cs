using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using SkiaSharp;

namespace App;

/// <summary>How large a decoded page may come out: its longest side, its pixel count, and the box it must fill.</summary>
/// <param name="MaxSide">No side longer than this (the graphics card's texture limit); 0 or less: no limit.</param>
/// <param name="MaxPixels">No more pixels than this (the page's share of the memory budget); 0 or less: no limit.</param>
/// <param name="Fit">
/// The pixels the page can be shown at, at most: the window at the reader's largest zoom. The page is
/// decoded no larger than it takes to fill this box with its proportions kept; zero: no limit.
/// </param>
public readonly record struct PageDecodeLimits(int MaxSide, long MaxPixels, Vector2 Fit)
{
    /// <summary>No limit but the graphics card's texture size.</summary>
    public static PageDecodeLimits TextureOnly(int inMaxSide) => new(inMaxSide, 0, Vector2.Zero);

    /// <summary>The scale (at most 1) at which an image of this size meets every limit.</summary>
    public double ScaleFor(int inWidth, int inHeight)
    {
        double scale = 1.0;
        if (MaxSide > 0)
            scale = Math.Min(scale, Math.Min((double)MaxSide / inWidth, (double)MaxSide / inHeight));
        if (MaxPixels > 0)
            scale = Math.Min(scale, Math.Sqrt(MaxPixels / ((double)inWidth * inHeight)));
        if (Fit.X > 0 && Fit.Y > 0)
            scale = Math.Min(scale, Math.Min(Fit.X / inWidth, Fit.Y / inHeight));
        return scale;
    }

    /// <summary>The size an image of this size is decoded at: scaled by <see cref="ScaleFor"/>, rounded, never a side over <see cref="MaxSide"/>.</summary>
    public (int Width, int Height) SizeFor(int inWidth, int inHeight)
    {
        double scale = ScaleFor(inWidth, inHeight);
        if (scale >= 1.0)
            return (inWidth, inHeight);
        int width = Math.Max(1, (int)Math.Round(inWidth * scale));
        int height = Math.Max(1, (int)Math.Round(inHeight * scale));
        if (MaxSide > 0)
            (width, height) = (Math.Min(width, MaxSide), Math.Min(height, MaxSide));
        return (Math.Min(width, inWidth), Math.Min(height, inHeight));
    }
}

/// <summary>
/// Decodes page images from files into engine images that can be released one by one: every format
/// the image library reads (PNG, JPEG, WebP, GIF's first frame, BMP, ICO, WBMP), turned upright by
/// the photo's orientation tag, its colours converted from its embedded profile (or a PNG's gamma)
/// to sRGB. The file's size and its header are checked before any of its pixels are read: a missing
/// file, one larger than the page-file limit, an undecodable one, or one whose header claims more than
/// <see cref="MAX_DECODED_PIXELS"/> pixels gives none (<see cref="PageFileDiagnosis.Diagnose"/> tells which). A page
/// larger than the limits it is decoded for (the graphics card's texture size, its share of the
/// memory budget, what the window can show) comes out scaled down to fit, with its proportions kept.
/// </summary>
public static class ImageUtils
{
    /// <summary>
    /// The most pixels an image may have to be decoded: 40 million (160 MB of RGBA), well above an A4
    /// page scanned at 300 dpi (2480 x 3508, 8.7 million). The header is read before any pixel memory is
    /// taken, so a small file that claims a huge image (a decompression bomb) costs nothing.
    /// </summary>
    public const long MAX_DECODED_PIXELS = 40_000_000;

    /// <summary>The largest page file read, from the deployment's page settings.</summary>
    public static long MaxPageFileBytes => CurrentPageSettings.MaxFileBytes;

    /// <summary>The largest texture side of the host's graphics card (4096 unless the host reports another).</summary>
    public static int MaxTextureSize =>
        Platform.IsReady && Platform.Services.Application.MaxTextureSize > 0
            ? Platform.Services.Application.MaxTextureSize
            : ApplicationInfo.DEFAULT_MAX_TEXTURE_SIZE;

    internal static PageSettings CurrentPageSettings => Platform.IsReady ? DeploymentSettings.Current.Pages : PageSettings.Default;

    // Every page comes out in sRGB, whatever colour space it was stored in.
    static readonly SKColorSpace s_srgb = SKColorSpace.CreateSrgb();

    /// <summary>
    /// The page image of a file: a sprite over the whole decoded image, pivot at the bottom-left
    /// corner, with <paramref name="inPixelPerUnit"/> pixels per unit; none when the file gives no image.
    /// </summary>
    public static Sprite? GetSpriteFromPath(string inPath, float inPixelPerUnit, SpriteMeshType inSpriteType)
    {
        return GetSpriteFromPath(inPath, inPixelPerUnit, inSpriteType, PageDecodeLimits.TextureOnly(MaxTextureSize));
    }

    /// <summary>The page image of a file, decoded no larger than <paramref name="inLimits"/> allow.</summary>
    public static Sprite? GetSpriteFromPath(string inPath, float inPixelPerUnit, SpriteMeshType inSpriteType, PageDecodeLimits inLimits)
    {
        _ = inSpriteType;
        EngineImage? texture = LoadTexture(inPath, inLimits);
        return texture == null ? null : SpriteOf(texture, inPixelPerUnit);
    }

    /// <summary>A page sprite over the whole image, pivot at the bottom-left corner.</summary>
    public static Sprite SpriteOf(EngineImage inTexture, float inPixelPerUnit) =>
        new(inTexture, new RectF(0, 0, inTexture.Width, inTexture.Height), new Vector2(0f, 0f), inPixelPerUnit);

    /// <summary>
    /// The decoded image of a file (RGBA, 8 bits a channel, straight alpha, rows from the top, upright,
    /// sRGB), scaled down to the graphics card's texture size when larger; none when the file is
    /// missing, too large, not an image the decoder reads whole, or claims too many pixels.
    /// </summary>
    public static EngineImage? LoadTexture(string inPath) => LoadTexture(inPath, PageDecodeLimits.TextureOnly(MaxTextureSize));

    /// <summary>The decoded image of a file, no larger than <paramref name="inLimits"/> allow.</summary>
    public static EngineImage? LoadTexture(string inPath, PageDecodeLimits inLimits)
    {
        SKCodec? codec = OpenCodec(inPath);
        if (codec == null)
            return null;
        using (codec)
            return Decode(codec, inLimits);
    }

    /// <summary>The upright size a file's header claims, without reading its pixels; false when it would not be decoded.</summary>
    public static bool TryReadSize(string inPath, out int outWidth, out int outHeight)
    {
        outWidth = outHeight = 0;
        SKCodec? codec = OpenCodec(inPath);
        if (codec == null)
            return false;
        using (codec)
            (outWidth, outHeight) = UprightSize(codec);
        return true;
    }

    /// <summary>Decodes PNG or JPEG bytes, scaled down to the texture size when larger; none when they do not decode whole or claim too many pixels.</summary>
    public static EngineImage? Decode(byte[] inBytes) => Decode(inBytes, PageDecodeLimits.TextureOnly(MaxTextureSize));

    /// <summary>The size a PNG or JPEG picture's header gives, without decoding it; false when the bytes are no such picture.</summary>
    public static bool TryReadSize(byte[] inBytes, out int outWidth, out int outHeight)
    {
        var size = WithCodec(inBytes, codec => IsPngOrJpeg(codec) ? (codec.Info.Width, codec.Info.Height) : ((int, int)?)null);
        (outWidth, outHeight) = size ?? (0, 0);
        return size != null;
    }

    // The result of reading the bytes' codec, which reads the pinned bytes in place (no copy is made); none when they have no codec.
    static T? WithCodec<T>(byte[] inBytes, Func<SKCodec, T?> inRead)
    {
        if (inBytes.Length == 0)
            return default;
        GCHandle pin = GCHandle.Alloc(inBytes, GCHandleType.Pinned);
        try
        {
            using SKData data = SKData.Create(pin.AddrOfPinnedObject(), inBytes.Length);
            using SKCodec? codec = SKCodec.Create(data);
            return codec == null ? default : inRead(codec);
        }
        finally
        {
            pin.Free();
        }
    }

    /// <summary>Decodes PNG or JPEG bytes no larger than <paramref name="inLimits"/> allow; none when they do not decode whole or claim too many pixels.</summary>
    public static EngineImage? Decode(byte[] inBytes, PageDecodeLimits inLimits) =>
        WithCodec(inBytes, codec => IsPngOrJpeg(codec) && Acceptable(codec) ? Decode(codec, inLimits) : null);

    // Pictures handed over as bytes (a kit's picture) are PNG or JPEG; page files may be any format the decoder reads.
    static bool IsPngOrJpeg(SKCodec inCodec) => inCodec.EncodedFormat is SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg;

    /// <summary>
    /// The decoder of a page file, its header read, after checking the file's size; none when the
    /// file is missing, empty, over the page-file limit, not an image the decoder reads, or claims
    /// more than <see cref="MAX_DECODED_PIXELS"/>. The caller owns the decoder (and through it the file).
    /// </summary>
    internal static SKCodec? OpenCodec(string inPath)
    {
        long length = FileLength(inPath);
        if (length <= 0)
            return null;
        long limit = MaxPageFileBytes;
        if (length > limit)
        {
            if (Platform.IsReady)
                Platform.Log.Warning("The page file " + inPath + " is refused: " + length / PageSettings.MEGABYTE + " MB, more than the limit of " + limit / PageSettings.MEGABYTE + " MB");
            return null;
        }

        Stream stream;
        try
        {
            // A regular file that is not a link: a page planted as a link or pipe is not read.
            stream = new BufferedStream(SafeFile.OpenRead(inPath), 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // The codec owns the stream from here and closes it when disposed.
        SKCodec? codec = SKCodec.Create(stream);
        if (codec == null)
        {
            stream.Dispose();
            return null;
        }
        if (!Acceptable(codec))
        {
            codec.Dispose();
            return null;
        }
        return codec;
    }

    // The file's length; -1 when there is no file to read.
    static long FileLength(string inPath)
    {
        try
        {
            var file = new FileInfo(inPath);
            return file.Exists ? file.Length : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return -1;
        }
    }

    static bool Acceptable(SKCodec inCodec)
    {
        int width = inCodec.Info.Width;
        int height = inCodec.Info.Height;
        return width > 0 && height > 0 && (long)width * height <= MAX_DECODED_PIXELS;
    }

    /// <summary>Whether the orientation tag turns the picture a quarter, so its upright width is its stored height.</summary>
    static bool Turned(SKEncodedOrigin inOrigin) =>
        inOrigin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;

    /// <summary>The size of the decoder's picture once it is turned upright.</summary>
    internal static (int Width, int Height) UprightSize(SKCodec inCodec) =>
        Turned(inCodec.EncodedOrigin) ? (inCodec.Info.Height, inCodec.Info.Width) : (inCodec.Info.Width, inCodec.Info.Height);

    /// <summary>Decodes the picture of an opened decoder, upright, in sRGB, no larger than <paramref name="inLimits"/> allow; none when it does not decode whole.</summary>
    internal static EngineImage? Decode(SKCodec inCodec, PageDecodeLimits inLimits)
    {
        SKEncodedOrigin origin = inCodec.EncodedOrigin;
        bool turned = Turned(origin);
        (int uprightWidth, int uprightHeight) = UprightSize(inCodec);
        (int outWidth, int outHeight) = inLimits.SizeFor(uprightWidth, uprightHeight);
        // Decoded as stored, then turned: the stored picture's size for that upright size.
        (int storedWidth, int storedHeight) = turned ? (outHeight, outWidth) : (outWidth, outHeight);
        EngineImage? stored = storedWidth >= inCodec.Info.Width && storedHeight >= inCodec.Info.Height
            ? DecodeWhole(inCodec)
            : DecodeScaled(inCodec, storedWidth, storedHeight);
        if (stored == null || origin == SKEncodedOrigin.TopLeft)
            return stored;
        return PageOrientation.Upright(stored, origin);
    }

    static EngineImage? DecodeWhole(SKCodec inCodec)
    {
        int width = inCodec.Info.Width, height = inCodec.Info.Height;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul, s_srgb);
        byte[] pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
        return inCodec.GetPixels(info, pixels) == SKCodecResult.Success ? new EngineImage(width, height, pixels) : null;
    }

    /// <summary>
    /// The smallest size the decoder can decode at by itself (JPEG at n/8 of its size, for less work
    /// the smaller it is; other formats at their own size) that is not below the target.
    /// </summary>
    internal static SKSizeI DecodeSizeFor(SKCodec inCodec, int inWidth, int inHeight)
    {
        for (int eighths = 1; eighths < 8; eighths++)
        {
            SKSizeI size = inCodec.GetScaledDimensions(eighths / 8f);
            if (size.Width >= inWidth && size.Height >= inHeight && size.Width <= inCodec.Info.Width && size.Height <= inCodec.Info.Height)
                return size;
        }
        return inCodec.Info.Size;
    }

    // The decoder's own reduced decode where the format has one, into memory outside the managed heap
    // that is freed at once, then a filtered reduction to the exact size: text on a page stays smooth
    // instead of breaking up.
    static EngineImage? DecodeScaled(SKCodec inCodec, int inWidth, int inHeight)
    {
        SKSizeI decoded = DecodeSizeFor(inCodec, inWidth, inHeight);
        var fullInfo = new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul, s_srgb);
        if (decoded.Width == inWidth && decoded.Height == inHeight)
        {
            // The decoder's own size is the one wanted: straight into the image's pixels.
            byte[] exact = GC.AllocateUninitializedArray<byte>(inWidth * inHeight * 4);
            return inCodec.GetPixels(fullInfo, exact) == SKCodecResult.Success ? new EngineImage(inWidth, inHeight, exact) : null;
        }
        using var full = new SKBitmap(fullInfo);
        if (full.GetPixels() == IntPtr.Zero)
            return null;
        if (inCodec.GetPixels(fullInfo, full.GetPixels()) != SKCodecResult.Success)
            return null;

        var outInfo = new SKImageInfo(inWidth, inHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul, s_srgb);
        byte[] pixels = GC.AllocateUninitializedArray<byte>(inWidth * inHeight * 4);
        GCHandle pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var target = new SKPixmap(outInfo, pin.AddrOfPinnedObject(), inWidth * 4);
            // Down to half size one bilinear sample a pixel covers the picture; below that the
            // picture's own smaller copies keep fine print from breaking up.
            float left = (float)inWidth / decoded.Width;
            var sampling = left >= 0.5f ? new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None) : new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Nearest);
            if (!full.ScalePixels(target, sampling))
                return null;
        }
        finally
        {
            pin.Free();
        }
        return new EngineImage(inWidth, inHeight, pixels);
    }
}
