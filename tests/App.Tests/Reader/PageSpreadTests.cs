using System.Numerics;
using App;
using Engine;

namespace App.Tests.Reader;

/// <summary>
/// Two pages side by side in a window wider than tall: the first image alone, then pairs, paged by
/// spreads with the buttons, the keys and the slider, at both ends of odd and even page counts.
/// </summary>
[Collection("App statics")]
public sealed class PageSpreadTests : IDisposable
{
    static readonly Vector2 s_landscape = new(1920f, 1080f);
    static readonly Vector2 s_portrait = new(1080f, 1920f);

    readonly ReaderScope _scope = new();
    readonly ReaderScreen.Parts _reader;
    int _finished;

    public PageSpreadTests()
    {
        _reader = _scope.BuildReader(inPageKeys: true);
        _reader.Viewer._onDocumentFinished.RemoveAllListeners();
        _reader.Viewer._onDocumentFinished.AddListener(() => _finished++);
    }

    public void Dispose() => _scope.Dispose();

    PDFViewer Viewer => _reader.Viewer;
    string Counter => Viewer._pageNumberText!.Content;

    DocumentInfo Open(int inImages, bool inCover, Vector2 inWindow)
    {
        _scope.World.ScreenSize = inWindow;
        var document = TestPages.PageShaped(inImages, inCover);
        Viewer.Display(document);
        _reader.Panel.Open();
        _scope.StepSeconds(0.3f);
        return document;
    }

    void TapKey(Key inKey)
    {
        _scope.Host.Feed(new InputState { KeysHeld = { inKey } });
        _scope.Step();
        _scope.Host.Feed(new InputState());
        _scope.Step();
    }

    /// <summary>The counters met going forward from the first spread to the last.</summary>
    public static TheoryData<int, bool, string[]> Documents() => new()
    {
        { 13, false, ["1/13", "2-3/13", "4-5/13", "6-7/13", "8-9/13", "10-11/13", "12-13/13"] },
        { 12, false, ["1/12", "2-3/12", "4-5/12", "6-7/12", "8-9/12", "10-11/12", "12/12"] },
        { 13, true, ["0/12", "1-2/12", "3-4/12", "5-6/12", "7-8/12", "9-10/12", "11-12/12"] },
        { 12, true, ["0/11", "1-2/11", "3-4/11", "5-6/11", "7-8/11", "9-10/11", "11/11"] },
        { 2, false, ["1/2", "2/2"] },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void Keys_and_buttons_turn_by_spreads_from_the_lone_first_page_to_the_last_spread(int inImages, bool inCover, string[] inCounters)
    {
        var document = Open(inImages, inCover, s_landscape);
        Assert.True(Viewer.ShowsSpreads);
        // The first page alone stands in the spread's right half, as a booklet's cover does.
        var spread = _reader.Zoom.Content!.WorldRect;
        var cover = Viewer._page!.RectTransform.WorldRect;
        Assert.Equal(spread.XMax, cover.XMax, 2);
        Assert.Equal(spread.Width / 2f, cover.Width, 2);

        var forward = new List<string> { Counter };
        for (int i = 1; i < inCounters.Length; i++)
        {
            if (i % 2 == 0) TapKey(Key.Right);
            else _scope.Click(Viewer._nextButton!);
            forward.Add(Counter);
            // Both pages of the spread on show, the second to the right of the first at its height.
            var left = Viewer._page!;
            var right = Viewer._secondPage!;
            Assert.Same(document.Pages[Viewer.CurrentPageIndex], left.Sprite);
            if (Viewer.LastShownIndex > Viewer.CurrentPageIndex)
            {
                Assert.True(right.GameObject.ActiveInHierarchy);
                Assert.Same(document.Pages[Viewer.CurrentPageIndex + 1], right.Sprite);
                Assert.Equal(left.RectTransform.WorldRect.XMax, right.RectTransform.WorldRect.XMin, 2);
                Assert.Equal(left.RectTransform.WorldRect.Height, right.RectTransform.WorldRect.Height, 2);
            }
            else Assert.False(right.GameObject.ActiveInHierarchy);
        }
        Assert.Equal(inCounters, forward);

        // On the last spread next is dimmed: neither it nor its key does anything; going past it from code
        // still reports the end, and the spread stays.
        TapKey(Key.Right);
        _scope.Click(Viewer._nextButton!);
        Assert.Equal(0, _finished);
        Assert.False(Viewer._nextButton!.IsInteractable());
        Viewer.NextPage();
        Assert.Equal(1, _finished);
        Assert.Equal(inCounters[^1], Counter);
        Assert.True(Viewer.LastShownIndex == inImages - 1);
        // A last page alone keeps the left half, at the size of every spread's pages.
        if (Viewer.CurrentPageIndex == Viewer.LastShownIndex)
        {
            Assert.Equal(_reader.Zoom.Content!.WorldRect.XMin, Viewer._page.RectTransform.WorldRect.XMin, 2);
            Assert.Equal(cover.Width, Viewer._page.RectTransform.WorldRect.Width, 2);
            Assert.Equal(cover.Height, Viewer._page.RectTransform.WorldRect.Height, 2);
        }

        var backward = new List<string> { Counter };
        for (int i = 1; i < inCounters.Length; i++)
        {
            if (i % 2 == 0) TapKey(Key.PageUp);
            else _scope.Click(Viewer._backButton!);
            backward.Add(Counter);
        }
        Assert.Equal(inCounters.Reverse(), backward);
        TapKey(Key.Left);
        Assert.Equal(inCounters[0], Counter);

        TapKey(Key.End);
        Assert.Equal(inCounters[^1], Counter);
        TapKey(Key.Home);
        Assert.Equal(inCounters[0], Counter);
    }

    [Theory]
    [InlineData(13, false)]
    [InlineData(12, false)]
    [InlineData(13, true)]
    [InlineData(12, true)]
    public void The_slider_goes_to_the_spread_of_the_picked_page_and_stays_on_the_picked_page(int inImages, bool inCover)
    {
        var document = Open(inImages, inCover, s_landscape);
        _scope.Click(_reader.SliderButton);
        _scope.Step();
        var slider = _reader.Slider.Control!;
        int pages = slider.Model.NumOfPages;
        int offset = inCover ? 1 : 0;
        Assert.Equal(document.GetMaxPages(), pages);

        // Each knob, from the last to the first: its spread on show, and the slider left on the knob picked.
        for (int page = pages - 1; page >= 0; page--)
        {
            slider.Slider.Value = slider.Model.PagePercentages[page];
            _scope.Step();
            int image = page + offset;
            Assert.Equal(PageSpreads.Start(image), Viewer.CurrentPageIndex);
            Assert.InRange(image, Viewer.CurrentPageIndex, Viewer.LastShownIndex);
            Assert.Equal(page, slider.Model.CurrentPage);
        }
        Assert.Equal(PageSpreads.Start(offset), Viewer.CurrentPageIndex);

        // Turning from the first spread to the last moves the slider to the first page of each.
        TapKey(Key.Home);
        while (Viewer.LastShownIndex < inImages - 1)
        {
            Viewer.NextPage();
            _scope.Step();
            Assert.Equal(Math.Max(0, Viewer.CurrentPageIndex - offset), slider.Model.CurrentPage);
        }
    }

    [Fact]
    public void A_portrait_window_shows_one_page_and_turning_the_window_keeps_the_page_on_show()
    {
        var document = Open(13, false, s_portrait);
        Assert.False(Viewer.ShowsSpreads);
        Viewer.NextPage();
        Assert.Equal("2/13", Counter);
        Assert.False(Viewer._secondPage!.GameObject.ActiveInHierarchy);
        Viewer.NextPage();
        Viewer.NextPage();
        Assert.Equal("4/13", Counter);

        _scope.World.ScreenSize = s_landscape;
        _scope.StepSeconds(0.1f);
        Assert.True(Viewer.ShowsSpreads);
        Assert.Equal("4-5/13", Counter);
        Assert.Same(document.Pages[4], Viewer._secondPage.Sprite);

        // The wheel zooms the whole spread; the next spread comes unzoomed.
        var content = _reader.Zoom.Content!;
        var page = Viewer._page!.RectTransform;
        Assert.True(page.WorldRect.Width * 2f <= content.WorldRect.Width + 0.5f);
        _scope.Mouse(content.WorldRect.Center, false, inWheelAxis: 1f);
        _scope.StepSeconds(1f);
        Assert.Equal(2f, content.LocalScale.X, 2);
        TapKey(Key.Right);
        Assert.Equal("6-7/13", Counter);
        Assert.Equal(1f, content.LocalScale.X);

        _scope.World.ScreenSize = s_portrait;
        _scope.StepSeconds(0.1f);
        Assert.False(Viewer.ShowsSpreads);
        Assert.Equal("6/13", Counter);

        // A document of one page, after one shown in spreads, stands alone in the middle.
        _scope.World.ScreenSize = s_landscape;
        _scope.StepSeconds(0.1f);
        Assert.True(Viewer.ShowsSpreads);
        var single = TestPages.PageShaped(1);
        Viewer.Display(single);
        _scope.Step();
        Assert.False(Viewer.ShowsSpreads);
        Assert.Equal("1/1", Counter);
        Assert.Equal(content.WorldRect.Width, Viewer._page!.RectTransform.WorldRect.Width, 2);
    }

    [Theory]
    [InlineData(1920f, 1080f, 70f, 99f, true)] // portrait pages in a wide window: two are larger
    [InlineData(1100f, 1000f, 70f, 99f, true)] // barely wider than tall: each page smaller, the spread still larger
    [InlineData(1920f, 1080f, 300f, 100f, false)] // very wide pages: two side by side are smaller together
    [InlineData(1000f, 1000f, 70f, 99f, false)] // square window: one page
    [InlineData(1080f, 1920f, 70f, 99f, false)] // portrait window: one page
    public void Spreads_are_chosen_where_two_pages_side_by_side_are_larger_than_one(float inWidth, float inHeight, float inPageWidth, float inPageHeight, bool inSpreads)
    {
        var window = new Vector2(inWidth, inHeight);
        Assert.Equal(inSpreads, PageSpreads.SpreadIsLarger(window, new Vector2(inPageWidth, inPageHeight), inWidth > inHeight));
    }

    [Fact]
    public void The_bar_is_centred_no_wider_than_its_maximum_and_folding_it_gives_the_spread_the_freed_height()
    {
        Open(13, false, s_landscape);
        Viewer.NextPage();
        _scope.Step();
        var bar = Viewer.bottomBar!.RectTransform.WorldRect;
        // The canvas's units in window pixels.
        float scale = Viewer.bottomBar.RectTransform.WorldRect.Height / ReaderScreen.BAR_HEIGHT;
        Assert.True(bar.Width <= ReaderScreen.BAR_MAX_WIDTH * scale + 0.5f, $"the bar is {bar.Width} wide");
        Assert.Equal(_scope.World.ScreenSize.X / 2f, bar.Center.X, 1);
        var hide = Viewer._hideButton!.RectTransform.WorldRect;
        Assert.True(hide.XMax <= bar.XMax && hide.XMin >= bar.XMin, "the fold button is not in the bar");

        float shown = Viewer._page!.RectTransform.WorldRect.Height;
        Viewer.ToggleBarVisibility();
        _scope.StepSeconds(0.3f);
        float folded = Viewer._page.RectTransform.WorldRect.Height;
        // The bar's room (and its gap to the window's bottom) goes to the page.
        Assert.True(folded - shown >= (ReaderScreen.BAR_HEIGHT + ReaderScreen.BAR_BOTTOM) * scale * 0.9f, $"folding grew the page from {shown} to {folded}");
        var fold = Viewer._hideButton.RectTransform.WorldRect;
        Assert.False(Viewer._page.RectTransform.WorldRect.Overlaps(fold));
        Assert.False(Viewer._secondPage!.RectTransform.WorldRect.Overlaps(fold));
    }
}
