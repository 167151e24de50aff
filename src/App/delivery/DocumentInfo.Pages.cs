using System.Collections;
using System.Globalization;
using Engine;

namespace App;

/// <summary>The page-loading side of a document: its pages decoded into memory one per step, and released again.</summary>
public partial class DocumentInfo
{
    /// <summary>Seconds of scaled game time between two pages loaded or released.</summary>
    public const float PAGE_STEP_SECONDS = 0.1f;

    /// <summary>Pages decoded ahead of the one being added: two, so print-size photos that take longer than a step each keep the pace.</summary>
    public const int PAGES_AHEAD = 2;

    /// <summary>Pixels per unit of every page sprite.</summary>
    public const float PAGE_PIXELS_PER_UNIT = 100f;

    /// <summary>
    /// A routine that decodes the document's pages into <see cref="Pages"/>, one every 0.1 s of scaled
    /// time, writing the number of the page at hand into <paramref name="currPage"/> and running
    /// <paramref name="inProgressAction"/> after each page is added. When the folder holds another number
    /// of files than <see cref="NumberOfPages"/> (and the catalogue is a real one), nothing is loaded and
    /// neither action runs. A missing or undecodable page ends the loading early; the pages before it
    /// stay and <paramref name="inCompleteAction"/> runs as for a full load.
    /// Pages are decoded within the memory budget (<see cref="PageMemory"/>). A large page is decoded on
    /// a worker thread while the routine waits, the next <see cref="PAGES_AHEAD"/> being decoded while
    /// earlier ones are shown, so the frame loop never waits for a decoder and a page that takes longer
    /// than a step to decode keeps the pace; a small one is decoded within the routine's step.
    /// </summary>
    public IEnumerator LoadAssetsAsync(Action? inCompleteAction, Ref<int> currPage, Action? inProgressAction)
    {
        string[] files = Directory.GetFiles(PagesDirectory());
        if (DBConnectionManager.NoConnectionAndJSON)
        {
            // A record made up from a page folder alone knows its page count only from the folder.
            NumberOfPages = files.Length;
        }
        else if (files.Length != NumberOfPages)
        {
            yield return null;
            yield break;
        }

        // The limits every page is decoded within, worked out from the header of the first page read
        // (the full size of a page passes through memory while it is reduced, once for each page in flight).
        int pageCount = NumberOfPages;
        PageDecodeLimits? limits = null;
        object limitsGate = new();
        PageDecodeLimits LimitsFor(int inWidth, int inHeight)
        {
            lock (limitsGate)
                return limits ??= PageMemory.LimitsFor(pageCount, (long)inWidth * inHeight * 4 * PAGES_AHEAD);
        }
        var ahead = new Queue<PageDecode>();
        int begun = 0;
        void BeginUpTo(int inPage)
        {
            while (begun < Math.Min(inPage, NumberOfPages))
            {
                begun++;
                ahead.Enqueue(PageDecode.Begin(PagesDirectory() + "/" + PageFileName(begun), LimitsFor));
            }
        }
        for (int i = 0; i < NumberOfPages; i++)
        {
            currPage.value = i + 1;
            BeginUpTo(i + 1);
            PageDecode decode = ahead.Dequeue();
            while (!decode.IsDone)
                yield return null;
            Sprite? page = decode.Take();
            if (page == null)
            {
                // Pages decoded ahead of one that did not come are not shown.
                foreach (PageDecode unused in ahead)
                    unused.Discard();
                break;
            }
            Pages.Add(page);
            inProgressAction?.Invoke();
            BeginUpTo(i + 1 + PAGES_AHEAD);
            yield return new WaitForSeconds(PAGE_STEP_SECONDS);
        }

        inCompleteAction?.Invoke();
        yield return null;
    }

    /// <summary>
    /// Releases every page in <see cref="Pages"/> at once and empties the list: what a load that
    /// stopped before it completed leaves behind.
    /// </summary>
    public void ReleasePages()
    {
        foreach (Sprite? page in Pages)
            page?.Release();
        Pages.Clear();
    }

    /// <summary>
    /// A routine that releases the pages from the last to the first, one every 0.1 s of scaled time,
    /// writing the index of the page released into <paramref name="currPage"/> (n - 1 down to 1) and
    /// running <paramref name="inProgressAction"/> after each; the first page goes with the last step,
    /// then <see cref="Pages"/> is emptied and <paramref name="inCompletionAction"/> runs.
    /// </summary>
    public IEnumerator OffloadAssetAsync(Action? inCompletionAction, Ref<int> currPage, Action? inProgressAction)
    {
        int i = Pages.Count - 1;
        while (i > 0)
        {
            currPage.value = i;
            Pages[i]?.Release();
            Pages[i] = null!;
            inProgressAction?.Invoke();
            yield return new WaitForSeconds(PAGE_STEP_SECONDS);
            i--;
        }

        if (Pages.Count > 0)
            Pages[0]?.Release();
        Pages.Clear();
        inCompletionAction?.Invoke();
        yield return null;
    }

    /// <summary>The file name of page <paramref name="inPageNumber"/> (from 1): at least two digits, then ".png".</summary>
    public static string PageFileName(int inPageNumber)
    {
        return Constants.DOCUMENT_PAGE_NAME + inPageNumber.ToString("00", CultureInfo.InvariantCulture) + Constants.FILE_EXTENSION_PNG;
    }

    /// <summary>The folder the pages are read from: the other language's when the document is present only in that language.</summary>
    public string PagesDirectory()
    {
        if (GetCurrentState() == DocumentState.DownloadedInAnotherLanguage)
            return AssetsDirectory(downloadedLanguage);
        return LocalDirectory_DocumentAssets;
    }
}
