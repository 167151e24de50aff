using System.Text;
using SkiaSharp;

namespace Demo;

/// <summary>Breaks a text into lines that fit a width: at spaces for English, between any two letters for Chinese.</summary>
public static class TextLayout
{
    public static List<string> Wrap(string text, PageText font, float width)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (string token in Tokens(text))
        {
            string candidate = line.ToString() + token;
            bool punctuation = token.Length == 1 && "，。、：；！？）".Contains(token[0]);
            if (line.Length > 0 && !punctuation && font.Measure(candidate.TrimEnd()) > width)
            {
                lines.Add(line.ToString().TrimEnd());
                line.Clear();
                line.Append(token.TrimStart());
            }
            else
            {
                line.Append(token);
            }
        }
        if (line.Length > 0)
            lines.Add(line.ToString().TrimEnd());
        return lines;
    }

    // A word with the space after it, or one letter of a script written without spaces.
    static IEnumerable<string> Tokens(string text)
    {
        var word = new StringBuilder();
        foreach (char c in text)
        {
            if (c >= 0x2E80)
            {
                if (word.Length > 0)
                {
                    yield return word.ToString();
                    word.Clear();
                }
                yield return c.ToString();
            }
            else
            {
                word.Append(c);
                if (c == ' ')
                {
                    yield return word.ToString();
                    word.Clear();
                }
            }
        }
        if (word.Length > 0)
            yield return word.ToString();
    }
}
