namespace Demo;

/// <summary>A document of the embedded catalogue, with its package in both languages.</summary>
/// <param name="ID">Document identifier: the kit's identifier, "_" and a document number.</param>
/// <param name="Kit">The kit it belongs to.</param>
/// <param name="Category">Age category in both languages; "None" in both for documents without one.</param>
/// <param name="Name">Title in both languages.</param>
/// <param name="Description">Description in both languages.</param>
/// <param name="IgnoreCoverPageCount">Whether page 1 is a cover that the page numbers skip.</param>
/// <param name="NumberOfPages">Number of page images in each package.</param>
/// <param name="HasSurvey">Whether the document links to a survey page (LinkedURL is NULL when not).</param>
/// <param name="PrintSize">Whether its pages are drawn at print size (A4 at 300 dpi) rather than at screen size.</param>
public sealed record DemoDocument(
    string ID,
    DemoKit Kit,
    Bilingual Category,
    Bilingual Name,
    Bilingual Description,
    bool IgnoreCoverPageCount,
    int NumberOfPages,
    bool HasSurvey,
    bool PrintSize = false)
{
    /// <summary>The page number printed on page file <paramref name="inFileNumber"/> (from 1), or 0 on the cover.</summary>
    public int PrintedPageNumber(int inFileNumber) => IgnoreCoverPageCount ? inFileNumber - 1 : inFileNumber;

    /// <summary>The number of pages the page numbers count.</summary>
    public int PrintedPageCount => IgnoreCoverPageCount ? NumberOfPages - 1 : NumberOfPages;
}
