/*
 * Drives the kit list through a scope that owns the app's world, most tests starting with Launch.
 * Tests that need pictures, panels or requests then step frames until a condition holds, because
 * those arrive over several frames. Two picture tests skip Launch and run a kit's download routine
 * directly on the spawner. Input goes either through Tap, which touches the screen at a target's
 * centre, or straight to a button's Press, and results are read from the displays' own fields.
 */
using System.Collections;
using System.Numerics;
using App;
using Demo;
using Engine;

namespace App.Tests.Screens;

/// <summary>The kit list and its cards on the embedded default: first launch, refreshes, pictures, taps.</summary>
[Collection("App statics")]
public sealed class KitListTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's cards, log
    /// lines or open panels.
    /// </summary>
    readonly ScreensScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void A_first_launch_shows_the_first_launch_notice_then_one_card_per_kit_in_database_order_with_pictures()
    {
        KitSpawner kits = _scope.Kits;
        Assert.Contains("False", _scope.Lines(LogLevel.Info));
        // Before the first step only the chosen text objects are compared; the displayed string is
        // read after Step below.
        Assert.Same(kits.firstLaunchHeader, kits._unRefreshedHeader!._localizedText);
        Assert.Same(kits.firstLaunchBody, kits._unRefreshedBody!._localizedText);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), kits._unRefreshedWarning!.Color);
        _scope.Step();
        Assert.Equal(LocalizedTexts.Get(LocalizedTextNames.FIRST_LAUNCH_HEADER).GetLocalizedString(), kits._unRefreshedHeader.GetComponent<Text>()!.Content);
        Assert.Empty(_scope.KitCards());

        _scope.Launch();
        // Cards can exist before their pictures, and the sprite and placeholder checks below need
        // the pictures. All is also true of an empty list, so the name comparison is what proves
        // that cards were made.
        _scope.StepUntil(() => _scope.KitCards().All(c => c._kitGraphics!.Sprite != null), "every picture has arrived");

        Assert.False(ScreensScope.Shown(kits._unRefreshedWarning));
        Assert.False(ScreensScope.Shown(kits._noConnectionWarning));
        List<KitInfoDisplay> cards = _scope.KitCards();
        Assert.Equal(DemoCatalogue.Kits.Select(k => k.Name.In("en")), cards.Select(c => c._kitName!.Content));
        // The kept children stay first, in their places; the cards follow.
        IReadOnlyList<GameObject> children = _scope.Parts.KitList.Content.Children;
        Assert.Same(kits._ignoreRefresh[0], children[0]);
        Assert.Same(kits._ignoreRefresh[1], children[1]);
        Sprite picture = cards[0].kitInfo!.Graphics!;
        // The sprite must span its whole texture: from 0,0 to the full width and height,
        // uncropped.
        Assert.Equal((0f, 0f, (float)picture.Texture.Width, (float)picture.Texture.Height), (picture.Rect.X, picture.Rect.Y, picture.Rect.Width, picture.Rect.Height));
        Assert.Equal((System.Numerics.Vector2.Zero, 100f), (picture.Pivot, picture.PixelsPerUnit));
        // One animated object per card, so the two kept children are not counted in the sequence.
        Assert.Equal(cards.Count, kits._uiAnimatorSequence!._objectsToAnimate.Count);
        Assert.All(cards, c => Assert.False(c._picturePlaceholder!.ActiveSelf));
    }

    [Fact]
    public void A_refresh_rebuilds_the_cards_and_releases_the_old_pictures()
    {
        _scope.Launch();
        _scope.StepUntil(() => _scope.KitCards().All(c => c.kitInfo!.Graphics != null), "every picture has arrived");
        // Held across the refresh so that the old displays and their kits can still be inspected
        // once destroyed.
        List<KitInfoDisplay> before = _scope.KitCards();

        _scope.Control.RefreshOnAppLaunch();
        _scope.WaitForRest();
        _scope.Step();

        List<KitInfoDisplay> after = _scope.KitCards();
        Assert.Equal(before.Count, after.Count);
        Assert.All(before, c => Assert.True(c.IsDestroyed));
        Assert.All(before, c => Assert.True(c.kitInfo!.Graphics!.IsReleased));
        // Compared by reference, since the refreshed kits may carry the same IDs; a reused KitInfo
        // would point at a released picture.
        Assert.DoesNotContain(after, c => before.Any(b => ReferenceEquals(b.kitInfo, c.kitInfo)));
        // Fails if old entries linger: with 3 cards, a sequence that only appended would hold 6.
        Assert.Equal(after.Count, _scope.Kits._uiAnimatorSequence!._objectsToAnimate.Count);
    }

    [Fact]
    public void A_picture_address_answering_with_an_error_keeps_the_empty_picture()
    {
        var kit = new KitInfo { ID = "K9", Image_URL = _scope.Demo!.HttpAddress + DemoWebAddresses.KIT_PICTURE_FOLDER + "K9.png" };
        bool loaded = false;
        Routine routine = _scope.Kits.StartRoutine(kit.DownloadImage(() => loaded = true));
        _scope.StepUntil(() => routine.IsFinished, "the request has ended");

        Assert.Null(kit.Graphics);
        Assert.False(loaded);
        // Single fails on no match and on several, so the failure must be logged exactly once.
        string line = Assert.Single(_scope.Lines(LogLevel.Warning), l => l.StartsWith("Kit picture", StringComparison.Ordinal));
        Assert.Contains("404", line);
    }

    [Fact]
    public void A_kit_without_a_picture_address_sends_no_request()
    {
        var kit = new KitInfo { ID = "K9" };
        Routine routine = _scope.Kits.StartRoutine(kit.DownloadImage(null));
        // Checked without a step in between, so the routine has to end before its first wait. The
        // null callback must be accepted too.
        Assert.True(routine.IsFinished);
        Assert.Null(kit.Graphics);
    }

    [Fact]
    public void A_card_opens_its_kit_and_a_tap_on_another_card_while_the_panel_covers_the_list_does_nothing()
    {
        // A phone-sized window, where the panel lies over the whole list (wider ones: ListDetailTests).
        _scope.World.ScreenSize = new Vector2(540f, 960f);
        _scope.Launch();
        _scope.OpenKit("K1");
        Assert.Equal("K1", _scope.Documents.currentKit!.ID);
        Assert.Equal("Solar Rover", _scope.Documents._title!.Content);

        // Press calls the button itself instead of touching the screen, so the panel lying on top
        // cannot absorb the input; the list's own handling has to ignore it.
        _scope.KitCards().Single(c => c.kitInfo!.ID == "K2").button!.Press();
        _scope.Step();

        Assert.Equal("K1", _scope.Documents.currentKit!.ID);
    }

    [Fact]
    public void Tapping_a_kit_card_opens_its_documents_and_the_back_button_returns_to_the_list()
    {
        _scope.Launch();
        Tap(_scope.KitCards()[1].GameObject);
        // Both conditions are needed, because the next tap lands on the back button and not just
        // on a filled list.
        _scope.StepUntil(() => _scope.Documents.AlreadyRefreshedOnce && _scope.BackButtonShown, "the document list is ready");
        Assert.True(_scope.Documents.Opened);
        Assert.Equal("K2", _scope.Documents.currentKit!.ID);

        _scope.StepSeconds(0.5f); // the panel fades in
        Tap(_scope.Documents._backButton!.GameObject);
        Assert.False(_scope.Documents.Opened);
        Assert.Null(_scope.Documents.currentKit);
    }

    [Fact]
    public void The_info_button_opens_the_about_panel_with_the_versions_and_the_dimmed_area_closes_it()
    {
        _scope.Launch();
        var info = _scope.Parts.KitList.Content.World.FindAll<Button>().Single(b => b.GameObject.Name == "About");
        Tap(info.GameObject);
        Assert.True(_scope.Parts.About.Opened);
        _scope.StepSeconds(0.5f); // the panel fades in

        var versions = _scope.Parts.About.GetComponentInChildren<AppVersionDisplay>()!;
        Assert.Equal("v" + _scope.World.Services.Application.Version, versions._appVersionText!.Content);
        Assert.StartsWith("u" + _scope.World.Services.Application.EngineVersion + "/", versions._engineVersionText!.Content);

        // A tap beside the card, on the dimmed screen, closes the panel; the kit list below gets no tap.
        var card = _scope.Parts.About.GameObject.Children.Single(c => c.Name == "Card").RectTransform.WorldRect;
        // World y grows upwards, so this is 60 below the card's lower edge: with YMin at 300 the
        // touch lands at y 240, centred horizontally.
        _scope.TouchList(new System.Numerics.Vector2(card.Center.X, card.YMin - 60f));
        _scope.Lift();
        Assert.False(_scope.Parts.About.Opened);
        // Documents still closed shows that the same tap did not also open a kit underneath.
        Assert.False(_scope.Documents.Opened);
    }

    /// <summary>
    /// Touches and lifts at the centre of the target's rectangle. Only the position is passed on,
    /// so the target must be on screen and uncovered there.
    /// </summary>
    void Tap(GameObject inTarget)
    {
        var centre = inTarget.RectTransform.WorldRect.Center;
        _scope.TouchList(centre);
        _scope.Lift();
    }
}
