using App;
using Engine;

namespace App.Tests.Screens;

/// <summary>
/// The start screen's row of documents in progress, through the app's first scene, the embedded
/// default's packages and the preferences of the data folder: newest first, kept across a restart,
/// opening a document at its page, following the places and the language, hidden when there is none.
/// </summary>
[Collection("App statics")]
public sealed class ContinueReadingTests : IDisposable
{
    readonly string _dataPath = Path.Combine(Path.GetTempPath(), "kit-continue-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataPath, true); }
        catch (IOException) { }
    }

    ScreensScope Start()
    {
        Directory.CreateDirectory(_dataPath);
        var scope = new ScreensScope(inDataPath: _dataPath);
        scope.Launch();
        scope.StepSeconds(0.3f);
        return scope;
    }

    static ContinueReading Row(ScreensScope inScope) => inScope.Parts.KitList.ContinueReading;

    static List<string> Shown(ScreensScope inScope) =>
        ScreensScope.Shown(Row(inScope)._row) ? Row(inScope).Cards.Select(c => c._name!.Content + " · " + c._place!.Content).ToList() : [];

    /// <summary>The documents the row offers, newest first (beside an open kit fewer may fit on show).</summary>
    static List<string> Offered(ScreensScope inScope) => ScreensScope.Shown(Row(inScope)._row) ? Row(inScope).Entries.Select(d => d.ID).ToList() : [];

    static void ReadTo(ScreensScope inScope, string inID, int inImage)
    {
        inScope.Read(inID);
        inScope.Parts.Reader.Viewer.ModifyPage(inImage);
        inScope.Parts.Reader.Panel.Close();
        inScope.StepSeconds(0.6f);
    }

    static void BackToKits(ScreensScope inScope)
    {
        inScope.Documents.Close();
        inScope.StepSeconds(0.6f);
    }

    [Fact]
    public void Documents_left_in_the_middle_are_offered_newest_first_across_a_restart_and_open_at_their_page()
    {
        using (var first = Start())
        {
            Assert.Empty(Shown(first));
            first.OpenKit("K1");
            first.Download("K1_D1");
            first.Download("K1_D3");
            ReadTo(first, "K1_D1", 6);
            ReadTo(first, "K1_D3", 1);
            BackToKits(first);
            Assert.Equal(["Parts List · Page 2 of 3", "Build Your Rover · Page 6 of 13"], Shown(first));
            // The row lies above the kits.
            var row = Row(first)._row!.RectTransform.WorldRect;
            Assert.True(first.KitCards().All(k => k.RectTransform.WorldRect.YMax <= row.YMin + 1f), "the row stands above the kit cards");
        }

        using (var again = Start())
        {
            Assert.Equal(["Parts List · Page 2 of 3", "Build Your Rover · Page 6 of 13"], Shown(again));
            // A press opens the document's kit and reads it at its place.
            Row(again).Cards[1]._button!.Press();
            again.StepUntil(() => again.Documents.LoadingDocument == null && again.Parts.Reader.Panel.Opened, "the reader opens");
            Assert.Equal("6/13", again.Parts.Reader.Viewer._pageNumberText!.Content);
            Assert.Same(again.Kit("K1"), again.Documents.currentKit);
            // Read on: it becomes the newest; read to its end: it leaves the row.
            again.Parts.Reader.Viewer.NextPage();
            again.Parts.Reader.Panel.Close();
            again.StepSeconds(0.6f);
            Assert.Equal(["K1_D1", "K1_D3"], Offered(again));
            Assert.Equal("Build Your Rover · Page 7 of 13", Shown(again)[0]);
            ReadTo(again, "K1_D1", 13);
            Assert.Equal(["K1_D3"], Offered(again));
            BackToKits(again);
            Assert.Equal(["Parts List · Page 2 of 3"], Shown(again));

            // In the other language no copy has a place: the row hides.
            LanguageData.SetLanguage(eLanguage.zh, true);
            again.StepSeconds(0.3f);
            Assert.Empty(Shown(again));
            LanguageData.SetLanguage(eLanguage.en, true);
            again.StepUntil(() => Shown(again).Count == 1, "the row is back in English");

            // Deleting the copy forgets its place, and with it the last card.
            again.WaitForRest();
            again.StepUntil(() => again.KitCards().Any(k => k.kitInfo!.ID == "K1"), "the kits are back");
            again.OpenKit("K1");
            again.StepUntil(() => DocumentUISpawner.listOfDocumentsDisplay.Any(c => c.World == again.World && c.documentInfo?.ID == "K1_D3"), "the kit's cards are built");
            again.Card("K1_D3").DeleteButton!.Press();
            again.StepSeconds(0.6f);
            again.Popup._buttonConfirm!.Press();
            again.StepUntil(() => again.Card("K1_D3").documentInfo!.GetCurrentState() == DocumentState.NotDownloaded, "the copy is deleted");
            again.StepSeconds(0.3f);
            Assert.Empty(Shown(again));
        }
    }

    [Fact]
    public void A_damaged_order_of_places_still_offers_every_place_in_catalogue_order()
    {
        Directory.CreateDirectory(_dataPath);
        using (var first = Start())
        {
            first.OpenKit("K1");
            first.Download("K1_D1");
            first.Download("K1_D3");
            ReadTo(first, "K1_D3", 1);
            ReadTo(first, "K1_D1", 4);
            Platform.Preferences.SetString(ReadingPlaces.RECENT_KEY, "{not a list");
            BackToKits(first);
            Row(first).Rebuild();
            // The registry's order: Build Your Rover comes before Parts List in the catalogue.
            var order = DocumentManager.allDocumentsInfo.Select(d => d.ID).ToList();
            Assert.True(order.IndexOf("K1_D1") < order.IndexOf("K1_D3"));
            Assert.Equal(["Build Your Rover · Page 4 of 13", "Parts List · Page 2 of 3"], Shown(first));
        }
    }
}
