using System.Numerics;
using App;
using Engine;

namespace App.Tests.Screens;

/// <summary>
/// The kit list and the open kit's documents by the window's width, on the app's first scene with the
/// embedded default's catalogue, frames stepped and the cards tapped with the mouse where they are
/// drawn: wide windows keep the kit list beside the documents and switch kits from it, narrow ones
/// show the documents over the whole window; Escape gives the kit list the whole window back.
/// </summary>
[Collection("App statics")]
public sealed class ListDetailTests
{
    public static TheoryData<float, float, bool> WINDOWS => new()
    {
        { 1920f, 1080f, true },
        { 2560f, 1440f, true },
        { 1280f, 720f, true },
        { 1000f, 1000f, true },
        { 1440f, 2560f, true },
        { 540f, 960f, false },
        { 360f, 640f, false },
    };

    static ScreensScope Launched(Vector2 inSize)
    {
        var scope = new ScreensScope(inScreenSize: inSize);
        scope.Launch();
        return scope;
    }

    /// <summary>A mouse press and release over the centre of the element as it is drawn.</summary>
    static void Click(ScreensScope inScope, GameObject inTarget)
    {
        Vector2 at = inTarget.RectTransform.WorldRect.Center;
        inScope.Host.Feed(new InputState { MousePosition = at, MouseButtonsPressed = { [0] = true } });
        inScope.Step();
        inScope.Host.Feed(new InputState { MousePosition = at, MouseButtonsReleased = { [0] = true } });
        inScope.Step();
        inScope.Host.Feed(new InputState { MousePosition = at });
        inScope.Step();
    }

    static void PressEscape(ScreensScope inScope)
    {
        inScope.Host.Feed(new InputState { KeysPressed = { Key.Escape }, KeysReleased = { Key.Escape } });
        inScope.Step();
    }

    static KitInfoDisplay KitCard(ScreensScope inScope, string inID) => inScope.KitCards().Single(c => c.kitInfo!.ID == inID);

    static void OpenByClick(ScreensScope inScope, string inID)
    {
        Click(inScope, KitCard(inScope, inID).GameObject);
        inScope.StepUntil(() => inScope.Documents.AlreadyRefreshedOnce && !inScope.Documents.DocumentBusy() && inScope.BackButtonShown, "the document list is ready");
        inScope.StepSeconds(0.3f);
    }

    /// <summary>The IDs of the documents whose cards show, in the list's order.</summary>
    static List<string> ShownDocuments(ScreensScope inScope) =>
        DocumentUISpawner.listOfDocumentsDisplay.Where(c => c.World == inScope.World && c.GameObject.ActiveInHierarchy).Select(c => c.documentInfo!.ID).ToList();

    static List<string> MarkedKits(ScreensScope inScope) => inScope.KitCards().Where(c => c.ShownAsOpen).Select(c => c.kitInfo!.ID).ToList();

    static float Width(GameObject inElement) => inElement.RectTransform.Rect.Width;

    [Theory]
    [MemberData(nameof(WINDOWS))]
    public void A_wide_window_keeps_the_kit_list_beside_the_documents_and_switches_kits_from_it(float inWidth, float inHeight, bool inSideBySide)
    {
        using var scope = Launched(new Vector2(inWidth, inHeight));
        var page = scope.Parts.KitList.Page;
        float window = scope.Parts.ListDetail.RectTransform.Rect.Width;
        OpenByClick(scope, "K1");
        Assert.Equal("K1", scope.Documents.currentKit!.ID);
        Assert.Equal(inSideBySide, scope.Parts.ListDetail.SideBySide);
        Assert.All(ShownDocuments(scope), id => Assert.StartsWith("K1_", id));

        if (inSideBySide)
        {
            Assert.Equal(ListDetailLayout.ListWidth(window), Width(page), 1);
            Assert.Equal(window - ListDetailLayout.ListWidth(window), Width(scope.Documents.GameObject), 1);
            Assert.Equal(["K1"], MarkedKits(scope));

            // The second kit's card, still in view, switches the documents to that kit.
            Click(scope, KitCard(scope, "K2").GameObject);
            Assert.True(scope.Documents.Opened);
            Assert.Equal("K2", scope.Documents.currentKit!.ID);
            Assert.Equal(scope.Documents.currentKit.Name, scope.Documents._title!.Content);
            var shown = ShownDocuments(scope);
            Assert.NotEmpty(shown);
            Assert.All(shown, id => Assert.StartsWith("K2_", id));
            Assert.Equal(["K2"], MarkedKits(scope));
        }
        else
        {
            // The documents cover the kit list: a click where the second kit's card lies changes nothing.
            Assert.Equal(window, Width(page), 1);
            Click(scope, KitCard(scope, "K2").GameObject);
            Assert.Equal("K1", scope.Documents.currentKit!.ID);
        }

        PressEscape(scope);
        scope.StepSeconds(0.5f);
        Assert.False(scope.Documents.Opened);
        Assert.False(scope.Parts.ListDetail.SideBySide);
        Assert.Equal(window, Width(page), 1);
        Assert.Empty(MarkedKits(scope));
    }

    [Fact]
    public void Switching_kits_waits_for_work_on_a_document_and_a_refresh_keeps_the_mark_on_the_new_cards()
    {
        using var scope = Launched(new Vector2(1920f, 1080f));
        OpenByClick(scope, "K1");
        string refused = LocalizedTexts.Get(ScreenTextNames.KIT_SWITCH_BUSY).GetLocalizedString();

        Click(scope, scope.Card("K1_D3").DownloadButton!.GameObject);
        Assert.True(scope.Documents.DocumentBusy());
        Click(scope, KitCard(scope, "K2").GameObject);
        Assert.Equal("K1", scope.Documents.currentKit!.ID);
        Assert.Equal(1, scope.CountLines(refused));
        scope.StepUntil(() => !scope.Documents.DocumentBusy(), "the download has ended");

        Click(scope, KitCard(scope, "K2").GameObject);
        Assert.Equal("K2", scope.Documents.currentKit!.ID);

        // A refresh rebuilds the kit cards; the new card of the open kit takes the mark.
        var before = KitCard(scope, "K2");
        int kits = scope.KitCards().Count;
        scope.Control.StartRefresh();
        scope.StepUntil(() => before.IsDestroyed && scope.KitCards().Count == kits && scope.BackButtonShown, "the refresh has rebuilt the cards");
        scope.Step();
        Assert.Equal(["K2"], MarkedKits(scope));
        Assert.True(scope.Parts.ListDetail.SideBySide);
        Assert.All(ShownDocuments(scope), id => Assert.StartsWith("K2_", id));
    }

    [Fact]
    public void Resizing_the_window_moves_the_open_documents_between_beside_the_list_and_over_it()
    {
        using var scope = Launched(new Vector2(1920f, 1080f));
        OpenByClick(scope, "K2");
        var page = scope.Parts.KitList.Page;
        foreach (var (size, sideBySide) in new[] { (new Vector2(540f, 960f), false), (new Vector2(1280f, 720f), true), (new Vector2(360f, 640f), false), (new Vector2(2560f, 1440f), true) })
        {
            scope.World.ScreenSize = size;
            scope.StepSeconds(0.1f);
            float window = scope.Parts.ListDetail.RectTransform.Rect.Width;
            Assert.Equal(sideBySide, scope.Parts.ListDetail.SideBySide);
            Assert.Equal(sideBySide ? ListDetailLayout.ListWidth(window) : window, Width(page), 1);
            Assert.Equal(sideBySide ? window - ListDetailLayout.ListWidth(window) : window, Width(scope.Documents.GameObject), 1);
            Assert.True(scope.Documents.Opened);
            Assert.Equal("K2", scope.Documents.currentKit!.ID);
        }
    }
}
