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
    /// <summary>A page's file is a picture in a format the app does not show (<see cref="PageLoadRefusal.PageFormat"/> names it).</summary>
    UnsupportedFormat,
    /// <summary>A page's picture has more pixels than a page may have.</summary>
    TooManyPixels,
    /// <summary>A page's file is empty.</summary>
    EmptyPage,
}

/// <summary>
/// A page load that was refused: why, the folder that was read (the other language's when the
/// document is held only in that language), the pages found and expected, and the page that failed
/// (from 1; 0 when no single page is at fault). Kept on the document for this run so its card offers
/// to delete the copy or download it again instead of reading it.
/// </summary>
public sealed record PageLoadRefusal(PageLoadRefusalKind Kind, string Folder, int Found, int Expected, int Page, string PageFormat = "")
{
    /// <summary>The refusal of a load that stopped at page <paramref name="inPage"/>, told by what is wrong with its file.</summary>
    public static PageLoadRefusal OfPage(string inFolder, int inFound, int inExpected, int inPage)
    {
        (PageFileProblem problem, string format) = PageFileDiagnosis.Diagnose(inFolder + "/" + DocumentInfo.PageFileName(inPage));
        PageLoadRefusalKind kind = problem switch
        {
            PageFileProblem.Missing => PageLoadRefusalKind.MissingPage,
            PageFileProblem.Empty => PageLoadRefusalKind.EmptyPage,
            PageFileProblem.UnsupportedFormat => PageLoadRefusalKind.UnsupportedFormat,
            PageFileProblem.TooManyPixels => PageLoadRefusalKind.TooManyPixels,
            _ => PageLoadRefusalKind.DamagedPage,
        };
        return new PageLoadRefusal(kind, inFolder, inFound, inExpected, inPage, format);
    }

    /// <summary>The reason in the current language, for the card and the notification.</summary>
    public string Describe() => Kind switch
    {
        PageLoadRefusalKind.PageCount => Format(ScreenTextNames.OPEN_FAILED_COUNT, Found, Expected),
        PageLoadRefusalKind.MissingPage => Format(ScreenTextNames.OPEN_FAILED_MISSING, Page),
        PageLoadRefusalKind.DamagedPage => Format(ScreenTextNames.OPEN_FAILED_DAMAGED, Page),
        PageLoadRefusalKind.UnsupportedFormat => Format(ScreenTextNames.OPEN_FAILED_FORMAT, Page, PageFormat),
        PageLoadRefusalKind.TooManyPixels => Format(ScreenTextNames.OPEN_FAILED_TOO_LARGE, Page, PageFileDiagnosis.MAX_MEGAPIXELS),
        PageLoadRefusalKind.EmptyPage => Format(ScreenTextNames.OPEN_FAILED_EMPTY_FILE, Page),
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
        PageLoadRefusalKind.UnsupportedFormat => "page " + Page + " is in " + PageFormat + " format, which the app cannot show",
        PageLoadRefusalKind.TooManyPixels => "page " + Page + " is larger than " + PageFileDiagnosis.MAX_MEGAPIXELS + " megapixels",
        PageLoadRefusalKind.EmptyPage => "page " + Page + " is an empty file",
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
