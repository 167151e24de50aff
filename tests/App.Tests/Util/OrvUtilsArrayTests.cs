/*
 * Checks the array helpers of OrvUtils in two classes. The first covers those that need no world:
 * lookup, difference, averages and size limits, with attention to whether the input array is
 * changed, copied or handed back. The second covers shuffling and stepping through an array. It
 * opens a world scope because the random draws come from the engine's shared source, and it
 * repeats the draws many times so that the checks hold for a whole series.
 */
namespace App.Tests.Util;

public class OrvUtilsArrayTests
{
    [Fact]
    public void ExistInArray_compares_identity_not_value()
    {
        // The constructor makes two separate strings with equal text; two equal literals would be
        // one interned object, and the test could not tell identity from value.
        string a = new('x', 3);
        string sameValue = new('x', 3);
        var array = new object?[] { null, a };
        Assert.True(OrvUtils.ExistInArray(a, array));
        Assert.False(OrvUtils.ExistInArray(sameValue, array));
        Assert.False(OrvUtils.ExistInArray(new object(), Array.Empty<object>()));
    }

    /// <summary>
    /// Each element of the second array takes out at most one equal element of the first: from a,
    /// b, a, c the a removes the first a, the c removes the c, d finds nothing, and b, a are left
    /// in order.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "a", "c" }, new[] { "a", "c", "d" }, new[] { "b", "a" })]
    [InlineData(new[] { "a" }, new[] { "a", "a" }, new string[0])]
    [InlineData(new[] { "A", "b" }, new[] { "a" }, new[] { "A", "b" })]
    public void GetElementDifference_removes_one_match_per_element(string[] first, string[] second, string[] expected)
    {
        var copyOfFirst = (string[])first.Clone();
        Assert.Equal(expected, OrvUtils.GetElementDifference(first, second));
        Assert.Equal(copyOfFirst, first);
    }

    [Fact]
    public void GetAverage_of_floats_divides_the_sum_and_an_empty_array_is_not_a_number()
    {
        Assert.Equal(7f / 3f, OrvUtils.GetAverage(new[] { 1f, 2f, 4f }));
        // No exception here: 0f / 0 is NaN in floating point.
        Assert.True(float.IsNaN(OrvUtils.GetAverage(Array.Empty<float>())));
    }

    [Theory]
    [InlineData(new[] { 1, 2 }, 1)]
    [InlineData(new[] { -1, -2 }, -1)]   // truncated towards zero
    [InlineData(new int[0], 0)]
    [InlineData(new[] { int.MaxValue, int.MaxValue }, int.MaxValue)]
    [InlineData(new[] { int.MinValue, int.MinValue, int.MinValue }, int.MinValue)]
    public void GetAverage_of_ints_truncates_and_does_not_wrap(int[] input, int expected)
    {
        // A 32-bit sum of two int.MaxValue would wrap to -2 and give an average of -1.
        Assert.Equal(expected, OrvUtils.GetAverage(input));
    }

    [Theory]
    [InlineData(3, new[] { 1, 2, 3 })]
    [InlineData(5, new[] { 1, 2, 3, 4, 5 })]
    public void LimitSize_gives_a_new_array_of_the_first_elements(int size, int[] expected)
    {
        var input = new[] { 1, 2, 3, 4, 5 };
        var limited = OrvUtils.LimitSize(input, size);
        Assert.Equal(expected, limited);
        Assert.NotSame(input, limited);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(0)]
    [InlineData(-1)]
    public void LimitSize_out_of_range_gives_the_same_array(int size)
    {
        var input = new[] { 1, 2, 3, 4, 5 };
        // Callers can get their own array back and must not count on a copy.
        Assert.Same(input, OrvUtils.LimitSize(input, size));
        var floats = new[] { 1f, 2f };
        Assert.Same(floats, OrvUtils.LimitSizeFromBack(floats, size));
    }

    [Fact]
    public void LimitSizeFromBack_keeps_the_last_elements_and_leaves_the_input()
    {
        var input = new[] { 1f, 2f, 3f, 4f, 5f };
        Assert.Equal(new[] { 4f, 5f }, OrvUtils.LimitSizeFromBack(input, 2));
        Assert.Equal(new[] { 1f, 2f, 3f, 4f, 5f }, input);
    }
}

/// <summary>The helpers that draw from the engine's shared random source.</summary>
[Collection("App statics")]
public sealed class OrvUtilsRandomArrayTests : IDisposable
{
    readonly AppTestScope _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(8)]
    public void Shuffle_moves_every_element_and_keeps_them_all(int length)
    {
        // A fixed seed makes the 200 shuffles the same on each test run.
        _world.Host.Services.Random.Reseed(1234);
        var seen = new HashSet<string>();
        for (int run = 0; run < 200; run++)
        {
            var array = Enumerable.Range(0, length).ToArray();
            var result = OrvUtils.Shuffle(array);
            Assert.Same(array, result);
            Assert.Equal(Enumerable.Range(0, length), result.Order());
            for (int i = 0; i < length; i++) Assert.NotEqual(i, result[i]);
            seen.Add(string.Join(",", result));
        }
        // Only two orders of three elements leave none in its old place, and both must turn up.
        if (length == 3) Assert.Equal(new[] { "1,2,0", "2,0,1" }, seen.Order());
    }

    [Fact]
    public void Shuffle_of_an_empty_or_single_array_changes_nothing()
    {
        Assert.Empty(OrvUtils.Shuffle(Array.Empty<int>()));
        // A lone element has nowhere else to go, so the rule that each element moves starts at
        // length 2.
        Assert.Equal(new[] { 7 }, OrvUtils.Shuffle(new[] { 7 }));
    }

    [Theory]
    [InlineData("C", "A")]
    [InlineData("A", "B")]
    [InlineData("B", "C")]
    [InlineData("X", "A")]   // not in the array
    [InlineData(null, "A")]  // none, without randomizing
    public void GetNextElementLoop_steps_round_the_array(string? current, string expected)
    {
        Assert.Equal(expected, OrvUtils.GetNextElementLoop(new[] { "A", "B", "C" }, current, false));
    }

    [Fact]
    public void GetNextElementLoop_with_no_current_element_draws_every_element()
    {
        var array = new[] { "A", "B", "C" };
        var drawn = new HashSet<string?>();
        for (int i = 0; i < 200; i++) drawn.Add(OrvUtils.GetNextElementLoop(array, null, true));
        // A set has no fixed order, so it is sorted before the comparison.
        Assert.Equal(array, drawn.Order());
    }

    [Fact]
    public void GetNextElementLoop_of_an_empty_array_gives_nothing()
    {
        Assert.Null(OrvUtils.GetNextElementLoop(Array.Empty<string>(), "A", false));
        Assert.Null(OrvUtils.GetNextElementLoop(Array.Empty<string>(), null, true));
    }
}
