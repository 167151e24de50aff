using Desktop.Rendering;

namespace Desktop.Tests;

/// <summary>The pixel work behind textures, on small images made by the test.</summary>
public sealed class MipPixelsTests
{
    static byte[] Pixels(int inWidth, int inHeight, Func<int, int, (byte R, byte G, byte B, byte A)> inAt)
    {
        var rgba = new byte[inWidth * inHeight * 4];
        for (int y = 0; y < inHeight; y++)
        for (int x = 0; x < inWidth; x++)
        {
            var (r, g, b, a) = inAt(x, y);
            int i = (y * inWidth + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, a);
        }
        return rgba;
    }

    [Theory]
    [InlineData(200, 100, 50, 255, 200, 100, 50)]
    [InlineData(200, 100, 50, 128, 100, 50, 25)]
    [InlineData(255, 255, 1, 1, 1, 1, 0)]
    [InlineData(90, 80, 70, 0, 0, 0, 0)] // no colour under no cover
    public void Premultiplying_rounds_each_colour_times_its_alpha(byte inR, byte inG, byte inB, byte inA, byte inOutR, byte inOutG, byte inOutB)
    {
        byte[] result = MipPixels.Premultiplied([inR, inG, inB, inA]);

        Assert.Equal([inOutR, inOutG, inOutB, inA], result);
    }

    [Theory]
    // A 2 x 2 block averages, rounded to the nearest.
    [InlineData(2, 2, new byte[] { 0, 10, 20, 31 }, new byte[] { 15 })]
    // An odd last column is repeated: 3 x 1 halves to 1 x 1 of the first two.
    [InlineData(3, 1, new byte[] { 10, 20, 200 }, new byte[] { 15 })]
    // An odd last row, likewise: 1 x 3 halves to 1 x 1.
    [InlineData(1, 3, new byte[] { 100, 50, 0 }, new byte[] { 75 })]
    // 4 x 2 halves to 2 x 1.
    [InlineData(4, 2, new byte[] { 0, 0, 100, 100, 0, 0, 100, 100 }, new byte[] { 0, 100 })]
    public void Halving_averages_each_two_by_two_block(int inWidth, int inHeight, byte[] inGrey, byte[] inHalvedGrey)
    {
        byte[] src = Pixels(inWidth, inHeight, (x, y) => (inGrey[y * inWidth + x], inGrey[y * inWidth + x], 0, 255));
        var dst = new byte[inHalvedGrey.Length * 4];

        MipPixels.HalveInto(src, inWidth, inHeight, dst);

        Assert.Equal(inHalvedGrey, Enumerable.Range(0, inHalvedGrey.Length).Select(i => dst[i * 4]));
        Assert.All(Enumerable.Range(0, inHalvedGrey.Length), i => Assert.Equal(255, dst[i * 4 + 3]));
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(8, 8, 4)]
    [InlineData(10, 3, 4)]   // 10x3, 5x1, 2x1, 1x1
    [InlineData(1, 300, 9)]
    public void The_levels_halve_down_to_one_pixel(int inWidth, int inHeight, int inLevels)
    {
        byte[] opaque = Pixels(inWidth, inHeight, (x, y) => ((byte)(x * 7), (byte)(y * 3), 9, 255));

        byte[][] levels = MipPixels.Levels(opaque, inWidth, inHeight);
        try
        {
            Assert.Equal(inLevels, levels.Length);
            // An opaque image is its own first level: premultiplying would change nothing.
            Assert.Same(opaque, levels[0]);
            for (int i = 1; i < levels.Length; i++)
                Assert.True(levels[i].Length >= MipPixels.LevelBytes(inWidth, inHeight, i));
            Assert.Equal((1, 1), (MipPixels.LevelSide(inWidth, inLevels - 1), MipPixels.LevelSide(inHeight, inLevels - 1)));
        }
        finally
        {
            MipPixels.ReturnLevels(levels);
        }
    }

    [Fact]
    public void The_levels_of_a_see_through_image_are_made_from_its_premultiplied_pixels()
    {
        byte[] half = Pixels(2, 2, (x, y) => (200, 100, 0, 128));

        byte[][] levels = MipPixels.Levels(half, 2, 2, levelCount: 2);
        try
        {
            Assert.NotSame(half, levels[0]);
            Assert.Equal(MipPixels.Premultiplied(half), levels[0]);
            Assert.Equal([100, 50, 0, 128], levels[1][..4]);
            Assert.Equal(200, half[0]); // the image's own pixels are left as they are
        }
        finally
        {
            MipPixels.ReturnLevels(levels);
        }
    }
}
