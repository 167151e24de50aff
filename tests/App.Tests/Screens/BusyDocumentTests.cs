using System.Numerics;
using App;
using Engine;

namespace App.Tests.Screens;

/// <summary>
/// Work on a document while the rest of the screens stay in reach (the kit list beside the documents in
/// a wide window): the work keeps its language, the back button and the language picker wait for it, a
/// kit asked for meanwhile opens after it, and a card at work keeps its progress overlay and refuses a
/// second download.
/// </summary>
[Collection("App statics")]
public sealed class BusyDocumentTests
{
    static readonly Vector2 s_wide = new(1920f, 1080f);

    static ScreensScope Opened(string inKit, Action<ScreensScope>? inBeforeBuild = null)
    {
        var scope = new ScreensScope(inScreenSize: s_wide, inBeforeBuild: inBeforeBuild);
        scope.Launch();
        scope.OpenKit(inKit);
        // The list and the documents settle side by side.
        scope.StepSeconds(0.3f);
        return scope;
    }

    static Dropdown Picker(ScreensScope inScope) => inScope.World.FindAll<LanguageDropdown>().Single()._dropdown!;

    [Fact]
    public void A_language_change_during_a_download_leaves_the_package_unpacked_in_the_language_it_was_fetched_in()
    {
        using var scope = Opened("K1");
        DocumentInfoDisplay card = scope.Card("K1_D3");
        DocumentInfo document = card.documentInfo!;
        string english = document.ZipPath(eLanguage.en);

        card.DownloadButton!.Press();
        // The package arrives whole while no frame runs; the language changes before the unpacking starts.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(english))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the package did not arrive");
            Thread.Sleep(5);
        }
        LanguageData.SetLanguage(eLanguage.zh, false);
        scope.StepUntil(() => !scope.Documents.DocumentBusy(), "the download and unpacking have ended");

        Assert.False(File.Exists(english));
        Assert.True(Directory.Exists(document.AssetsDirectory(eLanguage.en)));
        Assert.False(Directory.Exists(document.AssetsDirectory(eLanguage.zh)));
        Assert.Equal(DocumentState.DownloadedInAnotherLanguage, document.GetCurrentState());

        LanguageData.SetLanguage(eLanguage.en, false);
        scope.WaitForRest();
        Assert.Equal(DocumentState.Downloaded, scope.Card("K1_D3").documentInfo!.GetCurrentState());
        Assert.False(scope.Card("K1_D3").corruptedOverlay!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_language_picker_and_the_back_button_wait_while_a_document_is_busy()
    {
        using var scope = Opened("K1");
        var panel = scope.Documents;
        Assert.True(Picker(scope).Interactable);
        DocumentInfoDisplay card = scope.Card("K1_D3");
        card.DownloadButton!.Press();

        Assert.False(Picker(scope).Interactable);
        Assert.False(scope.BackButtonShown);
        // The back button's own action, as the back key's, closes nothing while the work runs.
        panel._backButton!.Press();
        Assert.True(panel.Opened);

        scope.StepUntil(() => !panel.DocumentBusy(), "the download has ended");
        Assert.True(Picker(scope).Interactable);
        Assert.True(scope.BackButtonShown);
        panel._backButton.Press();
        Assert.False(panel.Opened);
    }

    [Fact]
    public void A_long_refresh_that_ends_while_a_card_built_early_is_at_work_keeps_the_back_button_hidden()
    {
        // Enough documents (of another kit) that a refresh builds its cards over several frames.
        using var scope = Opened("K1", s => CardSliceTests.AddDocuments(s.Demo!.CatalogueFile, DocumentUISpawner.CARDS_PER_FRAME * 2, "K9", _ => DocumentUISpawner.NO_CATEGORY));
        scope.Download("K1_D3");
        var panel = scope.Documents;

        bool ended = false;
        panel.RefreshDocuments(() => ended = true);
        // Once the card is built again (in the first slice), its pages start loading: a page each tenth of a second.
        scope.StepUntil(() => DocumentUISpawner.listOfDocumentsDisplay.Any(c => c.World == scope.World && c.documentInfo!.ID == "K1_D3"), "the first slice is built");
        Assert.False(ended);
        scope.Card("K1_D3").ReadButton!.Press();
        Assert.True(panel.DocumentBusy());
        scope.StepUntil(() => ended, "the refresh has ended");

        Assert.True(panel.DocumentBusy());
        Assert.False(scope.BackButtonShown);
        scope.StepUntil(() => !panel.DocumentBusy(), "the pages are loaded", 0.05f);
        Assert.True(scope.BackButtonShown);
    }

    [Fact]
    public void A_kit_asked_for_while_a_document_is_busy_opens_once_the_work_has_finished()
    {
        using var scope = Opened("K1");
        var panel = scope.Documents;
        Assert.True(panel.BesideKitList);
        scope.Card("K1_D3").DownloadButton!.Press();

        panel.ShowKit(scope.Kit("K2"));
        Assert.Equal("K1", panel.currentKit!.ID);
        Assert.Equal(1, scope.CountLines(LocalizedTexts.Get(ScreenTextNames.KIT_SWITCH_BUSY).GetLocalizedString()));

        scope.StepUntil(() => !panel.DocumentBusy(), "the download has ended");
        Assert.Equal("K2", panel.currentKit!.ID);
        Assert.Null(panel.WaitingKit);
        Assert.Equal(scope.Kit("K2").Name, panel._title!.Content);
    }

    [Fact]
    public void A_card_at_work_keeps_its_overlay_when_its_look_is_made_again_and_refuses_a_second_download()
    {
        using var scope = Opened("K1");
        var panel = scope.Documents;
        DocumentInfoDisplay card = scope.Card("K1_D3");
        card.DownloadButton!.Press();
        string status = card.status!.Content;
        Assert.NotEqual("", status);

        // The look let go far from the view, a layout update (as a delete of another card makes), the look made again.
        card.ReleaseLook();
        card.UpdateLayout();
        card.BuildLook();

        Assert.True(card.progressOverlay!.GameObject.ActiveSelf);
        Assert.Equal(status, card.status!.Content);
        // Whatever the layout shows under the overlay, its buttons start no second piece of work.
        card.RetryButton!.Press();
        card.DownloadButton!.Press();
        Assert.Single(panel.BusyDocuments);

        scope.StepUntil(() => !panel.DocumentBusy(), "the download has ended");
        Assert.False(card.progressOverlay.GameObject.ActiveSelf);
        Assert.Equal(DocumentState.Downloaded, card.documentInfo!.GetCurrentState());
    }

    [Fact]
    public void A_language_change_with_a_kit_open_beside_the_list_gives_its_title_in_the_new_language()
    {
        using var scope = Opened("K1");
        string english = scope.Kit("K1").Name;
        Assert.Equal(english, scope.Documents._title!.Content);

        LanguageData.SetLanguage(eLanguage.zh, false);
        scope.WaitForRest();

        string chinese = scope.Kit("K1").Name;
        Assert.NotEqual(english, chinese);
        Assert.Equal(chinese, scope.Documents._title.Content);
        Assert.Same(scope.Kit("K1"), scope.Documents.currentKit);
    }
}
