using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Desktop.Screenshots;

/// <summary>Reads the drawn frame back from the graphics card, rows from the top, as straight RGBA8.</summary>
public static class BackBufferCapture
{
    public static (int Width, int Height, byte[] Rgba) Read(GraphicsDevice device)
    {
        int w = device.PresentationParameters.BackBufferWidth, h = device.PresentationParameters.BackBufferHeight;
        var pixels = new Xna.Color[w * h];
        device.GetBackBufferData(pixels);
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            rgba[i * 4] = c.R;
            rgba[i * 4 + 1] = c.G;
            rgba[i * 4 + 2] = c.B;
            rgba[i * 4 + 3] = 255; // the window is opaque; what is in the buffer's alpha is not shown
        }
        return (w, h, rgba);
    }

    public static void SavePng(GraphicsDevice device, string path)
    {
        var (w, h, rgba) = Read(device);
        PngWriter.Write(path, w, h, rgba);
    }
}
