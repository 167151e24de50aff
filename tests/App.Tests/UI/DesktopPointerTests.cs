using System.Numerics;
using App;
using App.Tests.Screens;
using Engine;

namespace App.Tests.UI;

/// <summary>The mouse on the app's screens: scroll bars on every scrolling view, tooltips on the icon-only buttons, the cursor and the double click on the page.</summary>
[Collection("App statics")]
public sealed class DesktopPointerTests
{
    static ScreensScope Reader()
    {
        var scope = new ScreensScope(inAllOverlays: true);
        scope.Launch();
        scope.OpenKit("K1");
        scope.Download("K1_D1");
        scope.Read("K1_D1");
        scope.StepSeconds(0.5f);
        return scope;
    }

    static void MouseAt(ScreensScope inScope, Vector2 inAt, bool inHeld = false, float inSeconds = 1f / 60f)
    {
        var state = new InputState { MousePosition = inAt };
        state.MouseButtons[0] = inHeld;
        inScope.Host.Feed(state);
        inScope.Host.Step(inSeconds);
    }

    [Fact]
    public void Every_scrolling_list_and_page_has_a_scroll_bar_along_each_way_it_scrolls()
    {
        using var scope = Reader();
        var scrolls = scope.World.FindAll<ScrollRect>();
        var bars = scope.World.FindAll<ScrollBar>();
        Assert.Contains(scope.Parts.KitList.Scroll, scrolls);
        Assert.Contains(scope.Parts.Reader.Zoom, scrolls);
        foreach (var scroll in scrolls)
        {
            if (scroll.Vertical) Assert.Contains(bars, b => b.Target == scroll && b.Axis == Axis.Vertical);
            if (scroll.Horizontal) Assert.Contains(bars, b => b.Target == scroll && b.Axis == Axis.Horizontal);
        }
        // The unzoomed page fits its view: no bar shows or takes a press there.
        var pageBars = bars.Where(b => b.Target == scope.Parts.Reader.Zoom).ToList();
        Assert.All(pageBars, b => Assert.False(b.Overflows));
        // Zoomed, it pans both ways, and its bars say so.
        var zoom = scope.Parts.Reader.Zoom;
        zoom.ZoomAt(2f, zoom.ViewRect.WorldRect.Center);
        scope.StepSeconds(1f);
        Assert.All(pageBars, b => Assert.True(b.Overflows));
    }

    [Theory]
    [InlineData("fold")]
    [InlineData("slider")]
    [InlineData("pencil")]
    [InlineData("save")]
    [InlineData("about")]
    public void The_icon_only_buttons_say_what_they_do_after_a_rest_of_the_mouse_in_both_languages(string inButton)
    {
        using var scope = Reader();
        var reader = scope.Parts.Reader;
        var drawing = scope.World.FindAll<DrawingKeys>().Single();
        Button button = inButton switch
        {
            "fold" => reader.Viewer._hideButton!,
            "slider" => reader.SliderButton,
            "pencil" => reader.DrawButton,
            "save" => drawing._save!,
            _ => scope.World.FindAll<Button>().Single(b => b.GameObject.Name == "About"),
        };
        if (inButton == "save")
        {
            reader.DrawButton.Press();
            scope.StepSeconds(0.6f);
        }
        if (inButton == "about")
        {
            reader.Panel.Close();
            scope.Documents.Close();
            scope.StepSeconds(0.6f);
        }
        var tip = button.GetComponent<Tooltip>();
        Assert.NotNull(tip);
        string english = tip!.CurrentText;
        Assert.NotEqual("", english);

        var centre = button.RectTransform.WorldRect.Center;
        MouseAt(scope, centre);
        MouseAt(scope, centre, inSeconds: 0.2f);
        Assert.False(tip.IsShown);
        MouseAt(scope, centre, inSeconds: Tooltip.DEFAULT_DELAY);
        Assert.True(tip.IsShown);
        Assert.Contains(scope.Host.Draw().Commands, c => c.Text == english);

        LanguageData.SetLanguage(eLanguage.zh, false);
        string chinese = tip.CurrentText;
        Assert.NotEqual("", chinese);
        Assert.NotEqual(english, chinese);
        Assert.Contains(chinese, LocalizedTexts.All.Values.Select(t => t.GetLocalizedString()));
    }

    [Fact]
    public void A_double_click_zooms_in_at_the_point_and_another_goes_back_while_a_swipe_is_no_click()
    {
        using var scope = Reader();
        var zoom = scope.Parts.Reader.Zoom;
        var content = zoom.Content!;
        var view = zoom.ViewRect.WorldRect;
        var point = view.Center + new Vector2(view.Width * 0.15f, view.Height * 0.05f);

        // Two swipes back and forth, then a click: none of them is half of a double click.
        string counter = scope.Parts.Reader.Viewer._pageNumberText!.Content;
        for (int i = 0; i <= 6; i++) MouseAt(scope, Vector2.Lerp(view.Center, view.Center - new Vector2(view.Width * 0.3f, 0f), i / 6f), true);
        MouseAt(scope, view.Center - new Vector2(view.Width * 0.3f, 0f));
        MouseAt(scope, point, true);
        MouseAt(scope, point);
        scope.StepSeconds(1f);
        Assert.NotEqual(counter, scope.Parts.Reader.Viewer._pageNumberText!.Content);
        Assert.Equal(1f, zoom.CurrentZoom, 3);

        // The point under the mouse stays about where it is while the page grows around it (the view keeps
        // the page in bounds as it grows, which moves it a little).
        MouseAt(scope, point, true);
        MouseAt(scope, point);
        MouseAt(scope, point, true);
        MouseAt(scope, point);
        Assert.Equal(DoubleClickZoom.ZOOM_IN, zoom.CurrentZoom, 3);
        content.ScreenPointToLocalPoint(point, out var under);
        scope.StepSeconds(1.5f);
        Assert.Equal(DoubleClickZoom.ZOOM_IN, content.LocalScale.X, 2);
        var after = content.TransformPoint(under);
        Assert.True(Vector2.Distance(after, point) < view.Height * 0.02f, $"the point moved from {point} to {after}");

        // Over the zoomed page the cursor is a grab hand, a closed one while it pans; a hand over the buttons.
        MouseAt(scope, point);
        Assert.Equal(CursorShape.Grab, scope.World.UI.RequestedCursor);
        MouseAt(scope, point, true);
        for (int i = 1; i <= 5; i++) MouseAt(scope, point - new Vector2(0f, 12f * i), true);
        Assert.Equal(CursorShape.Grabbing, scope.World.UI.RequestedCursor);
        MouseAt(scope, point - new Vector2(0f, 60f));
        MouseAt(scope, scope.Parts.Reader.CloseButton.RectTransform.WorldRect.Center);
        Assert.Equal(CursorShape.Hand, scope.World.UI.RequestedCursor);

        scope.StepSeconds(1f);
        MouseAt(scope, point, true);
        MouseAt(scope, point);
        MouseAt(scope, point, true);
        MouseAt(scope, point);
        Assert.Equal(1f, zoom.CurrentZoom, 3);
        Assert.Equal(1f, content.LocalScale.X, 3);
    }
}
