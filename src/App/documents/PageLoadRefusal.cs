using System.Globalization;
using System.Text.Json.Serialization;

namespace App;

/// <summary>Why a document's pages could not be opened.</summary>
public enum PageLoadRefusalKind
{
    /// <summary>The folder holds another number of pages than the catalogue gives.</summary>
    PageCount,
    /// <summary>A page's file is not in the folder.</summary>
    MissingPage,
    /// <summary>A page's file is there but is not a picture that decodes.</summary>
    DamagedPage,
    /// <summary>The folder holds no pages at all.</summary>
    NoPages,
}

/// <summary>
/// A page load that was refused: why, the folder that was read (the other language's when the
/// document is held only in that language), the pages found and expected, and the page that failed
/// (from 1; 0 when no single page is at fault). Kept on the document for this run so its card offers
/// to delete the copy or download it again instead of reading it.
/// </summary>
public sealed record PageLoadRefusal(PageLoadRefusalKind Kind, string Folder, int Found, int Expected, int Page)
{
    /// <summary>The reason in the current language, for the card and the notification.</summary>
    public string Describe() => Kind switch
    {
        PageLoadRefusalKind.PageCount => Format(ScreenTextNames.OPEN_FAILED_COUNT, Found, Expected),
        PageLoadRefusalKind.MissingPage => Format(ScreenTextNames.OPEN_FAILED_MISSING, Page),
        PageLoadRefusalKind.DamagedPage => Format(ScreenTextNames.OPEN_FAILED_DAMAGED, Page),
        _ => Format(ScreenTextNames.OPEN_FAILED_EMPTY),
    };

    /// <summary>The notification: the document's name, the reason and what the user can do.</summary>
    public string Notice(string inDocumentName) => Format(ScreenTextNames.OPEN_FAILED_NOTICE, inDocumentName, Describe());

    /// <summary>The reason for the log, in English whatever the interface language.</summary>
    public string ForLog() => Kind switch
    {
        PageLoadRefusalKind.PageCount => Found + " pages found, " + Expected + " expected",
        PageLoadRefusalKind.MissingPage => "page " + Page + " is missing",
        PageLoadRefusalKind.DamagedPage => "page " + Page + " does not decode",
        _ => "no pages",
    };

    static string Format(string inTextName, params object[] inValues) =>
        string.Format(CultureInfo.CurrentCulture, LocalizedTexts.Get(inTextName).GetLocalizedString(), inValues);
}

public partial class DocumentInfo
{
    /// <summary>Why the last page load of this document was refused; none when it was not, or after a new copy.</summary>
    [JsonIgnore]
    public PageLoadRefusal? LoadRefusal { get; set; }
}
