/*
 * Pins the exact output of the OrvUtils text helpers: joining, line breaks, space trimming and the
 * minutes-and-seconds display. The cases of RemoveWhiteSpaces show trimming and inner shrinking
 * combined, and the tests after it take leading, trailing and inner spaces one by one, so a
 * changed space rule may show in more than one test.
 */
namespace App.Tests.Util;

public class OrvUtilsTextTests
{
    [Theory]
    [InlineData(new[] { "a" }, "a")]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "a", "b", "c" }, "a, b, c")]
    public void ConvertToString_joins_with_comma_and_space(string[] input, string expected)
    {
        Assert.Equal(expected, OrvUtils.ConvertToString(input));
    }

    [Theory]
    [InlineData(new[] { "a", "b", "c" }, "abc")]
    [InlineData(new string[0], "")]
    public void CombineToString_concatenates(string[] input, string expected)
    {
        Assert.Equal(expected, OrvUtils.CombineToString(input));
    }

    [Fact]
    public void AddNextLineToArray_appends_a_line_break_in_place()
    {
        // A break is added even to an empty line and to one that already ends in a break; the
        // result is read from the same array that was passed in.
        var lines = new[] { "a", "", "b\n" };
        OrvUtils.AddNextLineToArray(lines);
        Assert.Equal(["a\n", "\n", "b\n\n"], lines);
    }

    [Theory]
    [InlineData("  ab   cd  ", "ab cd")]
    [InlineData("abcd", "abcd")]
    [InlineData(null, "NULL")]
    [InlineData("", "")]
    [InlineData(" a ", "a")]
    [InlineData("a\t\tb\n", "a\t\tb\n")]   // only the space character counts
    [InlineData(" x  y  z ", "x y z")]
    [InlineData("    ", "  ")]             // spaces only: the trims leave it, the inner rule keeps the leading two
    public void RemoveWhiteSpaces_trims_and_shrinks_inner_runs(string? input, string expected)
    {
        Assert.Equal(expected, OrvUtils.RemoveWhiteSpaces(input));
    }

    /// <summary>
    /// Null gives the text NULL, not an exception. A string of spaces only has no first character
    /// to stop at and comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("   ab ", "ab ")]
    [InlineData("ab ", "ab ")]
    [InlineData("   ", "   ")]
    [InlineData("", "")]
    [InlineData(null, "NULL")]
    public void RemoveAllWhiteSpacesBefore1stChar_removes_leading_spaces(string? input, string expected)
    {
        Assert.Equal(expected, OrvUtils.RemoveAllWhiteSpacesBefore1stChar(input));
    }

    [Theory]
    [InlineData(" ab   ", " ab")]
    [InlineData(" ab", " ab")]
    [InlineData("   ", "   ")]
    [InlineData("", "")]
    public void RemoveAllWhitespacesAfterLastChar_removes_trailing_spaces(string input, string expected)
    {
        Assert.Equal(expected, OrvUtils.RemoveAllWhitespacesAfterLastChar(input));
    }

    [Theory]
    [InlineData("    ", "  ")]        // a run at position 0 keeps two
    [InlineData("   ab", "  ab")]
    [InlineData(" a  b", " a b")]     // a run from position 1 shrinks to one
    [InlineData("a    b  c", "a b c")]
    [InlineData("a   ", "a ")]
    [InlineData("a  ", "a  ")]        // three characters or fewer: unchanged
    [InlineData("   ", "   ")]
    public void Allow1WhitespaceBetweenChar_works_position_by_position(string input, string expected)
    {
        // In "a    b  c" both runs start after position 0, so the four spaces and the two spaces
        // each become one.
        Assert.Equal(expected, OrvUtils.Allow1WhitespaceBetweenChar(input));
    }

    [Theory]
    [InlineData(59.99f, "0:59")]
    [InlineData(75.9f, "1:15")]
    [InlineData(3600f, "60:00")]
    [InlineData(0f, "0:00")]
    [InlineData(5.5f, "0:05")]
    [InlineData(6000f, "100:00")]
    public void ToMMSS_shows_whole_minutes_and_two_digit_seconds(float seconds, string expected)
    {
        // The fraction is dropped, not rounded, so 59.99 stays 0:59. There is no hours field, so
        // 6000 / 60 shows as 100 minutes.
        Assert.Equal(expected, OrvUtils.ToMMSS(seconds));
    }
}
