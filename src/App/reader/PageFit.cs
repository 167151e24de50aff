namespace App;

/// <summary>
/// How the reader sizes the page at rest: the whole page in the view (the reader's first way), the
/// page's width across the view (a tall page then scrolls up and down), or one pixel of the page image
/// a pixel of the window.
/// </summary>
public enum PageFit
{
    Page = 0,
    Width = 1,
    ActualSize = 2,
}
