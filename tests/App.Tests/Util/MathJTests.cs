/*
 * Pins down the rounding, power-of-ten and tolerance helpers of MathJ at the inputs where they are
 * easiest to break: halves, overflow, negative counts and differences just inside or outside the
 * tolerance. The helpers are called directly, with no world to set up, so the cases need no order.
 */
namespace App.Tests.Util;

public class MathJTests
{
    [Theory]
    [InlineData(1.005f, 2, 1.00f)]   // product exactly 100.5 in single precision: to the even 100
    [InlineData(2.675f, 2, 2.68f)]   // product 267.5: to the even 268
    [InlineData(0.125f, 2, 0.12f)]
    [InlineData(0.375f, 2, 0.38f)]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3.5f, 0, 4f)]
    [InlineData(-2.5f, 0, -2f)]
    [InlineData(1.23456f, 3, 1.235f)]
    [InlineData(1.23456f, -3, 1.235f)] // the sign of the decimals count is ignored
    [InlineData(3e38f, 2, 3e38f)]    // a product beyond single precision: nothing to round
    public void RoundToNDecimals_rounds_the_single_precision_product_halves_to_even(float f, int n, float expected)
    {
        Assert.Equal(expected, MathJ.RoundToNDecimals(f, n));
    }

    [Fact]
    public void The_named_roundings_use_one_two_and_three_decimals()
    {
        // 1.25 x 10 = 12.5 goes to the even 12, hence 1.2 and not 1.3.
        Assert.Equal(1.2f, MathJ.RoundToDecimal(1.25f));
        Assert.Equal(1.00f, MathJ.RoundToTwoDecimals(1.005f));
        Assert.Equal(0.001f, MathJ.RoundToThreeDecimals(0.0014f));
    }

    [Fact]
    public void More_than_nine_decimals_round_as_nine()
    {
        // 10^9 is the largest power of ten an int holds, so a count of 12 gives the same result as
        // 9.
        Assert.Equal(MathJ.RoundToNDecimals(0.1234567891f, 9), MathJ.RoundToNDecimals(0.1234567891f, 12));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 1000)]
    [InlineData(-3, 1000)]
    [InlineData(9, 1_000_000_000)]
    [InlineData(10, 1_000_000_000)]          // 10^10 does not fit in 32 bits
    [InlineData(int.MinValue, 1_000_000_000)]
    public void ZeroSumValueOfN_is_ten_to_the_absolute_power(int n, int expected)
    {
        // int.MinValue has no positive counterpart in 32 bits, so taking its absolute value
        // directly would overflow.
        Assert.Equal(expected, MathJ.ZeroSumValueOfN(n));
    }

    [Theory]
    [InlineData(0.1f, 0.1000005f, true, false, false)]
    [InlineData(0.1000005f, 0.1f, true, false, false)]
    [InlineData(0.1f, 0.1000011f, false, true, false)]
    [InlineData(0.1000011f, 0.1f, false, false, true)]
    [InlineData(-1f, -1f, true, false, false)]
    public void Float_comparisons_honour_the_tolerance(float a, float b, bool equal, bool less, bool more)
    {
        // The tolerance lies between the differences 0.0000005 and 0.0000011. Within it neither
        // value counts as less or more, so exactly one of the three results is true.
        Assert.Equal(equal, MathJ.AreFloatsEqual(a, b));
        Assert.Equal(less, MathJ.IsLessThan(a, b));
        Assert.Equal(more, MathJ.IsMoreThan(a, b));
    }

    [Theory]
    [InlineData(1.0, 1.0000009, true)]
    [InlineData(1.0, 1.0000011, false)]
    [InlineData(1e-7, -1e-7, true)]
    public void AreDoublesEqual_honours_the_tolerance(double a, double b, bool expected)
    {
        Assert.Equal(expected, MathJ.AreDoublesEqual(a, b));
    }
}
