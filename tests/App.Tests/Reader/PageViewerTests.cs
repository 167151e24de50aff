/*
 * Drives a built reader screen with clicks, wheel turns, window sizes and direct calls, and checks
 * page turning, the counter, the folding bar, zoom, the page slider and which pages hold a
 * texture. The constructor builds the screen and steps it once; most tests then call Open, act on
 * the viewer, and read the result back through Counter and Shown. Page turns are checked straight
 * after the call, while fades, layout and the slider's own position are given frames by stepping
 * the scope first. Positions are in window pixels, so constants in UI units are multiplied by
 * Scale before they are compared.
 */
using System.Numerics;
using App;
using Demo;
using Engine;

namespace App.Tests.Reader;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps these tests from running
/// alongside others of the collection. It also makes a new instance for each fact and each data
/// row, so page index, listeners and log lines start afresh in each case.
/// </summary>
[Collection("App statics")]
public sealed class PageViewerTests : IDisposable
{
    readonly ReaderScope _scope = new();
    readonly ReaderScreen.Parts _reader;

    public PageViewerTests()
    {
        _reader = _scope.BuildSwitchedOff(ReaderScreen.Build);
        _scope.Step();
    }

    /// <summary>
    /// xUnit calls this after each test case, also when an assertion has failed, so the scope does
    /// not outlive its case.
    /// </summary>
    public void Dispose() => _scope.Dispose();

    PDFViewer Viewer => _reader.Viewer;

    /// <summary>Window pixels per UI unit at the window's present size.</summary>
    float Scale => _scope.Canvas.GetComponent<CanvasScaler>()!.ComputeScaleFactor(_scope.World.ScreenSize);

    string Counter => Viewer._pageNumberText!.Content;
    /// <summary>
    /// Null when no page is on show, which the test with an empty document relies on.
    /// </summary>
    Sprite? Shown => Viewer._page!.Sprite;

    /// <summary>
    /// Hands over the document before opening the panel, then runs 0.3 seconds so that layout and
    /// fades are done before anything is measured or clicked. Two tests call it again with another
    /// document while the panel is already open. Tests that need no visible panel call Display
    /// directly.
    /// </summary>
    void Open(DocumentInfo inDocument)
    {
        Viewer.Display(inDocument);
        _reader.Panel.Open();
        _scope.StepSeconds(0.3f);
    }

    [Fact]
    public void The_embedded_defaults_pages_load_and_are_paged_through_with_the_buttons()
    {
        // "Parts List": three pages, no cover, painted and stored as its package holds them.
        DocumentInfo document = TestPages.WriteDemoPages(DemoCatalogue.Documents.Single(d => d.ID == "K1_D3"));
        // The loading routine needs a component to run on, so a bare object is made to own it.
        var owner = _scope.World.CreateObject("loader").AddComponent<RoutineOwner>();
        Routine loading = owner.StartRoutine(document.LoadAssetsAsync(null, new Ref<int>(), null));
        // Loading advances only as the host is stepped; counting the pages before the routine has
        // finished would test a half-loaded document.
        _scope.Host.StepUntil(() => loading.IsFinished);
        Assert.Equal(3, document.Pages.Count);

        Open(document);
        Assert.True(_reader.Panel.Opened);
        // Assert.Same compares references: the sprite on show must be the document's own page
        // object, not merely one that looks alike.
        Assert.Same(document.Pages[0], Shown);
        Assert.Equal("1/3", Counter);
        Assert.Equal(PagePainter.PAGE_WIDTH, Shown!.Rect.Width);

        _scope.Click(Viewer._nextButton!);
        _scope.Click(Viewer._nextButton!);
        Assert.Same(document.Pages[2], Shown);
        Assert.Equal("3/3", Counter);

        _scope.Click(Viewer._backButton!);
        Assert.Same(document.Pages[1], Shown);
        Assert.Equal("2/3", Counter);
        Assert.Equal(document.Name, _reader.Panel.GameObject.GetComponentInChildren<ReaderTitle>()!._title!.Content);
    }

    [Theory]
    [InlineData(1, false, "1/1", "1/1")]
    [InlineData(12, false, "1/12", "12/12")]
    [InlineData(13, true, "0/12", "12/12")]
    [InlineData(1, true, "1/1", "1/1")] // a cover alone is the document's one page, not "0/0"
    public void The_counter_reads_from_the_first_to_the_last_image(int inImages, bool inCover, string inFirst, string inLast)
    {
        DocumentInfo document = TestPages.Document(inImages, inCover);
        Open(document);
        Assert.Equal(inFirst, Counter);
        // Only the row with 13 images and a cover gets in here, which is why the text can be
        // fixed: the cover counts as 0, so one turn leads from "0/12" to "1/12".
        if (inCover && inImages > 1)
        {
            Viewer.NextPage();
            Assert.Equal("1/12", Counter);
        }
        // Makes more turns than are needed, so the end is also overrun. With 12 images, 11 turns
        // reach the last one and the twelfth goes past it; counter and image must stay on the last
        // page.
        for (int i = 0; i < inImages; i++) Viewer.NextPage();
        Assert.Equal(inLast, Counter);
        Assert.Same(document.Pages[^1], Shown);
    }

    [Fact]
    public void Turning_past_the_last_page_reports_the_end_each_time_and_stays_there_while_the_dimmed_next_does_nothing()
    {
        DocumentInfo document = TestPages.Document(1);
        Open(document);
        int finished = 0;
        // Only this test's listener: the screen's own closes the reader.
        Viewer._onDocumentFinished.RemoveAllListeners();
        Viewer._onDocumentFinished.AddListener(() => finished++);

        // The dimmed next button does nothing; the page turn past the end reports it each time.
        _scope.Click(Viewer._nextButton!);
        Assert.Equal(0, finished);
        Viewer.NextPage();
        Viewer.NextPage();
        Viewer.NextPage();

        Assert.Equal(3, finished);
        // The viewer also logs "End" for each turn past the end, so the log must agree with the
        // listener's count of three.
        Assert.Equal(3, _scope.Lines(LogLevel.Info).Count(l => l == "End"));
        Assert.Equal(0, Viewer.CurrentPageIndex);
        Assert.Equal("1/1", Counter);

        // Both calls would lead below the first page, by one and by five; the index must be held
        // at 0 instead of turning negative or wrapping round to the end.
        Viewer.PreviousPage();
        Viewer.ModifyPage(-5);
        Assert.Equal(0, Viewer.CurrentPageIndex);
        Assert.Equal("1/1", Counter);
        Assert.Same(document.Pages[0], Shown);
    }

    [Fact]
    public void Going_past_the_last_page_closes_the_reader_but_the_dimmed_next_button_does_not()
    {
        // The screen's own listener is left in place here, since closing the panel is what it does
        // on the end of the document.
        Open(TestPages.Document(2));
        _scope.Click(Viewer._nextButton!);
        Assert.True(_reader.Panel.Opened);
        // On the last page next is dimmed and does nothing: the reader stays, on its page.
        _scope.Click(Viewer._nextButton!);
        Assert.True(_reader.Panel.Opened);
        Assert.Equal("2/2", Counter);
        Assert.Equal(0, _scope.Lines(LogLevel.Info).Count(l => l == "End"));
        Viewer.NextPage();
        Assert.False(_reader.Panel.Opened);
        // Closing keeps the document for the next opening.
        Assert.NotNull(Viewer.CurrentDocument);
    }

    [Fact]
    public void Without_a_document_nothing_happens_and_a_missing_one_is_reported()
    {
        // With no document yet, turning pages and refreshing the counter must neither throw nor
        // log an end.
        Viewer.NextPage();
        Viewer.PreviousPage();
        Viewer.UpdatePageNumber();
        Assert.Empty(_scope.Lines(LogLevel.Info));
        Assert.Equal("", Counter);

        DocumentInfo document = TestPages.Document(3);
        Viewer.Display(document);
        // Moves off the first page before the null is passed, so that a viewer which wrongly reset
        // its index to 0 would be told apart from one that left everything as it was.
        Viewer.NextPage();
        Viewer.Display(null);
        Assert.Contains("Cannot find document!", _scope.Lines(LogLevel.Error));
        Assert.Same(document, Viewer.CurrentDocument);
        Assert.Equal(1, Viewer.CurrentPageIndex);
        Assert.Equal("2/3", Counter);
    }

    [Fact]
    public void A_document_without_loaded_pages_shows_nothing_and_cannot_be_paged()
    {
        // Shows a document with pages first, so that the null sprite below proves the old page was
        // cleared and not just that none had ever been set.
        Viewer.Display(TestPages.Document(3));
        var empty = TestPages.Document(0);
        Viewer.Display(empty);
        Assert.Null(Shown);
        Assert.Equal("0/0", Counter);
        // An empty document has no last page to go past: a turn forward must not be reported as
        // reaching the end, and the index stays 0.
        Viewer.NextPage();
        Viewer.PreviousPage();
        Assert.Equal(0, Viewer.CurrentPageIndex);
        Assert.DoesNotContain("End", _scope.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_second_document_starts_at_its_first_image_and_keeps_the_folded_bar()
    {
        Open(TestPages.Document(10));
        // Six turns lead to index 6, which the second document, with indexes 0 to 4, does not
        // have. An index carried over would therefore show up at once.
        for (int i = 0; i < 6; i++) Viewer.NextPage();
        Assert.Equal("7/10", Counter);
        Viewer.ToggleBarVisibility();

        DocumentInfo second = TestPages.Document(5, inCover: true, inID: "K2_D1");
        Viewer.Display(second);
        Assert.Same(second.Pages[0], Shown);
        // Five images less the cover give four pages. The counter's text is kept up to date even
        // though its object is switched off with the folded bar.
        Assert.Equal("0/4", Counter);
        Assert.True(Viewer.bottomBarHidden);
        Assert.False(Viewer._pageNumberText!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_hide_button_folds_the_bar_away_and_two_presses_restore_its_look()
    {
        Open(TestPages.Document(3));
        var hide = Viewer._hideButton!;
        var icon = hide.GameObject.Children[0].GetComponent<Image>()!;
        var hideImage = hide.GetComponent<Image>()!;
        var bar = Viewer.bottomBar!;
        var barGroup = bar.GetComponent<CanvasGroup>()!;
        // A tuple compares its parts by value, so one assertion at the end can check that
        // position, colour and icon have all come back.
        var before = (hide.RectTransform.Position, hideImage.Color, icon.Sprite);
        Assert.Equal(PDFViewer.HIDE_BUTTON_Y_SHOWN * Scale, before.Position.Y, 3);
        Assert.Same(Viewer.arrowDown, icon.Sprite);

        _scope.Click(hide);
        // The fade takes time: the bar's alpha is read only after 0.3 seconds have run.
        _scope.StepSeconds(0.3f);
        Assert.True(Viewer.bottomBarHidden);
        Assert.Equal(OrvUIConstants.ANIMATOR_FADEOUT, bar.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal(0f, barGroup.Alpha, 3);
        Assert.False(Viewer._pageNumberText!.GameObject.ActiveSelf);
        Assert.Same(Viewer.arrowUp, icon.Sprite);
        // Folded, the button stays opaque and takes the accent, so it stands out from the page's background.
        Assert.Equal(1f, hideImage.Color.A, 3);
        Assert.Equal(Theme.Accent, hideImage.Color);
        Assert.Equal(PDFViewer.HIDE_BUTTON_Y_HIDDEN * Scale, hide.RectTransform.Position.Y, 3);
        // Folded, it waits in the window's bottom right corner, clear of the page.
        Assert.Equal(_scope.World.ScreenSize.X - ReaderScreen.HIDE_BUTTON_FOLDED_RIGHT * Scale, hide.RectTransform.Position.X, 3);

        // The folded bar's buttons do not turn pages unseen (where next was, the folded button may now sit).
        Viewer.NextPage();
        // The viewer was first moved to index 1, because a press on the back button at index 0
        // would change nothing whether the button worked or not.
        _scope.Click(Viewer._backButton!);
        Assert.Equal(1, Viewer.CurrentPageIndex);
        Assert.True(Viewer.bottomBarHidden);
        // Back to index 0, so that the press on next at the end of the test has a page to go to
        // and must give index 1.
        Viewer.PreviousPage();

        _scope.Click(hide);
        _scope.StepSeconds(0.3f);
        Assert.False(Viewer.bottomBarHidden);
        Assert.Equal(OrvUIConstants.ANIMATOR_FADEIN, bar.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal(1f, barGroup.Alpha, 3);
        Assert.True(Viewer._pageNumberText!.GameObject.ActiveSelf);
        Assert.Equal(before, (hide.RectTransform.Position, hideImage.Color, icon.Sprite));
        _scope.Click(Viewer._nextButton!);
        Assert.Equal(1, Viewer.CurrentPageIndex);
    }

    [Fact]
    public void The_hide_buttons_heights_follow_the_canvas_in_a_smaller_window()
    {
        // In a small window one reference unit is less than a pixel.
        _scope.World.ScreenSize = new Vector2(360, 640);
        _scope.Step();
        // Guards the test itself: at a scale near 1, a height set without scaling would pass the
        // checks below.
        Assert.True(Scale < 0.4f);
        Viewer.ToggleBarVisibility();
        // No frame is stepped between the toggle and this check, so the height must be right as
        // soon as the call returns.
        Assert.Equal(PDFViewer.HIDE_BUTTON_Y_HIDDEN * Scale, Viewer._hideButton!.RectTransform.Position.Y, 3);
        Viewer.ToggleBarVisibility();
        Assert.Equal(PDFViewer.HIDE_BUTTON_Y_SHOWN * Scale, Viewer._hideButton!.RectTransform.Position.Y, 3);
    }

    [Fact]
    public void The_wheel_zooms_the_page_and_turning_the_page_shows_the_next_one_unzoomed()
    {
        Open(TestPages.Document(3));
        var content = _reader.Zoom.Content!;
        var rest = (content.WorldRect.Center, content.Pivot);
        // Points away from the centre, so that any shift or changed pivot left over from the zoom
        // would show in the comparison with the resting state.
        var point = content.WorldRect.Center + new Vector2(120f, 200f);
        _scope.Mouse(point, false, inWheelAxis: 1f);
        _scope.StepSeconds(1f);
        Assert.Equal(2f, content.LocalScale.X, 2);

        _scope.Click(Viewer._nextButton!);
        // Checked without a step after the click: the zoom must drop to exactly 1 at once, not
        // ease back over the next page.
        Assert.Equal(1f, content.LocalScale.X);
        Assert.Equal(1f, _reader.Zoom.CurrentZoom);
        // Centred as at rest (each test page has its own proportions, so its own size).
        Assert.Equal(rest, (content.WorldRect.Center, content.Pivot));
    }

    [Fact]
    public void The_drawing_button_opens_the_drawing_page_over_the_reader()
    {
        // Builds a second reader beside the one from the constructor, which stays unopened here.
        // The drawing page is found by searching the world, and Assert.Single fails unless there
        // is exactly one.
        var reader = _scope.BuildSwitchedOff(holder => ReaderScreen.BuildWithDrawingPage(holder, out _));
        var pages = _scope.World.FindAll<Painting>();
        _scope.Step();
        var drawingPanel = Assert.Single(pages).GetComponent<UIPanel>()!;
        reader.Viewer.Display(TestPages.Document(2));
        reader.Panel.Open();
        _scope.StepSeconds(0.3f);
        Assert.False(drawingPanel.Opened);
        _scope.Click(reader.DrawButton);
        Assert.True(drawingPanel.Opened);
        Assert.True(reader.Panel.Opened);
    }

    [Fact]
    public void The_bar_opens_a_page_slider_for_the_document_and_a_tap_on_its_knob_numbered_100_goes_to_page_100_of_120()
    {
        Open(TestPages.Document(120));
        _scope.Click(_reader.SliderButton);
        _scope.Step();
        var slider = _reader.Slider.Control!;
        Assert.Equal(120, slider.Model.NumOfPages);
        // With 120 pages only every 20th knob keeps its number and its tap.
        Assert.Equal(20, slider.Labels.LabelEvery);
        // A knob shows its number only while its face is active. One label in 20 over 120 pages
        // gives the six multiples of 20, and the first page is labelled besides.
        var numbered = slider.Knobs.SpawnedKnobs.Where(k => k.GameObject.FindChild(PageSliderControl.FACE)!.ActiveSelf).Select(k => k._pageNumberText!.Content);
        Assert.Equal(["1", "20", "40", "60", "80", "100", "120"], numbered);

        // PageNumber counts from zero, so the knob reading "100" has number 99, the same as the
        // image index it leads to in a document without a cover.
        var knob = slider.Knobs.SpawnedKnobs.Single(k => k.PageNumber == 99);
        _scope.Click(knob);
        Assert.Equal(99, Viewer.CurrentPageIndex);
        Assert.Equal("100/120", Counter);

        // Turning pages otherwise moves the slider with them; a document with a cover counts its pages without it.
        Viewer.PreviousPage();
        // The slider picks up a page turned elsewhere on the next frame, so one step is needed
        // before its model is read.
        _scope.Step();
        Assert.Equal(98, slider.Model.CurrentPage);
        Open(TestPages.Document(13, inCover: true));
        _scope.Step();
        // Opening another document closes the slider, so it is opened again and its control
        // fetched anew instead of reusing the earlier variable.
        Assert.False(_reader.Slider.IsOpen);
        _reader.Slider.Open();
        _scope.Step();
        Assert.Equal(12, _reader.Slider.Control!.Model.NumOfPages);
        Assert.Equal(0, Viewer.CurrentPageIndex);
        // Slider pages leave out the cover: 13 images give 12 pages, numbered 0 to 11. Page 11 is
        // therefore image 12, one further on, and the counter reads "12/12".
        _reader.Slider.Control.Slider.Value = _reader.Slider.Control.Model.PagePercentages[11];
        Assert.Equal(12, Viewer.CurrentPageIndex);
        Assert.Equal("12/12", Counter);
    }

    [Fact]
    public void The_page_sits_between_the_bars_grows_when_the_bar_folds_and_follows_a_resized_window()
    {
        Open(TestPages.Document(3));
        // A function rather than a variable, so each use measures the page anew after folding or
        // resizing.
        RectF PageRect() => Viewer._page!.RectTransform.WorldRect;
        var bar = Viewer.bottomBar!.RectTransform.WorldRect;
        // Y grows upwards: the page's lower edge must lie at or above the bar's upper edge.
        Assert.True(PageRect().YMin >= bar.YMax, "the bar covers the page");
        float shown = PageRect().Height;

        Viewer.ToggleBarVisibility();
        _scope.StepSeconds(0.3f);
        Assert.True(PageRect().Height > shown, "the folded bar's room is not used");
        Assert.False(PageRect().Overlaps(Viewer._hideButton!.RectTransform.WorldRect));

        _scope.World.ScreenSize = new Vector2(1280f, 720f);
        _scope.StepSeconds(0.3f);
        Assert.True(PageRect().YMax <= 720f && PageRect().YMin >= 0f);
        Viewer.ToggleBarVisibility();
        _scope.StepSeconds(0.3f);
        // The bar is measured again because the window has changed since the first measurement was
        // stored.
        Assert.True(PageRect().YMin >= Viewer.bottomBar!.RectTransform.WorldRect.YMax);
        Assert.False(PageRect().Overlaps(Viewer._hideButton!.RectTransform.WorldRect));
    }

    [Fact]
    public void Missing_settings_are_reported_by_name()
    {
        var holder = _scope.World.CreateObject("Bare", _scope.Canvas);
        holder.SetActive(false);
        var viewer = holder.AddComponent<PDFViewer>();
        holder.SetActive(true);
        _scope.Step();

        var errors = _scope.Lines(LogLevel.Error);
        // All four names must be in the log, so reporting may not stop at the first missing part.
        foreach (string name in new[] { "_backButton", "_nextButton", "_pageNumberText", "_page" })
            Assert.Contains(name + " is not assigned!", errors);
        // A viewer with no buttons, text, page image or bar must still keep its document and
        // index: showing, turning and folding have to pass over what is absent without throwing.
        viewer.Display(TestPages.Document(2));
        viewer.NextPage();
        viewer.ToggleBarVisibility();
        Assert.Equal(1, viewer.CurrentPageIndex);
    }

    [Fact]
    public void Only_the_page_on_show_and_its_nearest_neighbours_keep_a_texture_while_every_page_is_read()
    {
        DocumentInfo document = TestPages.Document(10);
        var textures = _scope.Host.Services.Textures;
        // Counts releases per texture. ToDictionary throws on a repeated key, so the pages must
        // have a texture each.
        var given = document.Pages.ToDictionary(p => p.Texture, _ => 0);
        // Subscribes before the document is opened, so that no release during display is missed.
        foreach (Sprite page in document.Pages) page.Texture.TextureReleased += image => given[image]++;
        Open(document);

        var seen = new List<int>();
        for (int turn = 0; turn < document.Pages.Count; turn++)
        {
            int current = Viewer.CurrentPageIndex;
            var kept = document.Pages.Select((p, i) => (p, i)).Where(x => textures.IsKept(x.p.Texture)).Select(x => x.i).ToList();
            // The page on show, the next one prepared ahead, and the previous one (or the next but one on the first page).
            var expected = current == 0 ? new[] { 0, 1, 2 } : current == 9 ? new[] { 7, 8, 9 } : new[] { current - 1, current, current + 1 };
            // Three neighbouring indexes at each stop: 0, 1, 2 at the start, 4, 5, 6 on index 5,
            // and 7, 8, 9 at the end, where there is no next page to prepare.
            Assert.Equal(expected, kept);
            // The viewer's own list must agree with the texture service; both are sorted by Id
            // because their order does not matter.
            Assert.Equal(kept.Select(i => document.Pages[i].Texture).OrderBy(t => t.Id), Viewer.PagesWithTexture.OrderBy(t => t.Id));
            seen.Add(kept.Count);
            // The tenth click meets the dimmed button on the last page, so the viewer is still on
            // index 9 after the loop.
            _scope.Click(Viewer._nextButton!);
        }

        // Reading all ten pages kept no more textures than reading three; every page left behind gave its own up.
        Assert.All(seen, n => Assert.Equal(3, n));
        Assert.Equal(3, textures.Kept.Count);
        // Indexes 0 to 6 are the pages outside the final three, and each must have released its
        // texture at least once.
        Assert.All(Enumerable.Range(0, 7), i => Assert.True(given[document.Pages[i].Texture] >= 1));
        // Giving up a texture must not release the page sprite itself, since the reader can turn
        // back to it.
        Assert.All(document.Pages, p => Assert.False(p.IsReleased));

        // Another document: the first one's pages give their textures up.
        DocumentInfo second = TestPages.Document(2, inID: "K1_D8");
        Open(second);
        // A document of two pages keeps just its two textures, and none of the first document's
        // last three may remain.
        Assert.Equal(second.Pages.Select(p => p.Texture).OrderBy(t => t.Id), textures.Kept.OrderBy(t => t.Id));
    }
}
