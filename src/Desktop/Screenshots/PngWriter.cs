/*
 * Encodes raw pixels as PNG: the path overload prepares the folder and file, then passes the open
 * stream to the stream overload, which checks the length and encodes.
 */
using SkiaSharp;

namespace Desktop.Screenshots;

/// <summary>Writes RGBA8 pixels (rows from the top, not premultiplied) as a PNG file, with SkiaSharp's encoder.</summary>
public static class PngWriter
{
    public static void Write(string path, int width, int height, byte[] rgba)
    {
        // Resolved to a full path first, so a bare file name gives the current directory instead
        // of an empty string.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        Write(file, width, height, rgba);
    }

    public static void Write(Stream output, int width, int height, byte[] rgba)
    {
        // A 2 x 3 picture needs exactly 24 bytes.
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data must hold width x height x 4 bytes.", nameof(rgba));
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using SKImage image = SKImage.FromPixelCopy(info, rgba)
            ?? throw new ArgumentException("The pixels could not be taken as an image.", nameof(rgba));
        using SKData png = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new IOException("The PNG encoder gave no data.");
        // The stream stays open; closing it is up to the caller.
        png.SaveTo(output);
    }
}
