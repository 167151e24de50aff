using System.Globalization;

namespace App;

/// <summary>
/// Which entries a document's package may hold, and where each one goes. A package holds its page
/// images ("Document_Page_" + a page number + ".png"), folders, and the few files archiving tools add
/// of their own accord (a "__MACOSX" folder, "._" companions, ".DS_Store", "Thumbs.db", "desktop.ini").
/// Packages come as people make them, so the pages are taken as the page loader needs them: from
/// the one folder that holds them all (a zipped folder), matched in any case and with or without
/// zero padding, with backslashes read as folder separators, and written under their canonical
/// names directly into the page folder; the tools' by-products are not written at all. Any other
/// file, pages spread over several folders, a page number given twice or a gap in the pages makes
/// the package unusable, with the reason.
/// </summary>
public static class PackageEntries
{
    static readonly string[] s_toolFiles = [".DS_Store", "Thumbs.db", "desktop.ini"];
    const string TOOL_FOLDER = "__MACOSX";
    const string APPLE_DOUBLE_PREFIX = "._";

    /// <summary>Pages beyond this number are not believed: no document has that many.</summary>
    public const int MAX_PAGE_NUMBER = 100_000;

    /// <summary>What becomes of the entries of a package: each entry's file name in the page folder (null: not written), or why the package is refused.</summary>
    /// <param name="Targets">Per entry, in archive order: the canonical page name it is written as, or null for folders and by-products.</param>
    /// <param name="Refusal">Why the package cannot give its pages (for the log, in English); null when it can.</param>
    /// <param name="MissingPage">The first page missing when that is the refusal; 0 otherwise.</param>
    public sealed record Layout(string?[] Targets, string? Refusal, int MissingPage);

    /// <summary>
    /// Works out where each entry of a package of these entry names goes. <paramref name="inExpectedPages"/>
    /// is the catalogue's page count (0 or less when not known): a package that holds pages must hold
    /// every page from 1 to the last of them and to that count.
    /// </summary>
    public static Layout Plan(IReadOnlyList<string> inFullNames, int inExpectedPages)
    {
        var targets = new string?[inFullNames.Count];
        var pages = new SortedDictionary<int, string>();
        string? pageFolder = null;
        for (int i = 0; i < inFullNames.Count; i++)
        {
            string fullName = inFullNames[i];
            if (IsFolder(fullName) || IsToolFile(fullName))
                continue;
            string[] parts = fullName.Split('/', '\\');
            string name = parts[^1];
            if (PageNumber(name) is not { } page)
                return Refuse(targets, "the entry \"" + fullName + "\" " + NOT_A_PAGE);
            string folder = string.Join('/', parts[..^1].Where(p => p.Length > 0 && p != "."));
            pageFolder ??= folder;
            if (!string.Equals(folder, pageFolder, StringComparison.Ordinal))
                return Refuse(targets, "its pages lie in more than one folder (\"" + pageFolder + "\" and \"" + folder + "\")");
            if (!pages.TryAdd(page, fullName))
                return Refuse(targets, "page " + page + " is in it twice (\"" + pages[page] + "\" and \"" + fullName + "\")");
            targets[i] = DocumentInfo.PageFileName(page);
        }
        if (pages.Count == 0)
            return new Layout(targets, null, 0);
        int last = Math.Max(pages.Keys.Max(), inExpectedPages);
        for (int page = 1; page <= last; page++)
        {
            if (!pages.ContainsKey(page))
                return new Layout(targets, "page " + page + " is missing from it", page);
        }
        return new Layout(targets, null, 0);
    }

    const string NOT_A_PAGE = "is not a page image (" + Constants.DOCUMENT_PAGE_NAME + "NN" + Constants.FILE_EXTENSION_PNG + ")";

    static Layout Refuse(string?[] inTargets, string inWhy) => new(inTargets, inWhy, 0);

    /// <summary>Whether the entry is a folder (its name ends in a separator, or it is empty).</summary>
    public static bool IsFolder(string inFullName) => inFullName.Length == 0 || inFullName.EndsWith('/') || inFullName.EndsWith('\\');

    /// <summary>Whether the entry is a file an archiving tool adds of its own accord, never written.</summary>
    public static bool IsToolFile(string inFullName)
    {
        string[] parts = inFullName.Split('/', '\\');
        string name = parts[^1];
        return parts.Contains(TOOL_FOLDER, StringComparer.OrdinalIgnoreCase)
            || s_toolFiles.Contains(name, StringComparer.OrdinalIgnoreCase)
            || name.StartsWith(APPLE_DOUBLE_PREFIX, StringComparison.Ordinal);
    }

    /// <summary>The page number a bare file name gives (prefix, 1 to 6 digits with or without padding, ".png", in any case); null when it is no page name or gives page 0.</summary>
    public static int? PageNumber(string inName)
    {
        string prefix = Constants.DOCUMENT_PAGE_NAME, suffix = Constants.FILE_EXTENSION_PNG;
        if (inName.Length <= prefix.Length + suffix.Length
            || !inName.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)
            || !inName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            return null;
        ReadOnlySpan<char> digits = inName.AsSpan(prefix.Length, inName.Length - prefix.Length - suffix.Length);
        foreach (char c in digits)
        {
            if (!char.IsAsciiDigit(c))
                return null;
        }
        digits = digits.TrimStart('0');
        if (digits.Length == 0 || digits.Length > 6)
            return null;
        int page = int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
        return page <= MAX_PAGE_NUMBER ? page : null;
    }
}
