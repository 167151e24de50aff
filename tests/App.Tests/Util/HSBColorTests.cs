/*
 * Checks the colour conversion in both directions and the hue step used for cycling colours. The
 * first test takes a colour to hue, saturation and brightness and back again, so an error in
 * either direction shows. The others cover out-of-range input and the wrap of the hue, which runs
 * from 0 to 1 for a full turn.
 */
using Engine;

namespace App.Tests.Util;

public class HSBColorTests
{
    const float EPS = 1e-5f;

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]          // red
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]     // green
    [InlineData(0f, 0f, 1f, 2f / 3f, 1f, 1f)]     // blue
    [InlineData(1f, 0f, 1f, 5f / 6f, 1f, 1f)]     // magenta: the red sector below zero wraps
    [InlineData(1f, 0.5f, 0f, 1f / 12f, 1f, 1f)]  // orange
    [InlineData(0.5f, 0.25f, 0.25f, 0f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]  // grey: hue 0
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]          // black
    public void FromColor_is_the_hexcone_conversion_and_ToColor_returns(float r, float g, float b, float h, float s, float v)
    {
        var hsb = HSBColor.FromColor(new Color(r, g, b, 0.25f));
        Assert.Equal(h, hsb.h, EPS);
        Assert.Equal(s, hsb.s, EPS);
        Assert.Equal(v, hsb.b, EPS);
        Assert.Equal(0.25f, hsb.a);

        var back = HSBColor.ToColor(hsb);
        Assert.Equal(r, back.R, EPS);
        Assert.Equal(g, back.G, EPS);
        Assert.Equal(b, back.B, EPS);
        Assert.Equal(0.25f, back.A);
    }

    [Fact]
    public void ToColor_clamps_out_of_range_channels()
    {
        // Unclamped, brightness 2 would give a channel of 2, and saturation 1.5 would give 2 x (1
        // - 1.5) = -1.
        var c = HSBColor.ToColor(new HSBColor(0.5f, 1.5f, 2f));
        Assert.InRange(c.R, 0f, 1f);
        Assert.InRange(c.G, 0f, 1f);
        Assert.InRange(c.B, 0f, 1f);
    }

    [Theory]
    [InlineData(0.999f, 0.2f, 1f, 0.001f)]   // wraps past a full turn
    [InlineData(0.5f, 10f, 1f, 0.6f)]
    [InlineData(0.25f, 50f, 2f, 0.25f)]      // a whole turn
    [InlineData(0.001f, 0.2f, -1f, 0.999f)]  // backwards wraps below zero
    public void The_hue_advances_by_real_time_over_a_hundred_seconds_a_turn(float hue, float frame, float speed, float expected)
    {
        // The step is frame x speed / 100: 0.999 + 0.2 x 1 / 100 = 1.001, which wraps to 0.001.
        Assert.Equal(expected, HueCycle.NextHue(hue, frame, speed), 1e-4f);
    }
}
