namespace App;

/// <summary>Decimal rounding in single precision and comparisons of numbers within a small tolerance.</summary>
public static class MathJ
{
    /// <summary>Two values closer than this count as equal.</summary>
    public const double TOLERANCE = 0.000001;

    /// <summary>The largest number of decimals whose power of ten fits a 32-bit integer.</summary>
    const int MAX_DECIMALS = 9;

    /// <summary>
    /// Rounds <paramref name="f"/> to |<paramref name="n"/>| decimals: the single-precision product of f
    /// and 10^|n| goes to the nearest whole number, an exact half to the even neighbour, and is divided
    /// back. Beyond 9 decimals the power of ten would not fit in 32 bits, so 9 is used.
    /// </summary>
    public static float RoundToNDecimals(float f, int n)
    {
        float k = ZeroSumValueOfN(n);
        float product = f * k;
        // A product that overflows single precision belongs to a number with no decimals to round.
        if (float.IsInfinity(product)) return f;
        return MathF.Round(product, MidpointRounding.ToEven) / k;
    }

    public static float RoundToDecimal(float f) => RoundToNDecimals(f, 1);

    public static float RoundToTwoDecimals(float f) => RoundToNDecimals(f, 2);

    public static float RoundToThreeDecimals(float f) => RoundToNDecimals(f, 3);

    /// <summary>10 to the power |<paramref name="n"/>| as a 32-bit integer, for |n| up to 9 (larger |n| count as 9).</summary>
    public static int ZeroSumValueOfN(int n)
    {
        int decimals = n < 0 ? (n < -MAX_DECIMALS ? MAX_DECIMALS : -n) : Math.Min(n, MAX_DECIMALS);
        int value = 1;
        for (int i = 0; i < decimals; i++) value *= 10;
        return value;
    }

    public static bool AreFloatsEqual(float a, float b) => Math.Abs((double)a - b) < TOLERANCE;

    public static bool IsLessThan(float a, float b) => a < b && !AreFloatsEqual(a, b);

    public static bool IsMoreThan(float a, float b) => a > b && !AreFloatsEqual(a, b);

    public static bool AreDoublesEqual(double a, double b) => Math.Abs(a - b) < TOLERANCE;
}
