using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using SkiaSharp;

namespace App;

/// <summary>
/// Decodes page images (PNG or JPEG) from files into engine images that can be released one by one.
/// A missing file, an undecodable file, or one whose header claims more than
/// <see cref="MAX_DECODED_PIXELS"/> pixels gives none.
/// </summary>
public static class ImageUtils
{
    /// <summary>
    /// The most pixels an image may have to be decoded: 40 million (160 MB of RGBA), well above an A4
    /// page scanned at 300 dpi (2480 x 3508, 8.7 million). The header is read before any pixel memory is
    /// taken, so a small file that claims a huge image (a decompression bomb) costs nothing.
    /// </summary>
    public const long MAX_DECODED_PIXELS = 40_000_000;

    /// <summary>
    /// The page image of a file: a sprite over the whole decoded image, pivot at the bottom-left
    /// corner, with <paramref name="inPixelPerUnit"/> pixels per unit; none when the file gives no image.
    /// </summary>
    public static Sprite? GetSpriteFromPath(string inPath, float inPixelPerUnit, SpriteMeshType inSpriteType)
    {
        _ = inSpriteType;
        EngineImage? texture = LoadTexture(inPath);
        if (texture == null)
            return null;
        return new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height), new Vector2(0f, 0f), inPixelPerUnit);
    }

    /// <summary>
    /// The decoded image of a file (RGBA, 8 bits a channel, straight alpha, rows from the top), or none
    /// when the file is missing, is not a PNG or JPEG the decoder reads whole, or is too large.
    /// </summary>
    public static EngineImage? LoadTexture(string inPath)
    {
        if (!File.Exists(inPath))
            return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(inPath);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        return Decode(bytes);
    }

    /// <summary>Decodes PNG or JPEG bytes; none when they do not decode whole or claim too many pixels.</summary>
    public static EngineImage? Decode(byte[] inBytes)
    {
        if (inBytes.Length == 0)
            return null;
        GCHandle pin = GCHandle.Alloc(inBytes, GCHandleType.Pinned);
        try
        {
            // The codec reads the pinned file bytes in place; no copy is made.
            using SKData data = SKData.Create(pin.AddrOfPinnedObject(), inBytes.Length);
            using SKCodec? codec = SKCodec.Create(data);
            if (codec == null)
                return null;
            if (codec.EncodedFormat != SKEncodedImageFormat.Png && codec.EncodedFormat != SKEncodedImageFormat.Jpeg)
                return null;
            int width = codec.Info.Width;
            int height = codec.Info.Height;
            if (width <= 0 || height <= 0 || (long)width * height > MAX_DECODED_PIXELS)
                return null;

            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            byte[] pixels = GC.AllocateUninitializedArray<byte>(width * height * 4);
            SKCodecResult result = codec.GetPixels(info, pixels);
            if (result != SKCodecResult.Success)
                return null;
            return new EngineImage(width, height, pixels);
        }
        finally
        {
            pin.Free();
        }
    }
}
