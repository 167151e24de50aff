using SkiaSharp;

namespace App.Tests.Delivery;

/// <summary>Real PNG and JPEG files made by the tests with a real encoder.</summary>
static class TestImages
{
    /// <summary>A <paramref name="inWidth"/> x <paramref name="inHeight"/> image of one colour, encoded.</summary>
    public static byte[] Encode(int inWidth, int inHeight, SKColor inColor, SKEncodedImageFormat inFormat = SKEncodedImageFormat.Png, int inQuality = 95)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(inWidth, inHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.Erase(inColor);
        using SKData data = bitmap.Encode(inFormat, inQuality);
        return data.ToArray();
    }

    public static void WritePng(string inPath, int inWidth, int inHeight, SKColor? inColor = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(inPath)!);
        File.WriteAllBytes(inPath, Encode(inWidth, inHeight, inColor ?? new SKColor(10, 120, 200, 255)));
    }

    /// <summary>
    /// A PNG whose header claims <paramref name="inWidth"/> x <paramref name="inHeight"/> pixels, with a
    /// valid header checksum but next to no image data: what a decompression bomb looks like before decoding.
    /// </summary>
    public static byte[] PngClaiming(int inWidth, int inHeight)
    {
        byte[] real = Encode(1, 1, SKColors.White);
        // Signature (8), IHDR length (4), "IHDR" (4), width (4), height (4) ... then the IHDR checksum at 29.
        var bytes = (byte[])real.Clone();
        WriteBigEndian(bytes, 16, (uint)inWidth);
        WriteBigEndian(bytes, 20, (uint)inHeight);
        WriteBigEndian(bytes, 29, Crc32(bytes.AsSpan(12, 17)));
        return bytes;
    }

    static void WriteBigEndian(byte[] inBytes, int inAt, uint inValue)
    {
        inBytes[inAt] = (byte)(inValue >> 24);
        inBytes[inAt + 1] = (byte)(inValue >> 16);
        inBytes[inAt + 2] = (byte)(inValue >> 8);
        inBytes[inAt + 3] = (byte)inValue;
    }

    static uint Crc32(ReadOnlySpan<byte> inData)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in inData)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
