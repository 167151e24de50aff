using System.Numerics;
using App;
using Engine;

namespace App.Tests.Reader;

/// <summary>
/// The reader's tools: fit page, fit width and actual size (keys, button, scrolling a tall page), going
/// to a page by number (with its notices), the strip of thumbnails made from the loaded pages, and
/// fullscreen with bars that come back when the pointer moves.
/// </summary>
[Collection("App statics")]
public sealed class ReaderToolsTests : IDisposable
{
    readonly ReaderScope _scope = new();
    readonly ReaderScreen.Parts _reader;

    public ReaderToolsTests()
    {
        _reader = _scope.BuildReader(inPageKeys: true);
        _reader.Viewer._onDocumentFinished.RemoveAllListeners();
        // The tools' keys, as the app wires them (without a back key here).
        _reader.Tools.Keys._panel = _reader.Panel;
    }

    public void Dispose() => _scope.Dispose();

    PDFViewer Viewer => _reader.Viewer;
    ReaderTools.Tools Tools => _reader.Tools;
    RectTransform Content => _reader.Zoom.Content!;
    RectF ViewRect => _reader.Zoom.ViewRect.WorldRect;
    string Counter => Viewer._pageNumberText!.Content;

    /// <summary>A document of pages 600 x 1200 pixels (taller than the view at its width), each a solid colour of its own.</summary>
    DocumentInfo Open(int inPages, bool inCover = false) => Open(inPages, inCover, 600, 1200);

    DocumentInfo Open(int inPages, bool inCover, int inWidth, int inHeight)
    {
        var document = new DocumentInfo { ID = "K1_D9", Name = "Test", IgnoreCoverPageCount = inCover, NumberOfPages = inPages };
        for (int i = 0; i < inPages; i++)
        {
            var image = EngineImage.Solid(inWidth, inHeight, new Color(i / (float)inPages, 0.5f, 1f - i / (float)inPages, 1f));
            document.Pages.Add(new Sprite(image, new RectF(0, 0, inWidth, inHeight), Vector2.Zero));
        }
        Viewer.Display(document);
        _reader.Panel.Open();
        _scope.StepSeconds(0.3f);
        return document;
    }

    void Keys(params Key[] inKeys)
    {
        var held = new InputState();
        foreach (var key in inKeys) held.KeysHeld.Add(key);
        _scope.Host.Feed(held);
        _scope.Step();
        _scope.Host.Feed(new InputState());
        _scope.Step();
    }

    void Type(string inText)
    {
        _scope.Host.Feed(new InputState { TypedText = inText });
        _scope.Step();
        _scope.Host.Feed(new InputState());
        _scope.Step();
    }

    RectF ContentOnScreen => Content.WorldRect;

    [Fact]
    public void Fit_page_width_and_actual_size_by_key_and_button_each_opening_at_the_pages_top()
    {
        Open(5);
        var view = ViewRect;
        Assert.Equal(PageFit.Page, Tools.Fit.Mode);
        Assert.True(ContentOnScreen.Height <= view.Height + 1f && ContentOnScreen.Width <= view.Width + 1f, "the whole page is in the view");

        Keys(Key.W);
        _scope.Step();
        float margin = _reader.Panel.GetComponentInChildren<PageFitter>()!._margin * Math.Abs(Content.LossyScale.Y) / Math.Abs(Content.LocalScale.Y);
        Assert.Equal(PageFit.Width, Tools.Fit.Mode);
        Assert.InRange(ContentOnScreen.Width, view.Width - 2f * margin - 1f, view.Width - 2f * margin + 1f);
        Assert.True(ContentOnScreen.Height > view.Height, "a tall page is taller than the view at its width");
        Assert.InRange(ContentOnScreen.YMax, view.YMax - 1f, view.YMax + 1f);

        // The wheel scrolls a tall page (it does not zoom it); Ctrl and the wheel still zoom.
        float top = ContentOnScreen.YMax;
        _scope.Mouse(view.Center, false, inWheelAxis: -0.1f, inScroll: -1f);
        _scope.StepFrames(3);
        Assert.True(ContentOnScreen.YMax > top + 10f, "the wheel scrolled the page up");
        Assert.Equal(1f, _reader.Zoom.CurrentZoom);

        // A page turn opens the next page at its top.
        Viewer.NextPage();
        _scope.StepFrames(2);
        Assert.InRange(ContentOnScreen.YMax, view.YMax - 1f, view.YMax + 1f);

        Keys(Key.A);
        _scope.Step();
        // One picture pixel a window pixel.
        Assert.InRange(ContentOnScreen.Width, 599f, 601f);
        Assert.InRange(ContentOnScreen.Height, 1199f, 1201f);

        // The button steps on from actual size to fit page, and shows the mode's icon.
        _scope.Click(Tools.FitButton);
        _scope.Step();
        Assert.Equal(PageFit.Page, Tools.Fit.Mode);
        Assert.Same(ReaderIcons.FitPage, Tools.FitButton.GameObject.Children[0].GetComponent<Image>()!.Sprite);
        _scope.Click(Tools.FitButton);
        Assert.Equal(PageFit.Width, Tools.Fit.Mode);
        Assert.Same(ReaderIcons.FitWidth, Tools.FitButton.GameObject.Children[0].GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void The_page_field_and_the_thumbnails_bring_a_folded_bar_back()
    {
        Open(5);
        Viewer.ToggleBarVisibility();
        _scope.StepSeconds(0.5f);
        Keys(Key.LeftControl, Key.G);
        Assert.False(Viewer.bottomBarHidden);
        Assert.True(Tools.GoTo.IsEditing);
        Keys(Key.Escape);
        _scope.Step();
        Viewer.ToggleBarVisibility();
        _scope.StepSeconds(0.5f);
        Keys(Key.T);
        Assert.False(Viewer.bottomBarHidden);
        Assert.True(Tools.Thumbnails.IsOpen);
    }

    [Fact]
    public void A_page_wider_than_the_view_at_its_actual_size_pans_sideways_instead_of_turning()
    {
        Open(3, false, 1600, 1200);
        Keys(Key.A);
        _scope.Step();
        var view = ViewRect;
        Assert.True(ContentOnScreen.Width > view.Width);
        float left = ContentOnScreen.XMin;
        _scope.MouseDrag(view.Center, view.Center - new Vector2(view.Width * 0.4f, 0f));
        _scope.StepFrames(3);
        Assert.Equal(0, Viewer.CurrentPageIndex);
        Assert.True(ContentOnScreen.XMin < left - 10f, "the page moved to the left");
    }

    [Fact]
    public void Fit_page_keeps_the_wheel_zooming()
    {
        Open(3);
        _scope.Mouse(ViewRect.Center, false, inWheelAxis: 0.1f, inScroll: 1f);
        Assert.True(_reader.Zoom.CurrentZoom > 1.05f, "the wheel zoomed the page");
    }

    [Theory]
    [InlineData(false, "5", 4, "5/7")]
    [InlineData(true, "5", 5, "5/6")]
    [InlineData(true, "0", 0, "0/6")]
    public void A_typed_page_number_opens_that_page_as_the_counter_numbers_it(bool inCover, string inTyped, int inIndex, string inCounter)
    {
        Open(7, inCover);
        Keys(Key.LeftControl, Key.G);
        Assert.True(Tools.GoTo.IsOpen && Tools.GoTo.IsEditing);
        Type(inTyped);
        Keys(Key.Enter);
        Assert.Equal(inIndex, Viewer.CurrentPageIndex);
        Assert.Equal(inCounter, Counter);
        Assert.False(Tools.GoTo.IsOpen);
    }

    [Theory]
    [InlineData("en", "12", "There is no page 12: enter a number from 1 to 7")]
    [InlineData("en", "-3", "There is no page -3: enter a number from 1 to 7")]
    [InlineData("en", "", "Enter a page number from 1 to 7")]
    [InlineData("zh", "0", "没有第 0 页：请输入 1 到 7 之间的页码")]
    public void A_number_of_no_page_is_told_and_the_field_stays_open_to_be_mended(string inLanguage, string inTyped, string inNotice)
    {
        if (inLanguage == "zh") LanguageData.SetLanguage(eLanguage.zh, true);
        Open(7);
        Viewer.ModifyPage(2);
        _scope.Click(Tools.CounterButton);
        Assert.True(Tools.GoTo.IsEditing);
        Type(inTyped);
        Keys(Key.Enter);
        _scope.Step();
        Assert.Contains(inNotice, _scope.Lines(LogLevel.Info));
        Assert.Equal(2, Viewer.CurrentPageIndex);
        Assert.True(Tools.GoTo.IsOpen && Tools.GoTo.IsEditing, "the field waits for a better number");
        // The page keys are the field's while it has the keyboard.
        Keys(Key.Right);
        Assert.Equal(2, Viewer.CurrentPageIndex);
        Keys(Key.Escape);
        _scope.Step();
        Assert.False(Tools.GoTo.IsOpen);
        Assert.Equal(2, Viewer.CurrentPageIndex);
    }

    [Fact]
    public void The_thumbnails_are_the_loaded_pages_halved_to_their_place_and_go_to_their_page()
    {
        var document = Open(6);
        _scope.Click(Tools.ThumbnailsButton);
        Assert.True(Tools.Thumbnails.IsOpen);
        _scope.StepUntil(() => Tools.Thumbnails.Thumbnails.Count == 6, "every thumbnail is made");
        _scope.Step();

        var strip = Tools.Thumbnails;
        float needed = ReaderTools.THUMBNAIL_PICTURE_HEIGHT * Math.Abs(strip._content!.LossyScale.Y);
        for (int i = 0; i < 6; i++)
        {
            var thumbnail = strip.Thumbnails[i];
            // The smallest halving still as tall as its place: 1200 halved while it stays that tall.
            Assert.True(thumbnail.Height >= Math.Max(PageThumbnails.MIN_PIXELS, needed) - 1f && thumbnail.Height / 2 < Math.Max(PageThumbnails.MIN_PIXELS, needed), $"thumbnail {i} is {thumbnail.Height} pixels tall for a place of {needed}");
            Assert.Equal(1200 >> (int)Math.Round(Math.Log2(1200.0 / thumbnail.Height)), thumbnail.Height);
            // Its colour is the page's.
            var page = document.Pages[i].Texture.Pixels;
            Assert.InRange(thumbnail.Pixels[0], page[0] - 1, page[0] + 1);
            Assert.InRange(thumbnail.Pixels[2], page[2] - 1, page[2] + 1);
        }
        // The page on show is marked; a press on another goes there; the page view ends above the card.
        var buttons = strip.Buttons.ToList();
        Assert.Equal(6, buttons.Count);
        Assert.Equal(Theme.AccentSoft, buttons[0].TargetGraphic!.Color);
        _scope.Click(buttons[3]);
        _scope.Step();
        Assert.Equal(3, Viewer.CurrentPageIndex);
        Assert.Equal(Theme.AccentSoft, buttons[3].TargetGraphic!.Color);
        Assert.Equal(Color.Clear, buttons[0].TargetGraphic!.Color);
        Assert.True(ViewRect.YMin >= strip._card!.RectTransform.WorldRect.YMax - 1f, "the page view ends above the thumbnails");

        // The slider takes its place, and T brings the strip back.
        _scope.Click(_reader.SliderButton);
        _scope.Step();
        Assert.False(strip.IsOpen);
        Assert.True(_reader.Slider.IsOpen);
        Keys(Key.T);
        Assert.True(strip.IsOpen);
        Assert.False(_reader.Slider.IsOpen);
        // Another document lets the old thumbnails go.
        var images = strip.Thumbnails.Values.ToList();
        Keys(Key.T);
        Open(3);
        _scope.Step();
        Assert.All(images, image => Assert.True(image.IsReleased));
    }

    [Fact]
    public void Fullscreen_gives_the_page_the_window_and_the_bars_come_back_while_the_pointer_moves()
    {
        Open(4);
        var window = _reader.Panel.RectTransform.WorldRect;
        var topBar = Tools.Fullscreen._topBar!.GetComponent<CanvasGroup>()!;
        _scope.Mouse(new Vector2(500f, 900f), false);
        Keys(Key.F);
        _scope.StepSeconds(0.5f);
        Assert.True(Tools.Fullscreen.IsOn);
        Assert.InRange(ViewRect.Height, window.Height - 1f, window.Height + 1f);
        Assert.False(Tools.Fullscreen.BarsShown);
        Assert.True(topBar.Alpha < 0.01f && !topBar.BlocksRaycasts);

        // A move brings the bars back; they go again once the pointer rests.
        _scope.Mouse(new Vector2(520f, 920f), false);
        _scope.StepSeconds(0.5f);
        Assert.True(Tools.Fullscreen.BarsShown);
        Assert.True(topBar.Alpha > 0.99f && topBar.BlocksRaycasts);
        _scope.StepSeconds(ReaderFullscreen.HIDE_AFTER_SECONDS + 0.5f);
        Assert.False(Tools.Fullscreen.BarsShown);

        // Ctrl+G brings the bars back with the page field open on them, and they stay while it is open.
        Keys(Key.LeftControl, Key.G);
        _scope.StepSeconds(ReaderFullscreen.HIDE_AFTER_SECONDS + 0.5f);
        Assert.True(Tools.GoTo.IsEditing);
        Assert.True(Tools.Fullscreen.BarsShown);
        Keys(Key.Escape);
        _scope.StepSeconds(ReaderFullscreen.HIDE_AFTER_SECONDS * 2f + 0.5f);
        Assert.False(Tools.Fullscreen.BarsShown);

        // The page keys still turn pages; F leaves, as does closing the reader.
        Keys(Key.Right);
        Assert.Equal(1, Viewer.CurrentPageIndex);
        Keys(Key.F);
        _scope.StepSeconds(0.5f);
        Assert.False(Tools.Fullscreen.IsOn);
        Assert.True(Tools.Fullscreen.BarsShown);
        Assert.True(ViewRect.YMax < window.YMax - 10f, "the page is below the top bar again");
        Keys(Key.F);
        Assert.True(Tools.Fullscreen.IsOn);
        _reader.Panel.Close();
        _scope.StepSeconds(0.5f);
        Assert.False(Tools.Fullscreen.IsOn);
    }
}
