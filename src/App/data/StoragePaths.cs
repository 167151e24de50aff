using System.Text;

namespace App;

/// <summary>
/// The guard between catalogue data and the file system. A catalogue identifier becomes part of a file
/// name only when it is a plain name (<see cref="PlainNameProblem"/>); a row with any other identifier is
/// left out of the catalogue where it is read. Every path made from catalogue data goes through
/// <see cref="InsideDataFolder"/> before it is read, written or deleted, so a path that would lead out of
/// the data folder is refused even if such an identifier got through some other way.
/// </summary>
public static class StoragePaths
{
    /// <summary>Most characters an identifier may have.</summary>
    public const int MAX_ID_LENGTH = 128;

    /// <summary>
    /// Most bytes an identifier may take in UTF-8: with "_" + a language code + ".zip" the file name
    /// stays below the 255 bytes file systems allow for one name.
    /// </summary>
    public const int MAX_ID_BYTES = 240;

    // Characters that separate paths, name streams or devices, or are wildcards, on one platform or another.
    const string SPECIAL_CHARACTERS = "/\\:*?\"<>|";

    /// <summary>
    /// Why <paramref name="inID"/> cannot be used as part of a file name, or null when it can: it must not
    /// be empty, be longer than <see cref="MAX_ID_LENGTH"/> characters or <see cref="MAX_ID_BYTES"/> bytes,
    /// hold a path separator or another character file systems treat specially, a control or formatting
    /// character or half of a surrogate pair, or hold "..".
    /// </summary>
    public static string? PlainNameProblem(string? inID)
    {
        if (string.IsNullOrEmpty(inID))
            return "the ID is empty";
        if (inID.Length > MAX_ID_LENGTH)
            return "the ID has " + inID.Length + " characters, more than " + MAX_ID_LENGTH;
        for (int i = 0; i < inID.Length; i++)
        {
            char c = inID[i];
            if (SPECIAL_CHARACTERS.Contains(c, StringComparison.Ordinal))
                return "the ID holds the character '" + c + "', which file systems treat specially";
            if (char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
                return "the ID holds the control character U+" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture);
            if (char.IsHighSurrogate(c) && i + 1 < inID.Length && char.IsLowSurrogate(inID[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsSurrogate(c))
                return "the ID holds half of a surrogate pair";
        }
        if (inID.Contains("..", StringComparison.Ordinal))
            return "the ID holds \"..\"";
        if (Encoding.UTF8.GetByteCount(inID) > MAX_ID_BYTES)
            return "the ID takes more than " + MAX_ID_BYTES + " bytes";
        return null;
    }

    /// <summary>Whether <paramref name="inPath"/> lies inside the data folder (below it, never the folder itself).</summary>
    public static bool IsInsideDataFolder(string inPath)
    {
        if (string.IsNullOrEmpty(inPath) || inPath.Contains('\0', StringComparison.Ordinal))
            return false;
        string full;
        try
        {
            full = Path.GetFullPath(inPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        string data = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Platform.DataPath));
        string prefix = data + Path.DirectorySeparatorChar;
        return full.Length > prefix.Length && full.StartsWith(prefix, PathComparison);
    }

    /// <summary>
    /// <paramref name="inPath"/> unchanged when it lies inside the data folder; otherwise fails with
    /// <see cref="PathOutsideDataFolderException"/> before anything touches it.
    /// </summary>
    public static string InsideDataFolder(string inPath)
    {
        if (!IsInsideDataFolder(inPath))
            throw new PathOutsideDataFolderException(inPath);
        return inPath;
    }

    /// <summary>
    /// The data folder when <paramref name="inPath"/> lies inside it (every folder between the two must then
    /// be a real folder, not a link, for the app to write there); none for a path elsewhere.
    /// </summary>
    public static string? RootFor(string inPath) => IsInsideDataFolder(inPath) ? Platform.DataPath : null;

    /// <summary>An identifier for a log line: cut to a readable length.</summary>
    public static string ForLog(string? inID)
    {
        const int shown = 80;
        if (inID == null)
            return "";
        return inID.Length <= shown ? inID : inID.Substring(0, shown) + "… (" + inID.Length + " characters)";
    }

    // File names differ by case on Linux; Windows and macOS fold case, so a path equal but for case is the same there.
    static StringComparison PathComparison => OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
}

/// <summary>A path made from catalogue data that would lie outside the data folder; nothing was done with it.</summary>
public sealed class PathOutsideDataFolderException : IOException
{
    public PathOutsideDataFolderException(string inPath)
        : base("The path \"" + inPath + "\" lies outside the data folder and is not used")
    {
    }
}
