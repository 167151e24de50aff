/*
 * Drives the launched app through its kit list, document cards, popup and reader, and checks what
 * the user sees together with what is left on disk and in the log. Each test starts from a newly
 * launched scope; the helpers feed input, damage files or cut off the catalogue, and the tests
 * step frames until the work has ended. A refresh or a change of language can replace the cards,
 * so they are looked up again by ID afterwards. The offline class builds its own scope, because it
 * needs a cached kit list on disk and no connection from the very start.
 */
using System.Numerics;
using App;
using Engine;

namespace App.Tests.Screens;

/// <summary>
/// Whole flows a user goes through, on the app's first scene with the embedded default's catalogue and
/// FTP server on loopback, frames stepped: re-downloads that fail, working offline, copies that cannot
/// be opened, the back key, quick taps and the reader's keys.
/// </summary>
[Collection("App statics")]
public sealed class DocumentFlowEndToEndTests : IDisposable
{
    readonly ScreensScope _scope;

    public DocumentFlowEndToEndTests()
    {
        _scope = new ScreensScope();
        _scope.Launch();
    }

    public void Dispose() => _scope.Dispose();

    DocumentUISpawner Panel => _scope.Documents;
    ReaderScreen.Parts Reader => _scope.Parts.Reader;

    static string Text(string inName) => LocalizedTexts.Get(inName).GetLocalizedString();

    /// <summary>
    /// Packages lie in one folder per language: K1_D3 in zh is zh/K1_D3_zh.zip under the package
    /// root.
    /// </summary>
    string ServerPackage(string inID, string inLanguage) =>
        Path.Combine(_scope.Demo!.Store.PackageRoot, inLanguage, inID + "_" + inLanguage + ".zip");

    /// <summary>Makes the catalogue database unreachable, as when the device has no connection.</summary>
    void GoOffline() => File.Move(_scope.Demo!.CatalogueFile, _scope.Demo.CatalogueFile + ".away");

    /// <summary>
    /// Fails when no popup is open. The 0.6 seconds give the popup time to go away, and work
    /// started by the confirmation already runs during those frames.
    /// </summary>
    void ConfirmPopup()
    {
        Assert.True(PopupManager.IsActive);
        _scope.Popup._buttonConfirm!.Press();
        _scope.StepSeconds(0.6f);
    }

    /// <summary>The Escape key pressed and released within one frame, as the window reports a quick tap.</summary>
    void PressEscape()
    {
        _scope.Host.Feed(new InputState { KeysPressed = { Key.Escape }, KeysReleased = { Key.Escape } });
        _scope.Step();
    }

    /// <summary>
    /// The key goes down in the first frame and the empty state lifts it in the second; without
    /// that, two taps of one key would look like a single long hold.
    /// </summary>
    void TapKey(Key inKey)
    {
        _scope.Host.Feed(new InputState { KeysHeld = { inKey } });
        _scope.Step();
        _scope.Host.Feed(new InputState());
        _scope.Step();
    }

    /// <summary>A mouse press and its release that both fall between two frames, over the element's centre.</summary>
    void QuickClick(Component inTarget)
    {
        // The centre is read at the moment of the click, so the element must already be laid out
        // where it will be hit.
        Vector2 at = inTarget.GameObject.RectTransform.WorldRect.Center;
        _scope.Host.Feed(new InputState { MousePosition = at, MouseButtonsPressed = { [0] = true }, MouseButtonsReleased = { [0] = true } });
        _scope.Step();
        _scope.Host.Feed(new InputState { MousePosition = at });
        _scope.Step();
    }

    [Theory]
    [InlineData("the server lacks the package")]
    [InlineData("the package on the server is cut short")]
    public void A_failed_re_download_keeps_the_other_languages_copy_readable_and_says_so(string inFailure)
    {
        _scope.OpenKit("K1");
        _scope.Download("K1_D3");
        DocumentInfoDisplay card = _scope.Card("K1_D3");
        // Kept now because the property follows the current language: after the switch to zh it
        // names another folder, which is expected not to exist.
        string englishFolder = card.documentInfo!.LocalDirectory_DocumentAssets;
        string[] englishPages = Directory.GetFiles(englishFolder).Order().ToArray();
        LanguageData.SetLanguage(eLanguage.zh, false);
        _scope.WaitForRest();
        card = _scope.Card("K1_D3");
        string package = ServerPackage("K1_D3", "zh");
        // A zip keeps its directory at its end, so the first half of a package arrives without one
        // and cannot be opened as an archive.
        if (inFailure.Contains("lacks", StringComparison.Ordinal)) File.Delete(package);
        else File.WriteAllBytes(package, File.ReadAllBytes(package)[..(int)(new FileInfo(package).Length / 2)]);

        card.ReDownloadButton!.Press();
        ConfirmPopup();
        // The copy on the device stays while the new one is on its way.
        Assert.True(Panel.DocumentBusy());
        Assert.Equal(englishPages, Directory.GetFiles(englishFolder).Order());
        _scope.StepUntil(() => !Panel.DocumentBusy(), "the re-download has ended");

        Assert.Equal(englishPages, Directory.GetFiles(englishFolder).Order());
        // Neither a partly unpacked zh folder nor the fetched zip may stay behind; otherwise the
        // state below could no longer be DownloadedInAnotherLanguage.
        Assert.False(Directory.Exists(card.documentInfo!.LocalDirectory_DocumentAssets));
        Assert.False(File.Exists(card.documentInfo.LocalDirectory_Zip));
        Assert.Equal(DocumentState.DownloadedInAnotherLanguage, card.documentInfo.GetCurrentState());
        Assert.True(card.ReDownloadButton.GameObject.ActiveSelf);
        // The notice comes in the language now chosen, zh, and exactly once, while the log line
        // names the en copy that was kept.
        Assert.Equal(1, _scope.CountLines("《零件清单》未能重新下载。原有的副本已保留，仍可阅读。"));
        Assert.Contains(_scope.Lines(LogLevel.Warning), l => l.Contains("the en copy stays in " + englishFolder, StringComparison.Ordinal));

        // The card belongs to the zh list, yet reading it opens the three pages of the en copy.
        _scope.Read("K1_D3");
        Assert.True(Reader.Panel.Opened);
        Assert.Equal(3, card.documentInfo.Pages.Count);
    }

    [Fact]
    public void Deleting_the_last_card_of_a_group_offline_takes_its_heading_and_the_emptied_kit_says_so()
    {
        _scope.OpenKit("K1");
        _scope.Download("K1_D1");
        // Cut off only after the download, so the refresh has a single document on the device to
        // list, hence the one card below.
        GoOffline();
        Panel.RefreshDocuments(null);
        _scope.StepUntil(() => !Panel.DocumentBusy() && _scope.BackButtonShown, "the offline refresh has ended");
        DocumentInfoDisplay card = Assert.Single(DocumentUISpawner.listOfDocumentsDisplay);
        // Fetched before the deletion, while the card's age category still has its group.
        GameObject group = Panel.ageContainer[card.documentInfo!.AgeCategory];
        Assert.True(ScreensScope.Shown(group));
        Assert.False(ScreensScope.Shown(Panel._emptyContainerWarning));

        card.DeleteButton!.Press();
        ConfirmPopup();

        // Offline the card itself goes with its copy; online it would stay and offer the download
        // again.
        Assert.True(card.IsDestroyed);
        Assert.False(ScreensScope.Shown(group));
        Assert.True(ScreensScope.Shown(Panel._noConnectionWarning));
        Assert.True(ScreensScope.Shown(Panel._emptyContainerWarning));
        Assert.Equal(Text(ScreenTextNames.DOCUMENTS_NONE_SAVED), Panel._emptyContainerText!.GameObject.GetComponent<Text>()!.Content);
    }

    /// <summary>
    /// Each row pairs a damage with the reason the card must give. The first text has to match a
    /// case in Damage, where a name without a case, such as "every page gone", falls to the default
    /// and empties the folder.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "a page file gone", "Could not be opened: 2 pages found, 3 expected." },
        { "a page that does not decode", "Could not be opened: page 2 is damaged." },
        { "a page under another name", "Could not be opened: page 2 is missing." },
        { "every page gone", "Could not be opened: it has no pages." },
    };

    static void Damage(string inFolder, string inDamage)
    {
        string second = Path.Combine(inFolder, DocumentInfo.PageFileName(2));
        switch (inDamage)
        {
            case "a page file gone": File.Delete(Path.Combine(inFolder, DocumentInfo.PageFileName(3))); break;
            // The file keeps its name and the count stays at three, so only decoding can reveal
            // the damage.
            case "a page that does not decode": File.WriteAllBytes(second, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3, 4]); break;
            // There are still three files, so the count passes and the load stops at the missing
            // name of page 2.
            case "a page under another name": File.Move(second, Path.Combine(inFolder, "Document_Page_2.png")); break;
            default: foreach (string file in Directory.GetFiles(inFolder)) File.Delete(file); break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_refused_load_says_why_and_the_card_offers_to_download_it_again(string inDamage, string inReason)
    {
        _scope.OpenKit("K1");
        _scope.Download("K1_D3");
        DocumentInfoDisplay card = _scope.Card("K1_D3");
        string folder = card.documentInfo!.LocalDirectory_DocumentAssets;
        // Done after the download and without telling the app, so the card still counts the copy
        // as readable until the load is tried.
        Damage(folder, inDamage);

        _scope.Read("K1_D3");

        Assert.False(Reader.Panel.Opened);
        Assert.False(Panel.DocumentBusy());
        Assert.True(_scope.BackButtonShown);
        Assert.Equal(1, _scope.CountLines("\"Parts List\": " + inReason + " Delete it or download it again."));
        Assert.Contains(_scope.Lines(LogLevel.Warning), l => l.StartsWith("The pages of K1_D3 could not be loaded from " + folder + ": ", StringComparison.Ordinal));
        // Page 1 is intact in some of these cases, but a refused load must leave no pages behind,
        // not even the good ones.
        Assert.Empty(card.documentInfo.Pages);
        Assert.False(card.documentInfo.PagesLoaded);
        Assert.False(card.ReadButton!.Interactable);
        Assert.True(ScreensScope.Shown(card.DownloadButton));
        Assert.True(ScreensScope.Shown(card.DeleteButton));
        Assert.Equal(inReason, card.documentDescription!.Content);
        Assert.Same(Icons.Alert, card.stateIcon!.Sprite);
        // The mark holds when the list shows its cards again, and when it rebuilds them.
        Panel.Close();
        _scope.OpenKit("K1");
        // Closing and reopening keeps the same card object, so the old reference is still good
        // here.
        Assert.Equal(inReason, card.documentDescription.Content);
        Panel.RefreshDocuments(null);
        _scope.StepUntil(() => !Panel.DocumentBusy() && _scope.BackButtonShown, "the refresh has ended");
        // The refresh builds new card objects, so the reason must be kept somewhere that outlives
        // the card.
        card = _scope.Card("K1_D3");
        Assert.Equal(inReason, card.documentDescription!.Content);
        Assert.False(card.ReadButton!.Interactable);

        // A completed download lifts the mark: the description returns and reading works again.
        _scope.Download("K1_D3");
        Assert.True(card.ReadButton.Interactable);
        Assert.Equal(card.documentInfo!.Description, card.documentDescription.Content);
        _scope.Read("K1_D3");
        Assert.True(Reader.Panel.Opened);
        Assert.Equal(3, card.documentInfo.Pages.Count);
    }

    [Fact]
    public void A_refused_copy_in_the_other_language_is_named_in_the_log_and_can_be_deleted()
    {
        LanguageData.SetLanguage(eLanguage.zh, false);
        _scope.WaitForRest();
        _scope.OpenKit("K1");
        _scope.Download("K1_D3");
        // Taken while zh is the language; after the switch back the same property names the en
        // folder.
        string chineseFolder = _scope.Card("K1_D3").documentInfo!.LocalDirectory_DocumentAssets;
        LanguageData.SetLanguage(eLanguage.en, false);
        _scope.WaitForRest();
        DocumentInfoDisplay card = _scope.Card("K1_D3");
        // K1_D3 has no en copy, so reading it in English falls back on this zh folder.
        Damage(chineseFolder, "a page that does not decode");

        _scope.Read("K1_D3");

        Assert.Contains(_scope.Lines(LogLevel.Warning), l => l == "The pages of K1_D3 could not be loaded from " + chineseFolder + ": page 2 does not decode");
        Assert.Equal(1, _scope.CountLines("\"Parts List\": Could not be opened: page 2 is damaged. Delete it or download it again."));
        Assert.False(card.ReadButton!.Interactable);
        Assert.True(ScreensScope.Shown(card.DeleteButton));
        // The re-download button belongs to a readable copy in another language; once refused, the
        // card offers deletion and a plain download instead.
        Assert.False(ScreensScope.Shown(card.ReDownloadButton));

        card.DeleteButton!.Press();
        ConfirmPopup();

        // Deleting must remove the folder the copy really lies in, not the one of the current
        // language. The mark goes with it, as the returned description shows.
        Assert.False(Directory.Exists(chineseFolder));
        Assert.Equal(DocumentState.NotDownloaded, card.documentInfo!.GetCurrentState());
        Assert.True(ScreensScope.Shown(card.DownloadButton));
        Assert.Equal(card.documentInfo.Description, card.documentDescription!.Content);
    }

    [Fact]
    public void Escape_closes_the_topmost_layer_one_a_press_and_not_the_list_while_work_runs()
    {
        _scope.OpenKit("K1");
        _scope.Download("K1_D3");
        _scope.Read("K1_D3");
        // Three layers are now stacked: the list, the reader and the drawing page. Each Escape
        // below may take off only the top one.
        Reader.DrawButton.Press();
        UIPanel drawing = DrawingPanel();
        Assert.True(drawing.Opened);

        PressEscape();
        Assert.False(drawing.Opened);
        Assert.True(Reader.Panel.Opened);
        Reader.SliderButton.Press();
        _scope.Step();
        Assert.True(Reader.Slider.IsOpen);
        PressEscape();
        Assert.False(Reader.Slider.IsOpen);
        Assert.True(Reader.Panel.Opened);
        PressEscape();
        Assert.False(Reader.Panel.Opened);
        Assert.True(Panel.Opened);

        // A popup is dismissed first; the list stays.
        _scope.Card("K1_D3").DeleteButton!.Press();
        Assert.True(PopupManager.IsActive);
        PressEscape();
        // The popup needs these frames to close before IsActive turns false.
        _scope.StepSeconds(0.6f);
        Assert.False(PopupManager.IsActive);
        // Leaving by Escape counts as declining, so the copy is still on the device.
        Assert.True(Directory.Exists(_scope.Card("K1_D3").documentInfo!.LocalDirectory_DocumentAssets));
        Assert.True(Panel.Opened);

        // While a download runs the list stays open, as its hidden back button says.
        _scope.Card("K1_D1").DownloadButton!.Press();
        // Fed in the first frame after the press, while the download is still running.
        PressEscape();
        Assert.True(Panel.Opened);
        _scope.StepUntil(() => !Panel.DocumentBusy(), "the download has ended");

        // The same key now closes the list, as nothing is running any more, and the chosen kit is
        // cleared with it.
        PressEscape();
        Assert.False(Panel.Opened);
        Assert.Null(Panel.currentKit);
        // Nothing is left to close on the kit list.
        PressEscape();
        Assert.False(Panel.Opened);
    }

    /// <summary>
    /// The drawing page is found by its Painting component, whose object also carries the panel.
    /// Single throws unless the world holds exactly one.
    /// </summary>
    UIPanel DrawingPanel() => _scope.World.FindAll<Painting>().Single().GameObject.GetComponent<UIPanel>()!;

    [Fact]
    public void A_press_and_release_within_one_frame_taps_the_kit_card_and_the_cards_buttons()
    {
        // Such a tap is never seen as a held button at the start of a frame; only the pressed and
        // released flags carry it.
        QuickClick(_scope.KitCards().Single(c => c.kitInfo!.ID == "K1").button!);
        _scope.StepUntil(() => Panel.AlreadyRefreshedOnce && !Panel.DocumentBusy() && _scope.BackButtonShown, "the document list is ready");
        Assert.True(Panel.Opened);
        Assert.Equal("K1", Panel.currentKit!.ID);

        DocumentInfoDisplay card = _scope.Card("K1_D3");
        QuickClick(card.DownloadButton!);
        // The click must have started the download within its two frames; otherwise the wait below
        // would end at once.
        Assert.True(Panel.DocumentBusy());
        _scope.StepUntil(() => !Panel.DocumentBusy(), "the download has ended");

        QuickClick(card.ReadButton!);
        _scope.StepUntil(() => Panel.LoadingDocument == null, "the pages are loaded", 0.05f);
        Assert.True(Reader.Panel.Opened);
    }

    [Fact]
    public void The_keyboard_turns_the_readers_pages_while_the_reader_is_in_front()
    {
        _scope.OpenKit("K1");
        _scope.Download("K1_D3");
        _scope.Read("K1_D3");
        Text counter = Reader.Viewer._pageNumberText!;
        Assert.Equal("1/3", counter.Content);

        var pages = new List<string>();
        // The order makes each key change the page: 1 to 2, 3, 2, 1, then 3 and back to 1. A key
        // that did nothing would repeat the previous counter.
        foreach (Key key in new[] { Key.Right, Key.PageDown, Key.Left, Key.PageUp, Key.End, Key.Home })
        {
            TapKey(key);
            pages.Add(counter.Content);
        }
        Assert.Equal(["2/3", "3/3", "2/3", "1/3", "3/3", "1/3"], pages);

        // With the page slider open the keys still turn pages, and the slider follows.
        Reader.SliderButton.Press();
        _scope.Step();
        TapKey(Key.End);
        Assert.Equal("3/3", counter.Content);
        _scope.Step();
        // The slider counts pages from zero, so the reader's 3/3 is page 2 here; the extra frame
        // before lets it catch up.
        Assert.Equal(2, Reader.Slider.Control!.Model.CurrentPage);
        TapKey(Key.Home);
        PressEscape();
        Assert.False(Reader.Slider.IsOpen);

        // Under the drawing page the reader does not turn pages unseen.
        Reader.DrawButton.Press();
        _scope.Step();
        // Home left the counter at 1/3, so a page turned under the drawing would show as 2/3.
        TapKey(Key.Right);
        Assert.Equal("1/3", counter.Content);
    }
}

/// <summary>A later start with no connection: the kit list from its cache, the documents from the device.</summary>
[Collection("App statics")]
public sealed class OfflineDocumentListTests
{
    [Fact]
    public void Offline_the_first_opening_of_a_kit_shows_no_up_to_date_bar_and_says_nothing_is_saved()
    {
        using var scope = new ScreensScope(inOnline: false, s =>
        {
            // The folder is set before writing, since OverwriteJSON is given only the name of the
            // cache. Both happen before the screens are built, so the launch finds a kit to list.
            JSONManager.FILE_PATH = s.DataPath;
            JSONManager.OverwriteJSON(new[] { new KitInfo { ID = "K1", Name = "Solar Rover", Image_URL = "http://127.0.0.1:1/K1.png" } }, Constants.JSON_KITINFO);
        });
        scope.Launch();

        scope.OpenKit("K1");

        DocumentUISpawner panel = scope.Documents;
        Assert.False(DBConnectionManager.ConnectionEstablished);
        // Without a connection nothing was refreshed, so the bar's text must not appear even once.
        Assert.Equal(0, scope.CountLines(LocalizedTexts.Get(ScreenTextNames.DOCUMENTS_REFRESHED).GetLocalizedString()));
        Assert.True(ScreensScope.Shown(panel._noConnectionWarning));
        Assert.True(ScreensScope.Shown(panel._emptyContainerWarning));
        Assert.Equal(LocalizedTexts.Get(ScreenTextNames.DOCUMENTS_NONE_SAVED).GetLocalizedString(), panel._emptyContainerText!.GameObject.GetComponent<Text>()!.Content);
    }
}
