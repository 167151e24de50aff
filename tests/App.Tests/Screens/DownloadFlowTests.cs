/*
 * Drives cards through download, reading, release and replacement by pressing their buttons and
 * then stepping frames until the panel reports that the work is over. What a card shows in between
 * is sampled inside the predicates given to StepUntil, since the overlay and its texts are there
 * only while work runs. A document has to be downloaded before it can be read, and pages already
 * loaded are released before others are loaded or the copy is replaced.
 */
using App;
using Engine;

namespace App.Tests.Screens;

/// <summary>From a card's button to an open document and back, against the embedded default's FTP server.</summary>
[Collection("App statics")]
public sealed class DownloadFlowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own scope with
    /// K1 already open.
    /// </summary>
    readonly ScreensScope _scope;

    public DownloadFlowTests()
    {
        _scope = new ScreensScope();
        _scope.Launch();
        _scope.OpenKit("K1");
    }

    public void Dispose() => _scope.Dispose();

    DocumentUISpawner Panel => _scope.Documents;

    /// <summary>
    /// Resolved in the language current at the call, so an expected text has to be taken while the
    /// card's own language is still set.
    /// </summary>
    static string Text(string inName) => LocalizedTexts.Get(inName).GetLocalizedString();

    static bool Overlay(DocumentInfoDisplay inCard) => inCard.progressOverlay!.GameObject.ActiveSelf;

    [Fact]
    public void A_download_shows_its_progress_then_the_unpacking_then_the_downloaded_card()
    {
        DocumentInfoDisplay card = _scope.Card("K1_D3");
        Assert.Equal(DocumentState.NotDownloaded, card.documentInfo!.GetCurrentState());
        Assert.False(card.ReadButton!.Interactable);

        card.DownloadButton!.Press();
        Assert.True(Overlay(card));
        // No frame has been stepped yet: the overlay, the status and the hidden back button all
        // come from the press itself.
        Assert.Equal(Text(LocalizedTextNames.DOWNLOADING), card.status!.Content);
        Assert.False(_scope.BackButtonShown);

        var statuses = new List<string>();
        var lines = new List<string>();
        // The predicate also records. A status is added only when it differs from the last one,
        // which leaves the order of the phases, while the progress text is kept at each check.
        _scope.StepUntil(() =>
        {
            if (Overlay(card))
            {
                if (statuses.LastOrDefault() != card.status.Content) statuses.Add(card.status.Content);
                lines.Add(card.progress!.Content);
            }
            return !Panel.DocumentBusy();
        }, "the download and unpacking have ended");

        // The unpacking of so small a package may end within the frame it starts in; when seen, it comes second.
        string[] order = [Text(LocalizedTextNames.DOWNLOADING), Text(LocalizedTextNames.DECOMPRESSING)];
        // Compares only as many phases as were seen: with one status, just the downloading text. A
        // third status would put the range out of bounds and fail the test too.
        Assert.Equal(order[..statuses.Count], statuses);
        // Accepts a text such as "45% (1.2/2.7 MB)"; the decimals are optional, but their
        // separator must be a point.
        Assert.All(lines, l => Assert.Matches(@"^\d{1,3}% \(\d+(\.\d+)?/\d+(\.\d+)? MB\)$", l));
        Assert.False(Overlay(card));
        Assert.Equal("", card.status.Content);
        Assert.Equal(DocumentState.Downloaded, card.documentInfo.GetCurrentState());
        Assert.False(card.DownloadButton.GameObject.ActiveSelf);
        Assert.True(card.ReadButton.Interactable);
        Assert.True(card.downloadedButtons!.ActiveSelf);
        Assert.True(_scope.BackButtonShown);
    }

    [Fact]
    public void The_back_button_stays_hidden_until_every_download_has_ended()
    {
        DocumentInfoDisplay first = _scope.Card("K1_D3");
        DocumentInfoDisplay second = _scope.Card("K4_D3");
        first.DownloadButton!.Press();
        second.DownloadButton!.Press();

        // The assertion runs at each check, so it covers the time when one download has ended and
        // the other still runs: the button must stay hidden until the count reaches zero.
        _scope.StepUntil(() =>
        {
            bool anyBusy = Panel.BusyDocuments.Count > 0;
            Assert.Equal(!anyBusy, _scope.BackButtonShown);
            return !anyBusy;
        }, "both downloads have ended");
        Assert.Equal(DocumentState.Downloaded, first.documentInfo!.GetCurrentState());
        Assert.Equal(DocumentState.Downloaded, second.documentInfo!.GetCurrentState());
    }

    [Fact]
    public void Reading_one_document_then_another_releases_the_first_while_the_second_waits()
    {
        _scope.Download("K1_D3");
        _scope.Download("K4_D3");
        DocumentInfoDisplay a = _scope.Card("K1_D3");
        DocumentInfoDisplay b = _scope.Card("K4_D3");
        ReaderScreen.Parts reader = _scope.Parts.Reader;

        _scope.Read("K1_D3");
        Assert.True(reader.Panel.Opened);
        Assert.Same(a.documentInfo, reader.Viewer.CurrentDocument);
        Assert.Equal(3, a.documentInfo!.Pages.Count);
        Assert.Same(a.documentInfo, DocumentManager.LoadedDocument);
        reader.Panel.Close();

        // The first document still holds its pages though its reader is closed, so the press
        // starts by releasing them: LoadingDocument is the first document, not the one asked for.
        b.ReadButton!.Press();
        Assert.Same(a.documentInfo, Panel.LoadingDocument);
        Assert.Equal((Text(LocalizedTextNames.UNLOADING_PAGES), Text(LocalizedTextNames.PLEASE_WAIT)), (a.status!.Content, b.status!.Content));
        var releaseLines = new List<string>();
        var loadStatuses = new List<string>();
        // The step is kept short so that the partial page counts are seen; a long one could pass
        // over them.
        _scope.StepUntil(() =>
        {
            if (Overlay(a)) releaseLines.Add(a.progress!.Content);
            if (Overlay(b)) loadStatuses.Add(b.status.Content);
            return Panel.LoadingDocument == null;
        }, "B is loaded", 0.05f);

        // The count runs down as pages are released: with 2 of 3 left the share is 66.67, shown
        // cut to 66, then 1 of 3 gives 33.
        Assert.Contains("66% (2/3 Pages)", releaseLines);
        Assert.Contains("33% (1/3 Pages)", releaseLines);
        Assert.Contains(Text(LocalizedTextNames.LOADING_PAGES), loadStatuses);
        Assert.Empty(a.documentInfo.Pages);
        Assert.False(a.documentInfo.PagesLoaded);
        Assert.True(b.documentInfo!.PagesLoaded);
        Assert.True(reader.Panel.Opened);
        Assert.Same(b.documentInfo, reader.Viewer.CurrentDocument);
        Assert.False(Panel.DocumentBusy());
        Assert.True(_scope.BackButtonShown);
    }

    [Fact]
    public void Asking_to_read_while_pages_load_only_queues_the_loading_bar()
    {
        _scope.Download("K1_D3");
        _scope.Download("K4_D3");
        DocumentInfoDisplay loading = _scope.Card("K1_D3");
        DocumentInfoDisplay other = _scope.Card("K4_D3");

        loading.ReadButton!.Press();
        Assert.Same(loading.documentInfo, Panel.LoadingDocument);
        // The second request must change nothing but the message: no overlay on its card, the same
        // LoadingDocument and still a single busy document.
        other.ReadButton!.Press();

        Assert.Equal(1, _scope.CountLines(Text(ScreenTextNames.LOADING_IN_PROGRESS)));
        Assert.False(Overlay(other));
        Assert.Same(loading.documentInfo, Panel.LoadingDocument);
        Assert.Single(Panel.BusyDocuments);
    }

    [Fact]
    public void A_package_the_server_lacks_says_so_on_the_card_and_logs_both_failures()
    {
        DocumentInfoDisplay card = _scope.Card("K1_D3");
        // Changing the ID in place makes the card ask for a package that the server does not have.
        // From here on the card is found under the new ID.
        card.documentInfo!.ID = "K1_D9";
        int errorsBefore = _scope.Lines(LogLevel.Error).Count;

        _scope.Download("K1_D9");

        // Nothing is on the device; the card tells why, with Try again, rather than a bare Download button.
        Assert.Equal(DocumentState.NotDownloaded, card.documentInfo.GetCurrentState());
        Assert.Equal(DeliveryProblem.NotOnServer, card.documentInfo.LastDeliveryFailure?.Problem);
        Assert.True(card.RetryButton!.GameObject.ActiveInHierarchy);
        Assert.Equal(LocalizedTexts.Get(ScreenTextNames.FAILED_NOT_ON_SERVER).GetLocalizedString(), card.failureMessage!.Content);
        Assert.False(Overlay(card));
        Assert.True(_scope.Lines(LogLevel.Error).Count >= errorsBefore + 2);
        Assert.True(_scope.BackButtonShown);
    }

    [Fact]
    public void A_page_folder_that_does_not_match_the_catalogue_frees_the_card_instead_of_hanging_it()
    {
        _scope.Download("K1_D3");
        DocumentInfoDisplay card = _scope.Card("K1_D3");
        // GetFiles promises no order, so Max picks the last path by name. With it gone, the folder
        // holds one file fewer than was unpacked.
        File.Delete(Directory.GetFiles(card.documentInfo!.LocalDirectory_DocumentAssets).Max()!);

        _scope.Read("K1_D3");

        // A failed load has to undo all that the press set up: overlay, busy state,
        // LoadingDocument and hidden back button. Otherwise the card could not be used again.
        Assert.False(Overlay(card));
        Assert.False(Panel.DocumentBusy());
        Assert.Null(Panel.LoadingDocument);
        Assert.False(card.documentInfo.PagesLoaded);
        Assert.False(_scope.Parts.Reader.Panel.Opened);
        Assert.True(_scope.BackButtonShown);
        Assert.Contains(_scope.Lines(LogLevel.Warning), l => l.StartsWith("The pages of K1_D3 could not be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_copy_in_the_other_language_is_read_as_it_is_and_replaced_on_request_after_its_pages_are_released()
    {
        _scope.Download("K1_D3");
        // Taken before the language changes, because the document's folder property points to the
        // _zh folder once the new copy is in place.
        string englishFolder = _scope.Card("K1_D3").documentInfo!.LocalDirectory_DocumentAssets;
        LanguageData.SetLanguage(eLanguage.zh, false);
        _scope.WaitForRest();
        // Looked up only after the change has settled, since a refresh builds the cards anew and
        // one held from before could be stale.
        DocumentInfoDisplay card = _scope.Card("K1_D3");
        Assert.Equal(DocumentState.DownloadedInAnotherLanguage, card.documentInfo!.GetCurrentState());
        Assert.True(card.ReDownloadButton!.GameObject.ActiveSelf);
        Assert.False(card.downloadedButtons!.ActiveSelf);

        _scope.Read("K1_D3");
        Assert.Equal(3, card.documentInfo.Pages.Count);
        Assert.True(_scope.Parts.Reader.Panel.Opened);

        // This press only opens the question; the work starts with the confirmation. As the pages
        // were just read, their release comes first, which is why LoadingDocument is set before
        // any download.
        card.ReDownloadButton.Press();
        Assert.Equal("重新下载《零件清单》？", _scope.Popup._title!.Content);
        _scope.Popup._buttonConfirm!.Press();
        Assert.Same(card.documentInfo, Panel.LoadingDocument);
        // Waits on DocumentBusy because it spans both the release and the download that follows.
        _scope.StepUntil(() => !Panel.DocumentBusy(), "the release and the new download have ended", 0.05f);

        // The new copy takes the place of the English one, and its pages stay unloaded until
        // someone reads it.
        Assert.False(Directory.Exists(englishFolder));
        Assert.Empty(card.documentInfo.Pages);
        Assert.Equal(DocumentState.Downloaded, card.documentInfo.GetCurrentState());
        Assert.EndsWith("_zh", card.documentInfo.LocalDirectory_DocumentAssets, StringComparison.Ordinal);
    }
}
