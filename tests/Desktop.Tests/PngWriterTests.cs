/*
 * Round-trips generated pixels through PngWriter and a separate decoder, StbImageSharp, so a
 * mistake in the encoding can't cancel itself out on reading, and checks that a pixel array of the
 * wrong size is refused.
 */
using Desktop.Screenshots;

namespace Desktop.Tests;

/// <summary>Screenshots are written as PNG files that another decoder reads back pixel for pixel.</summary>
public sealed class PngWriterTests
{
    [Theory]
    [InlineData(1, 1, 255)]
    [InlineData(37, 5, 255)]
    [InlineData(64, 48, 128)]
    [InlineData(3, 200, 0)]
    public void The_pixels_read_back_unchanged(int inWidth, int inHeight, int inAlpha)
    {
        var rgba = new byte[inWidth * inHeight * 4];
        // The seed comes from the size, 37005 for 37 x 5, so a failing case repeats with the same
        // noise.
        new Random(inWidth * 1000 + inHeight).NextBytes(rgba);
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = (byte)inAlpha;
        using var file = new MemoryStream();

        PngWriter.Write(file, inWidth, inHeight, rgba);

        file.Position = 0;
        var image = StbImageSharp.ImageResult.FromStream(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((inWidth, inHeight), (image.Width, image.Height));
        // With alpha 0 only the alpha bytes are compared, so the colours under full transparency
        // may differ.
        if (inAlpha == 0)
            Assert.All(Enumerable.Range(0, inWidth * inHeight), i => Assert.Equal(0, image.Data[i * 4 + 3]));
        else
            Assert.Equal(rgba, image.Data);
    }

    [Fact]
    public void Pixels_of_the_wrong_length_are_refused()
    {
        // 2 x 2 pixels need 16 bytes; 15 is one short.
        Assert.Throws<ArgumentException>(() => PngWriter.Write(new MemoryStream(), 2, 2, new byte[15]));
    }
}
