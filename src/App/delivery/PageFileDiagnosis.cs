using System.Buffers.Binary;
using Engine;
using SkiaSharp;

namespace App;

/// <summary>Why a page file gave no picture.</summary>
public enum PageFileProblem
{
    /// <summary>There is no such file.</summary>
    Missing,

    /// <summary>The file is empty.</summary>
    Empty,

    /// <summary>The file is a picture in a format the app does not show (named).</summary>
    UnsupportedFormat,

    /// <summary>The picture has more pixels than a page may have.</summary>
    TooManyPixels,

    /// <summary>The file is damaged, or is no picture at all.</summary>
    Damaged,
}

/// <summary>
/// Tells why a page file gave no picture, for the reason the user is shown: no file, an empty one, a
/// format the decoder does not read (TIFF, AVIF, HEIF, JPEG XL, JPEG 2000, Photoshop, PDF, SVG, and the
/// kinds of JPEG it does not read: 12-bit, lossless, arithmetic-coded), a picture over the pixel
/// limit, or a damaged file. Reads no more than the file's header.
/// </summary>
public static class PageFileDiagnosis
{
    /// <summary>Megapixels a page may have, for the reason's text.</summary>
    public const int MAX_MEGAPIXELS = (int)(ImageUtils.MAX_DECODED_PIXELS / 1_000_000);

    // Bytes of JPEG markers walked to find the frame header, past metadata of any size.
    const int MAX_JPEG_SEGMENTS = 512;

    /// <summary>Why the file at <paramref name="inPath"/> gives no picture, and the format's name where that is the reason ("" otherwise).</summary>
    public static (PageFileProblem Problem, string Format) Diagnose(string inPath)
    {
        byte[] head;
        try
        {
            var file = new FileInfo(inPath);
            if (!file.Exists)
                return (PageFileProblem.Missing, "");
            if (file.Length == 0)
                return (PageFileProblem.Empty, "");
            // Read as the decoder reads it: a regular file that is not a link.
            using Stream stream = SafeFile.OpenRead(inPath);
            head = new byte[(int)Math.Min(64, file.Length)];
            stream.ReadExactly(head);
            if (FormatOf(head) is { } format)
                return (PageFileProblem.UnsupportedFormat, format);
            if (head.Length >= 2 && head[0] == 0xFF && head[1] == 0xD8 && UnreadJpegKind(stream) is { } kind)
                return (PageFileProblem.UnsupportedFormat, kind);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (PageFileProblem.Damaged, "");
        }

        try
        {
            using var stream = new BufferedStream(SafeFile.OpenRead(inPath), 1 << 16);
            using SKCodec? codec = SKCodec.Create(stream);
            if (codec != null && (long)codec.Info.Width * codec.Info.Height > ImageUtils.MAX_DECODED_PIXELS)
                return (PageFileProblem.TooManyPixels, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return (PageFileProblem.Damaged, "");
    }

    /// <summary>The name of a picture format the decoder does not read, told by the file's first bytes; null for any other.</summary>
    static string? FormatOf(ReadOnlySpan<byte> inHead)
    {
        if (inHead.StartsWith("II*\0"u8) || inHead.StartsWith("MM\0*"u8))
            return "TIFF";
        if (inHead.Length >= 12 && inHead.Slice(4, 4).SequenceEqual("ftyp"u8))
        {
            ReadOnlySpan<byte> brand = inHead.Slice(8, 4);
            if (brand.SequenceEqual("avif"u8) || brand.SequenceEqual("avis"u8))
                return "AVIF";
            if (brand.SequenceEqual("heic"u8) || brand.SequenceEqual("heix"u8) || brand.SequenceEqual("mif1"u8) || brand.SequenceEqual("msf1"u8) || brand.SequenceEqual("hevc"u8))
                return "HEIF";
            if (brand.SequenceEqual("jxl "u8))
                return "JPEG XL";
        }
        if (inHead.StartsWith(new byte[] { 0xFF, 0x0A }) || inHead.StartsWith(new byte[] { 0, 0, 0, 0x0C, 0x4A, 0x58, 0x4C, 0x20 }))
            return "JPEG XL";
        if (inHead.StartsWith(new byte[] { 0, 0, 0, 0x0C, 0x6A, 0x50, 0x20, 0x20 }) || inHead.StartsWith(new byte[] { 0xFF, 0x4F, 0xFF, 0x51 }))
            return "JPEG 2000";
        if (inHead.StartsWith("8BPS"u8))
            return "Photoshop";
        if (inHead.StartsWith("%PDF"u8))
            return "PDF";
        if (inHead.StartsWith("<svg"u8) || inHead.StartsWith("<?xml"u8))
            return "SVG";
        return null;
    }

    /// <summary>
    /// The kind of JPEG the decoder does not read, from the frame header found by walking the
    /// markers from the start (metadata segments skipped by their lengths); null for a baseline or
    /// progressive 8-bit JPEG, or when no frame header is found.
    /// </summary>
    static string? UnreadJpegKind(Stream inJpeg)
    {
        inJpeg.Position = 2;
        Span<byte> marker = stackalloc byte[4];
        Span<byte> frame = stackalloc byte[1];
        for (int segment = 0; segment < MAX_JPEG_SEGMENTS; segment++)
        {
            if (inJpeg.Read(marker) < 4 || marker[0] != 0xFF)
                return null;
            byte code = marker[1];
            int length = BinaryPrimitives.ReadUInt16BigEndian(marker.Slice(2));
            bool isFrame = code is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                if (inJpeg.Read(frame) < 1)
                    return null;
                if (code is 0xC3 or 0xC7 or 0xCB or 0xCF)
                    return "lossless JPEG";
                if (code >= 0xC9)
                    return "arithmetic-coded JPEG";
                return frame[0] == 8 ? null : frame[0] + "-bit JPEG";
            }
            if (length < 2)
                return null;
            inJpeg.Seek(length - 2, SeekOrigin.Current);
        }
        return null;
    }
}
