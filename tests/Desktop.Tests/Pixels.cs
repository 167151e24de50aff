using Desktop.Screenshots;

namespace Desktop.Tests;

/// <summary>A drawn frame or a PNG file as RGBA pixels, with the questions the tests ask of it.</summary>
public sealed class Pixels(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    public static Pixels FromPng(string path)
    {
        using var s = File.OpenRead(path);
        var img = StbImageSharp.ImageResult.FromStream(s, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Pixels(img.Width, img.Height, img.Data);
    }

    public static Pixels FromBackBuffer(Microsoft.Xna.Framework.Graphics.GraphicsDevice device)
    {
        var (w, h, rgba) = BackBufferCapture.Read(device);
        return new Pixels(w, h, rgba);
    }

    public void SaveForDebug(string path) => PngWriter.Write(path, Width, Height, rgba);

    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>How many pixels of the region are within <paramref name="tolerance"/> of the colour on every channel.</summary>
    public int Count(int x0, int y0, int w, int h, (byte R, byte G, byte B) colour, int tolerance = 40)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        for (int x = x0; x < x0 + w; x++)
        {
            var c = At(x, y);
            if (Math.Abs(c.R - colour.R) <= tolerance && Math.Abs(c.G - colour.G) <= tolerance && Math.Abs(c.B - colour.B) <= tolerance) n++;
        }
        return n;
    }

    /// <summary>Pixels of the region darker than the threshold (the ink of dark text on a light ground).</summary>
    public int Ink(int x0, int y0, int w, int h, int threshold = 128)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        for (int x = x0; x < x0 + w; x++)
        {
            var c = At(x, y);
            if ((c.R + c.G + c.B) / 3 < threshold) n++;
        }
        return n;
    }
}
