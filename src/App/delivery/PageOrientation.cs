using System.Runtime.InteropServices;
using Engine;
using SkiaSharp;

namespace App;

/// <summary>
/// Turns a decoded picture upright by its orientation tag (the eight of a camera's or a phone's
/// photo: as stored, mirrored, turned half, mirrored upside down, and the four turned a quarter with
/// or without a mirror), moving whole pixels so nothing is blurred.
/// </summary>
static class PageOrientation
{
    /// <summary>The picture <paramref name="inStored"/> (as stored in the file) upright; a new image, the stored one released.</summary>
    public static EngineImage Upright(EngineImage inStored, SKEncodedOrigin inOrigin)
    {
        int width = inStored.Width, height = inStored.Height;
        bool turned = inOrigin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        int outWidth = turned ? height : width, outHeight = turned ? width : height;
        ReadOnlySpan<uint> source = MemoryMarshal.Cast<byte, uint>(inStored.Pixels);
        byte[] pixels = GC.AllocateUninitializedArray<byte>(outWidth * outHeight * 4);
        Span<uint> target = MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
        for (int y = 0; y < outHeight; y++)
        {
            Span<uint> row = target.Slice(y * outWidth, outWidth);
            for (int x = 0; x < outWidth; x++)
            {
                // The stored pixel that lands at (x, y) of the upright picture.
                (int sx, int sy) = inOrigin switch
                {
                    SKEncodedOrigin.TopRight => (width - 1 - x, y),
                    SKEncodedOrigin.BottomRight => (width - 1 - x, height - 1 - y),
                    SKEncodedOrigin.BottomLeft => (x, height - 1 - y),
                    SKEncodedOrigin.LeftTop => (y, x),
                    SKEncodedOrigin.RightTop => (y, height - 1 - x),
                    SKEncodedOrigin.RightBottom => (width - 1 - y, height - 1 - x),
                    SKEncodedOrigin.LeftBottom => (width - 1 - y, x),
                    _ => (x, y),
                };
                row[x] = source[sy * width + sx];
            }
        }
        inStored.Release();
        return new EngineImage(outWidth, outHeight, pixels);
    }
}
