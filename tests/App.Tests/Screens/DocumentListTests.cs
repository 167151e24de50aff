/*
 * Opens the document panel on demo kits and checks which cards, age groups, warnings and buttons
 * come up. A test usually calls Panel.Open and then steps frames with WaitUntilReady, because the
 * cards exist only once the first refresh has finished; later openings merely filter those same
 * cards. The card list and the kit cache are static, so tests share them across the process, and
 * the collection attribute keeps classes of that collection from running in parallel. xUnit
 * creates a new instance for each test, which gives each one its own ScreensScope, disposed when
 * the test ends.
 */
using App;
using Demo;
using Engine;

namespace App.Tests.Screens;

/// <summary>The document list panel on the embedded default: building and filtering the cards, groups, warnings and buttons.</summary>
[Collection("App statics")]
public sealed class DocumentListTests : IDisposable
{
    private readonly ScreensScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private DocumentUISpawner Panel => _scope.Documents;

    /// <summary>
    /// Refreshes the static kit cache before looking in it, so the lookup doesn't depend on an
    /// earlier step having filled it. Single throws when the ID is missing or occurs twice.
    /// </summary>
    private static KitInfo KitFromDatabase(string inID)
    {
        DBConnectionManager.RefreshKitCache();
        return DBConnectionManager.DownloadedKitInfos!.Single(k => k.ID == inID);
    }

    private string RefreshedText => LocalizedTexts.Get(ScreenTextNames.DocumentsRefreshed).GetLocalizedString();

    /// <summary>
    /// Waits for three things together: the first refresh is over, no document is busy, and the
    /// back button is back. Cards read earlier may be missing or still changing.
    /// </summary>
    private void WaitUntilReady() =>
        _scope.StepUntil(() => Panel.AlreadyRefreshedOnce && !Panel.DocumentBusy() && _scope.BackButtonShown, "the document list is ready");

    /// <summary>
    /// Uses ActiveInHierarchy rather than ActiveSelf, so a card inside a hidden age group doesn't
    /// count as shown even if its own flag is on.
    /// </summary>
    private static IEnumerable<DocumentInfoDisplay> ShownCards() => DocumentUISpawner.listOfDocumentsDisplay.Where(c => c.GameObject.ActiveInHierarchy);

    [Fact]
    public void Opening_a_kit_before_any_refresh_builds_every_card_and_later_openings_only_filter()
    {
        Panel.Open(KitFromDatabase("K1"));
        // Checked before any frame is stepped: the back button is already hidden while the first
        // build is pending.
        Assert.False(_scope.BackButtonShown);
        WaitUntilReady();

        Assert.Equal(DemoCatalogue.Documents.Select(d => d.ID), DocumentUISpawner.listOfDocumentsDisplay.Select(c => c.documentInfo!.ID));
        // Sorted by place on screen, not by ID: K1_D3 has no category, so it lies in the container
        // ahead of the age groups and comes before K1_D1.
        Assert.Equal(["K1_D3", "K1_D1", "K1_D2"], ShownCards().Select(c => c.documentInfo!.ID).OrderBy(IndexInList));
        Assert.Equal(1, _scope.CountLines(RefreshedText));
        Assert.Equal("Solar Rover", Panel._title!.Content);
        // Copied, because the static list is live; comparing it with itself later would prove
        // nothing.
        List<DocumentInfoDisplay> built = DocumentUISpawner.listOfDocumentsDisplay.ToList();

        Panel.Close();
        Assert.Null(Panel.currentKit);
        Panel.Open(KitFromDatabase("K2"));
        _scope.Step();

        // The same cards in the same order, and still a single refresh line in the log, show that
        // the second kit was served by filtering without a rebuild.
        Assert.Equal(built, DocumentUISpawner.listOfDocumentsDisplay);
        Assert.Equal(1, _scope.CountLines(RefreshedText));
        Assert.Equal(["K2_D1", "K2_D2", "K2_D3"], ShownCards().Select(c => c.documentInfo!.ID).OrderBy(id => id));
        Assert.Equal("Volcano Lab", Panel._title!.Content);
    }

    /// <summary>Where the card lies on screen: its place in the container's tree, top to bottom.</summary>
    private int IndexInList(string inID)
    {
        // Collects the tree depth first, each parent before its children, so the container has
        // index 0 and its first child 1. Inactive objects are counted too, and a card outside the
        // container gives -1.
        var order = new List<GameObject>();
        void Walk(GameObject inObject)
        {
            order.Add(inObject);
            foreach (GameObject child in inObject.Children) Walk(child);
        }
        Walk(Panel._container!);
        return order.IndexOf(_scope.Card(inID).GameObject);
    }

    [Fact]
    public void Age_groups_follow_the_first_occurrence_of_their_category_and_hold_their_cards()
    {
        Panel.Open(KitFromDatabase("K2"));
        WaitUntilReady();

        // Distinct keeps the first occurrence of each category in catalogue order, which is the
        // order the groups are expected in. Documents marked "None" get no group.
        List<string> categories = DemoCatalogue.Documents.Select(d => d.Category.In("en")).Where(c => c != "None").Distinct().ToList();
        GameObject container = Panel._container!;
        // The container mixes loose cards and groups; a child without a DocumentInfoDisplay is
        // taken to be a group.
        List<GameObject> groups = container.Children.Where(c => c.GetComponent<DocumentInfoDisplay>() == null).ToList();
        Assert.Equal(categories, groups.Select(g => g.Children[0].GetComponent<Text>()!.Content));
        foreach (GameObject group in groups)
        {
            string category = group.Children[0].GetComponent<Text>()!.Content;
            // Child 0 of a group is its heading, hence Skip(1). Cards of other kits are included,
            // since a group holds every document of its category whether shown or not.
            Assert.Equal(DemoCatalogue.Documents.Where(d => d.Category.In("en") == category).Select(d => d.ID),
                group.Children.Skip(1).Select(c => c.GetComponent<DocumentInfoDisplay>()!.documentInfo!.ID));
            Assert.True(group.ActiveSelf); // K2 has a document in every category
        }
        // Documents without a category sit in the container itself, ahead of the groups.
        Assert.Equal(DemoCatalogue.Documents.Where(d => d.Category.In("en") == "None").Select(d => d.ID),
            container.Children.TakeWhile(c => c.GetComponent<DocumentInfoDisplay>() != null).Select(c => c.GetComponent<DocumentInfoDisplay>()!.documentInfo!.ID));

        Panel.Close();
        Panel.Open(KitFromDatabase("K3"));
        _scope.Step();
        // The groups captured under K2 are checked again under K3, so the panel has to switch the
        // existing objects on and off. Sorting leaves only membership to be compared.
        Assert.Equal(["Ages 4–6", "Ages 7–9"], groups.Where(g => g.ActiveSelf).Select(g => g.Children[0].GetComponent<Text>()!.Content).OrderBy(c => c));
    }

    [Fact]
    public void A_kit_with_no_documents_shows_the_empty_kit_warning()
    {
        // This kit is made in memory and no catalogue document names it as parent, so the filter
        // leaves nothing to show.
        Panel.Open(new KitInfo { ID = "K99", Name = "Nothing here" });
        WaitUntilReady();

        Assert.Empty(ShownCards());
        Assert.True(ScreensScope.Shown(Panel._emptyContainerWarning));
        Assert.False(ScreensScope.Shown(Panel._noConnectionWarning));
        Assert.All(Panel.ageContainer.Where(p => p.Key != "None"), p => Assert.False(p.Value.ActiveSelf));
    }

    [Fact]
    public void A_kit_whose_documents_have_no_category_shows_them_without_the_empty_kit_warning()
    {
        Panel.Open(KitFromDatabase("K1"));
        WaitUntilReady();
        Panel.Close();
        // The parts list is the one uncategorised document; give it a kit of its own.
        DocumentInfoDisplay partsList = _scope.Card("K1_D3");
        // Cards are filtered by ParentKitID at each opening, so changing it on the built card
        // moves the document to K7 without a refresh. The panel was closed first so that the next
        // Open filters anew.
        partsList.documentInfo!.ParentKitID = "K7";

        Panel.Open(new KitInfo { ID = "K7", Name = "Spare Parts" });

        Assert.Equal([partsList], ShownCards());
        Assert.Same(Panel._container, partsList.GameObject.Parent);
        Assert.All(Panel.ageContainer.Where(p => p.Key != "None"), p => Assert.False(p.Value.ActiveSelf));
        // With every age group hidden the kit could pass for empty; the loose card in the
        // container has to count as content as well.
        Assert.False(ScreensScope.Shown(Panel._emptyContainerWarning));
    }

    [Fact]
    public void A_kit_video_button_shows_only_for_a_kit_with_a_video_and_opens_it()
    {
        KitInfo withVideo = KitFromDatabase("K1");
        Panel.Open(withVideo);
        WaitUntilReady();
        // Despite its name, _refreshButton is the control that opens the kit's video, as the URL
        // check after the press shows.
        Assert.True(ScreensScope.Shown(Panel._refreshButton));
        Panel._refreshButton!.Press();
        Assert.Equal([withVideo.Video_URL], _scope.World.Services.Application.OpenedUrls);

        Panel.Close();
        Panel.Open(KitFromDatabase("K3"));
        // Read straight after Open with no frame stepped, so the button must be hidden within that
        // call.
        Assert.False(Panel._refreshButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_survey_button_opens_the_linked_page_or_tells_that_there_is_none()
    {
        Panel.Open(KitFromDatabase("K1"));
        WaitUntilReady();
        DocumentInfoDisplay withSurvey = _scope.Card("K1_D1");
        DocumentInfoDisplay withoutSurvey = _scope.Card("K1_D3");
        Assert.Equal("", withoutSurvey.documentInfo!.URL);

        withoutSurvey.SurveyButton!.Press();
        Assert.Equal(1, _scope.CountLines(LocalizedTexts.Get(ScreenTextNames.NoSurveyLink).GetLocalizedString()));
        Assert.Empty(_scope.World.Services.Application.OpenedUrls);

        // Without a web view the page opens outside the app; with one, in it.
        withSurvey.SurveyButton!.Press();
        Assert.Equal([withSurvey.documentInfo!.URL], _scope.World.Services.Application.OpenedUrls);
        WebView webView = WebViewOverlay.Build(_scope.World);
        _scope.Step();
        withSurvey.SurveyButton.Press();
        Assert.Equal(withSurvey.documentInfo.URL, webView.Url);
        // Still the one URL from the earlier press: with a web view present, nothing more is
        // handed to the outside browser.
        Assert.Single(_scope.World.Services.Application.OpenedUrls);
        Assert.True(webView.closeButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void While_a_download_runs_the_back_key_and_refreshes_are_refused()
    {
        // Set before the panel opens, so the back key is tried as on Android.
        _scope.World.Services.Application.Platform = DocumentUISpawner.ANDROID_PLATFORM;
        Panel.Open(KitFromDatabase("K1"));
        WaitUntilReady();
        List<DocumentInfoDisplay> built = DocumentUISpawner.listOfDocumentsDisplay.ToList();

        DocumentInfoDisplay card = _scope.Card("K1_D3");
        card.DownloadButton!.Press();
        Assert.True(Panel.DocumentBusy());
        PressBack();
        Assert.True(Panel.Opened);

        bool refreshed = false;
        // A refused refresh still calls its callback, and does so at once, so a caller waiting for
        // it isn't left hanging. The unchanged list and the single log line show that nothing was
        // rebuilt.
        Panel.RefreshDocuments(() => refreshed = true);
        Assert.True(refreshed);
        Assert.Equal(built, DocumentUISpawner.listOfDocumentsDisplay);
        Assert.Equal(1, _scope.CountLines(RefreshedText));

        _scope.StepUntil(() => !Panel.DocumentBusy(), "the download has ended");
        // The same key press that was refused during the download now closes the panel, so it was
        // the busy document that blocked it.
        PressBack();
        Assert.False(Panel.Opened);
        Assert.Null(Panel.currentKit);
    }

    private void PressBack()
    {
        // The key is held for one frame and released in the next, so each call is one complete
        // press and a later call starts from a released key.
        _scope.Host.Feed(new InputState { KeysHeld = { Key.Escape } });
        _scope.Step();
        _scope.Host.Feed(new InputState());
        _scope.Step();
    }

    [Fact]
    public void Deleting_a_copy_asks_with_its_size_and_offline_removes_the_card()
    {
        Panel.Open(KitFromDatabase("K1"));
        WaitUntilReady();
        _scope.Download("K1_D3");
        DocumentInfoDisplay card = _scope.Card("K1_D3");
        string folder = card.documentInfo!.LocalDirectory_DocumentAssets;
        // Measured before the delete, while the files still exist, to be compared with the size in
        // the popup.
        long size = Directory.GetFiles(folder).Sum(f => new FileInfo(f).Length);

        card.DeleteButton!.Press();
        Assert.True(PopupManager.IsActive);
        Assert.Equal("Delete \"Parts List\"?", _scope.Popup._title!.Content);
        // Integer division drops the fraction: 2,900,000 bytes reads "2MB", and anything below
        // 1,000,000 reads "0MB".
        Assert.Contains((size / 1000000) + "MB", _scope.Popup._description!.Content);
        _scope.Popup._buttonConfirm!.Press();
        _scope.StepSeconds(1f); // the popup closes

        Assert.False(Directory.Exists(folder));
        Assert.True(ScreensScope.Shown(card.DownloadButton));
        // While online the card stays in the list and offers the download again; only the offline
        // case below removes it.
        Assert.Contains(card, DocumentUISpawner.listOfDocumentsDisplay);

        // Offline, a deleted copy leaves nothing to show.
        _scope.Download("K1_D3");
        // Switched off only after the second copy is in place, so the delete is the one step that
        // runs offline.
        DBConnectionManager.ConnectionEstablished = false;
        card.DeleteButton.Press();
        _scope.Popup._buttonConfirm.Press();
        _scope.Step();
        Assert.DoesNotContain(card, DocumentUISpawner.listOfDocumentsDisplay);
        Assert.True(card.IsDestroyed);
    }
}
