namespace App;

/// <summary>
/// Which entries a document's package may hold: its page images ("Document_Page_" + a page number +
/// ".png", in any folder of the archive and in any case), folders, and the few files archiving tools add
/// of their own accord (a "__MACOSX" folder, ".DS_Store", "Thumbs.db", "desktop.ini"). Any other file
/// makes the package damaged, as does a package of more entries than the limit allows.
/// </summary>
public static class PackageEntries
{
    static readonly string[] s_toolFiles = [".DS_Store", "Thumbs.db", "desktop.ini"];
    const string TOOL_FOLDER = "__MACOSX";

    /// <summary>Why an entry of this full name may not be in a package, or null when it may.</summary>
    public static string? Problem(string inFullName)
    {
        if (inFullName.Length == 0 || inFullName.EndsWith('/') || inFullName.EndsWith('\\'))
            return null;
        string[] parts = inFullName.Split('/', '\\');
        string name = parts[^1];
        if (IsPageImageName(name))
            return null;
        if (parts.Contains(TOOL_FOLDER, StringComparer.OrdinalIgnoreCase) || s_toolFiles.Contains(name, StringComparer.OrdinalIgnoreCase))
            return null;
        return "is not a page image (" + Constants.DOCUMENT_PAGE_NAME + "NN" + Constants.FILE_EXTENSION_PNG + ")";
    }

    /// <summary>Whether a bare file name is a page image's: the page name prefix, digits, ".png" (any case).</summary>
    public static bool IsPageImageName(string inName)
    {
        string prefix = Constants.DOCUMENT_PAGE_NAME, suffix = Constants.FILE_EXTENSION_PNG;
        if (inName.Length <= prefix.Length + suffix.Length
            || !inName.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)
            || !inName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            return false;
        foreach (char c in inName.AsSpan(prefix.Length, inName.Length - prefix.Length - suffix.Length))
        {
            if (!char.IsAsciiDigit(c))
                return false;
        }
        return true;
    }
}
