namespace App;

public static partial class OrvUtils
{
    /// <summary>What the white-space helpers give for a missing text.</summary>
    const string NULL_TEXT = "NULL";

    const char SPACE = ' ';

    /// <summary>The elements joined with ", " between neighbours.</summary>
    public static string ConvertToString(string[] inStringArray) => string.Join(", ", inStringArray);

    /// <summary>The elements written one after another with no separator.</summary>
    public static string CombineToString(string[] inArray) => string.Concat(inArray);

    /// <summary>Appends a line break to every element, in place.</summary>
    public static void AddNextLineToArray(string[] inArray)
    {
        for (int i = 0; i < inArray.Length; i++) inArray[i] += "\n";
    }

    /// <summary>
    /// The text cut to at most <paramref name="inMaxCharacters"/> characters, the last of them an ellipsis
    /// when anything was cut (never between the halves of a surrogate pair); the same string when it fits.
    /// </summary>
    public static string Shorten(string? inText, int inMaxCharacters)
    {
        if (inText == null) return "";
        if (inText.Length <= inMaxCharacters) return inText;
        int keep = Math.Max(0, inMaxCharacters - 1);
        if (keep > 0 && char.IsHighSurrogate(inText[keep - 1])) keep--;
        return string.Concat(inText.AsSpan(0, keep).TrimEnd(), "…");
    }

    /// <summary>Whole minutes and seconds of a duration in seconds, as "m:ss" (75.9 gives "1:15").</summary>
    public static string ToMMSS(float inFloat)
    {
        int seconds = (int)inFloat;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:00}", seconds / 60, seconds % 60);
    }

    /// <summary>
    /// Trims leading and trailing spaces and shrinks inner runs of spaces to one space; only the
    /// space character counts. A missing text gives "NULL".
    /// </summary>
    public static string RemoveWhiteSpaces(string? inName) =>
        Allow1WhitespaceBetweenChar(RemoveAllWhitespacesAfterLastChar(RemoveAllWhiteSpacesBefore1stChar(inName)));

    /// <summary>Removes the leading spaces; a text of spaces only is left as it is. A missing text gives "NULL".</summary>
    public static string RemoveAllWhiteSpacesBefore1stChar(string? inName)
    {
        if (inName == null) return NULL_TEXT;
        if (inName.Length == 0 || inName[0] != SPACE || IsAllSpaces(inName)) return inName;
        return inName.TrimStart(SPACE);
    }

    /// <summary>Removes the trailing spaces; a text of spaces only is left as it is. A missing text gives "NULL".</summary>
    public static string RemoveAllWhitespacesAfterLastChar(string? inName)
    {
        if (inName == null) return NULL_TEXT;
        if (inName.Length == 0 || inName[^1] != SPACE || IsAllSpaces(inName)) return inName;
        return inName.TrimEnd(SPACE);
    }

    /// <summary>
    /// Removes every space from position 2 on whose preceding character is also a space: each run of
    /// spaces shrinks to one, except a run at the very start, which keeps two. Texts of up to three
    /// characters are left as they are. A missing text gives "NULL".
    /// </summary>
    public static string Allow1WhitespaceBetweenChar(string? inName)
    {
        if (inName == null) return NULL_TEXT;
        if (inName.Length <= 3) return inName;
        var kept = new System.Text.StringBuilder(inName.Length);
        for (int i = 0; i < inName.Length; i++)
        {
            if (i >= 2 && inName[i] == SPACE && inName[i - 1] == SPACE) continue;
            kept.Append(inName[i]);
        }
        return kept.ToString();
    }

    static bool IsAllSpaces(string text)
    {
        foreach (char c in text)
        {
            if (c != SPACE) return false;
        }
        return true;
    }
}
