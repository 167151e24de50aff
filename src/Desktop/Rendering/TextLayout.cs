using System.Globalization;
using System.Text;

namespace Desktop.Rendering;

/// <summary>
/// Breaks text into lines that fit a width. Latin text breaks at spaces (a word longer than the
/// width breaks between letters); Chinese and Japanese characters break between any two of them,
/// except that closing punctuation stays with the character before it.
/// </summary>
public static class TextLayout
{
    /// <summary>The lines of <paramref name="text"/>; explicit line breaks are kept; no wrapping when <paramref name="wrapWidth"/> is not positive.</summary>
    public static List<string> Wrap(string text, float wrapWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (wrapWidth <= 0 || measure(raw) <= wrapWidth)
            {
                lines.Add(raw);
                continue;
            }
            WrapParagraph(raw, wrapWidth, measure, lines);
        }
        return lines;
    }

    static void WrapParagraph(string paragraph, float width, Func<string, float> measure, List<string> lines)
    {
        var line = new StringBuilder();
        foreach (var unit in BreakUnits(paragraph))
        {
            var candidate = line.ToString() + unit;
            if (measure(candidate.TrimEnd()) <= width)
            {
                line.Append(unit);
                continue;
            }
            if (line.Length > 0)
            {
                lines.Add(line.ToString().TrimEnd());
                line.Clear();
            }
            if (measure(unit.TrimEnd()) <= width)
            {
                line.Append(unit.TrimStart());
                continue;
            }
            // A single word wider than the line: break it between characters.
            foreach (var ch in TextElements(unit))
            {
                if (line.Length > 0 && measure((line + ch).TrimEnd()) > width)
                {
                    lines.Add(line.ToString().TrimEnd());
                    line.Clear();
                }
                line.Append(ch);
            }
        }
        if (line.Length > 0 || lines.Count == 0) lines.Add(line.ToString().TrimEnd());
    }

    /// <summary>The pieces a line may break after: a word with its trailing spaces, or one wide character.</summary>
    public static IEnumerable<string> BreakUnits(string s)
    {
        var elements = TextElements(s).ToList();
        var unit = new StringBuilder();
        for (int i = 0; i < elements.Count; i++)
        {
            unit.Append(elements[i]);
            if (i + 1 == elements.Count || CanBreakBetween(elements[i], elements[i + 1]))
            {
                yield return unit.ToString();
                unit.Clear();
            }
        }
    }

    static bool CanBreakBetween(string before, string after) =>
        !IsSpace(after) && !IsClosingPunctuation(after) && !IsOpeningPunctuation(before)
        && (IsSpace(before) || IsWide(before) || IsWide(after));

    static IEnumerable<string> TextElements(string s)
    {
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext()) yield return (string)e.Current;
    }

    static bool IsSpace(string e) => e.Length == 1 && char.IsWhiteSpace(e[0]);

    /// <summary>Characters of scripts written without spaces, where a line may break between any two.</summary>
    public static bool IsWide(string e) => Fonts.EmSizedWideGlyphs.IsWide(char.ConvertToUtf32(e, 0));

    static bool IsClosingPunctuation(string e) => e.Length == 1 && "，。、；：！？）」』】》〉”’…,.;:!?)]}".Contains(e[0]);

    static bool IsOpeningPunctuation(string e) => e.Length == 1 && "（「『【《〈“‘([{".Contains(e[0]);
}
