using Desktop.Rendering;

namespace Desktop.Tests;

public class TextLayoutTests
{
    // Latin characters 10 pixels wide, Chinese ones 20.
    static float Measure(string s) => s.Sum(c => TextLayout.IsWide(c.ToString()) ? 20f : 10f);

    [Theory]
    [InlineData("one two three", 75, new[] { "one two", "three" })]
    [InlineData("one two three", 0, new[] { "one two three" })]
    [InlineData("line\nbreak kept", 500, new[] { "line", "break kept" })]
    [InlineData("abcdefghij", 40, new[] { "abcd", "efgh", "ij" })]
    [InlineData("这是中文句子", 60, new[] { "这是中", "文句子" })]
    [InlineData("中文，句子。", 60, new[] { "中文，", "句子。" })]
    [InlineData("Kit 套件助手", 80, new[] { "Kit 套件", "助手" })]
    public void Wraps_at_spaces_between_Chinese_characters_and_inside_long_words(string text, float width, string[] lines)
    {
        Assert.Equal(lines, TextLayout.Wrap(text, width, Measure));
    }
}
