using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// What a text becomes as one line of the log: control characters written as escapes, so a newline
/// inside a message cannot start a line of its own, and so are the characters that change the direction
/// of the text around them, so a catalogue text cannot make a line read otherwise than it was written; and the line cut at <see cref="MAX_LINE_CHARACTERS"/>
/// with a marker that says how much was left out, so one huge message cannot flood the log.
/// </summary>
public static class LogText
{
    /// <summary>Most characters of a message kept in one line (an error's full text with its stack fits).</summary>
    public const int MAX_LINE_CHARACTERS = 16 * 1024;

    /// <summary>The marker that ends a cut line, followed by the number of characters left out.</summary>
    public const string CUT_MARKER = " …[cut: ";

    /// <summary>The text as one bounded line; the same string when it needs no change.</summary>
    public static string Bound(string text)
    {
        if (text.Length <= MAX_LINE_CHARACTERS && !HasControl(text)) return text;
        var line = new StringBuilder(Math.Min(text.Length, MAX_LINE_CHARACTERS) + 32);
        int i = 0;
        for (; i < text.Length && line.Length < MAX_LINE_CHARACTERS; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': line.Append("\\n"); break;
                case '\r': line.Append("\\r"); break;
                case '\t': line.Append("\\t"); break;
                default:
                    if (IsControl(c)) line.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else line.Append(c);
                    break;
            }
        }
        if (i < text.Length)
            line.Append(CUT_MARKER).Append((text.Length - i).ToString(CultureInfo.InvariantCulture)).Append(" more characters]");
        return line.ToString();
    }

    static bool HasControl(string text)
    {
        foreach (char c in text)
        {
            if (IsControl(c)) return true;
        }
        return false;
    }

    // C0 and C1 controls, the line and paragraph separators some readers break lines at, and the
    // bidirectional marks, embeddings, overrides and isolates (U+200E/F, U+202A-202E, U+2066-2069, U+061C).
    static bool IsControl(char c) =>
        char.IsControl(c) || c == '\u2028' || c == '\u2029'
        || c is '\u200e' or '\u200f' or '\u061c' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');
}
