using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>What the mouse is shown over the controls: hover tints, cursor shapes, tooltips and scroll bars.</summary>
public class PointerFeedbackTests
{
    static void MouseAt(UIKit ui, Vector2 at, bool held = false, float seconds = 1f / 60f) =>
        ui.Frame(new InputState { MousePosition = at, MouseButtons = [held, false, false] }, seconds);

    sealed class Panner : Component, ICursorSource, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        bool _dragging;
        public CursorShape? Cursor => _dragging ? CursorShape.Grabbing : CursorShape.Grab;
        public void OnBeginDrag(PointerEventData eventData) => _dragging = true;
        public void OnDrag(PointerEventData eventData) { }
        public void OnEndDrag(PointerEventData eventData) => _dragging = false;
    }

    [Fact]
    public void The_cursor_is_a_hand_over_what_can_be_pressed_a_text_cursor_over_fields_and_a_grab_hand_while_panning()
    {
        using var ui = new UIKit(1080, 1920);
        var (button, _) = ui.ButtonElement("button", new Vector2(0, 600), new Vector2(300, 100));
        var (dimmed, _) = ui.ButtonElement("dimmed", new Vector2(0, 400), new Vector2(300, 100));
        dimmed.Interactable = false;
        var field = ui.ImageElement("field", new Vector2(0, 200), new Vector2(300, 100)).GameObject.AddComponent<InputField>();
        var page = ui.ImageElement("page", new Vector2(0, -400), new Vector2(600, 600)).GameObject;
        page.AddComponent<Panner>();
        // A label on the button, catching hits itself: its parent's say holds.
        var label = ui.ImageElement("label", Vector2.Zero, new Vector2(100, 50), button.GameObject);
        ui.Step();

        CursorShape At(GameObject g)
        {
            MouseAt(ui, UIKit.CentreOf(g));
            return ui.World.UI.RequestedCursor;
        }

        Assert.Equal(CursorShape.Hand, At(button.GameObject));
        Assert.Equal(CursorShape.Hand, At(label.GameObject));
        Assert.Equal(CursorShape.Arrow, At(dimmed.GameObject));
        Assert.Equal(CursorShape.Text, At(field.GameObject));
        Assert.Equal(CursorShape.Grab, At(page));
        MouseAt(ui, new Vector2(100, 100));
        Assert.Equal(CursorShape.Arrow, ui.World.UI.RequestedCursor);

        // A drag on the page keeps the closed hand wherever the pointer goes, the press held as a finger too.
        var from = UIKit.CentreOf(page);
        ui.Drag(from, UIKit.CentreOf(button.GameObject), release: false);
        Assert.Equal(CursorShape.Grabbing, ui.World.UI.RequestedCursor);
        ui.Lift();
        MouseAt(ui, from);
        Assert.Equal(CursorShape.Grab, ui.World.UI.RequestedCursor);
    }

    [Fact]
    public void Hovering_a_control_tints_it_and_leaving_it_takes_the_tint_away()
    {
        using var ui = new UIKit(1080, 1920);
        var (button, _) = ui.ButtonElement("button", new Vector2(0, 600), new Vector2(300, 100));
        ui.Step();
        var image = button.GetComponent<Image>()!;
        MouseAt(ui, UIKit.CentreOf(button.GameObject));
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Assert.NotEqual(Color.White, image.StateTint);
        Assert.True(image.StateTint.R <= 0.92f, "the hover tint is visible: " + image.StateTint);
        MouseAt(ui, new Vector2(10, 10));
        Assert.Equal(Color.White, image.StateTint);
    }

    [Fact]
    public void A_tooltip_shows_after_a_rest_of_the_mouse_and_goes_when_it_leaves_or_presses()
    {
        using var ui = new UIKit(1080, 1920);
        var (button, clicks) = ui.ButtonElement("fold", new Vector2(0, 0), new Vector2(100, 100));
        var tip = button.GameObject.AddComponent<Tooltip>();
        string language = "en";
        tip.TextSource = () => language == "en" ? "Hide the bar" : "隐藏工具栏";
        ui.Step();
        var centre = UIKit.CentreOf(button.GameObject);

        MouseAt(ui, centre);
        MouseAt(ui, centre, seconds: Tooltip.DEFAULT_DELAY * 0.5f);
        Assert.False(tip.IsShown);
        Assert.DoesNotContain(ui.Draw().Commands, c => c.Text == "Hide the bar");
        MouseAt(ui, centre, seconds: Tooltip.DEFAULT_DELAY * 0.6f);
        Assert.True(tip.IsShown);
        var text = Assert.Single(ui.Draw().Commands, c => c.Text == "Hide the bar");
        // Below the button, inside the window, on its own dark box.
        var box = button.RectTransform.ScreenRect;
        Assert.True(text.Rect.Y >= box.YMax, $"{text.Rect} below {box}");
        Assert.Contains(ui.Draw().Commands, c => c.Kind == DrawKind.RoundedRect && c.Color == ui.World.UI.OverlayStyle.TooltipFill);
        // The text is read when it shows: it follows the language.
        language = "zh";
        Assert.Single(ui.Draw().Commands, c => c.Text == "隐藏工具栏");

        MouseAt(ui, new Vector2(900, 1800));
        Assert.False(tip.IsShown);
        Assert.DoesNotContain(ui.Draw().Commands, c => c.Text == "隐藏工具栏");

        // A press hides it and it does not come back while the mouse stays.
        MouseAt(ui, centre);
        MouseAt(ui, centre, seconds: Tooltip.DEFAULT_DELAY + 0.1f);
        Assert.True(tip.IsShown);
        MouseAt(ui, centre, held: true);
        MouseAt(ui, centre);
        Assert.False(tip.IsShown);
        MouseAt(ui, centre, seconds: Tooltip.DEFAULT_DELAY + 0.1f);
        Assert.False(tip.IsShown);
        Assert.Equal(["fold"], clicks);
    }

    [Fact]
    public void A_tooltip_at_the_window_bottom_shows_above_its_control()
    {
        using var ui = new UIKit(1080, 1920);
        var (button, _) = ui.ButtonElement("next", new Vector2(480, -900), new Vector2(100, 100));
        button.GameObject.AddComponent<Tooltip>().Text = "Next page";
        ui.Step();
        var centre = UIKit.CentreOf(button.GameObject);
        MouseAt(ui, centre);
        MouseAt(ui, centre, seconds: 1f);
        var text = Assert.Single(ui.Draw().Commands, c => c.Text == "Next page");
        var box = button.RectTransform.ScreenRect;
        Assert.True(text.Rect.YMax <= box.Y, $"{text.Rect} above {box}");
        Assert.True(text.Rect.XMax <= 1080f && text.Rect.X >= 0f, "inside the window: " + text.Rect);
    }

    /// <summary>A 600 x 800 view over a 600 x 3200 column (a quarter in view), with its scroll bar; a unit a pixel.</summary>
    static (UIKit ui, ScrollRect scroll, ScrollBar bar) List()
    {
        var ui = new UIKit(1080, 1920);
        var (scroll, content) = ui.ScrollColumn(3200, MovementType.Clamped);
        content.GameObject.AddComponent<Image>().RaycastTarget = false;
        var bar = ScrollBar.AddTo(scroll, Axis.Vertical, 20f);
        ui.Step();
        return (ui, scroll, bar);
    }

    static bool SameInk(Color a, Color b) => a.WithAlpha(1f) == b.WithAlpha(1f);

    static IEnumerable<DrawCommand> Thumbs(UIKit ui) =>
        ui.Draw().Commands.Where(c => c.Kind == DrawKind.RoundedRect && (SameInk(c.Color, ui.World.UI.OverlayStyle.ScrollThumb) || SameInk(c.Color, ui.World.UI.OverlayStyle.ScrollThumbActive)));

    [Fact]
    public void The_scroll_bar_shows_while_the_list_scrolls_or_is_hovered_and_fades_out_after()
    {
        var (ui, scroll, bar) = List();
        using var owned = ui;
        var outside = new Vector2(1000, 1800);
        MouseAt(ui, outside, seconds: ScrollBar.SHOW_SECONDS + 1f);
        MouseAt(ui, outside, seconds: 1f);
        Assert.Equal(0f, bar.Visibility);
        Assert.Empty(Thumbs(ui));
        // Hidden, it lets presses through to the list.
        Assert.NotSame(bar, ui.World.UI.Raycast(UIKit.CentreOf(bar.GameObject)));

        ui.Wheel(outside, 0f);
        scroll.ScrollByPage(1);
        for (int i = 0; i < 20; i++) MouseAt(ui, outside);
        Assert.Equal(1f, bar.Visibility);
        var thumb = Assert.Single(Thumbs(ui));
        // A quarter of the content in view: a thumb a quarter of the track long, moved down by the page.
        Assert.Equal(200f, thumb.Rect.Height, 1);
        Assert.True(thumb.Rect.Y > bar.RectTransform.ScreenRect.Y, "moved down from the top");

        for (int i = 0; i < 10; i++) MouseAt(ui, outside, seconds: 0.25f);
        Assert.Equal(0f, bar.Visibility);
        // Nothing to show: the bar costs a frame nothing until its view moves or is hovered.
        Assert.True(bar.IsAsleep);

        // Over the list, it shows again and stays while the mouse stays.
        var inside = UIKit.CentreOf(scroll.GameObject);
        for (int i = 0; i < 10; i++) MouseAt(ui, inside, seconds: 0.25f);
        Assert.Equal(1f, bar.Visibility);
        Assert.False(bar.IsAsleep);
        Assert.Same(bar, ui.World.UI.Raycast(UIKit.CentreOf(bar.GameObject)));
    }

    [Fact]
    public void Dragging_the_thumb_scrolls_and_a_press_on_the_track_moves_a_page()
    {
        var (ui, scroll, bar) = List();
        using var owned = ui;
        var content = scroll.Content!;
        var track = bar.RectTransform.WorldRect;
        var inside = UIKit.CentreOf(scroll.GameObject);
        for (int i = 0; i < 10; i++) MouseAt(ui, inside, seconds: 0.1f);

        // The thumb is the track's top quarter; dragging it half the track's free room down shows the middle.
        var grab = new Vector2(track.Center.X, track.YMax - 100f);
        MouseAt(ui, grab, held: true);
        for (int i = 1; i <= 10; i++) MouseAt(ui, grab - new Vector2(0, 30f * i), held: true);
        Assert.True(bar.IsDraggingThumb);
        Assert.Equal(1200f, content.AnchoredPosition.Y, 1);
        MouseAt(ui, grab - new Vector2(0, 300f));
        Assert.False(bar.IsDraggingThumb);
        Assert.Equal(1200f, content.AnchoredPosition.Y, 1);

        // Below the thumb (now at 300 to 500 from the top): a page down; above it, a page up.
        MouseAt(ui, new Vector2(track.Center.X, track.YMin + 50f), held: true);
        MouseAt(ui, new Vector2(track.Center.X, track.YMin + 50f));
        Assert.Equal(1200f + 800f * ScrollRect.PAGE_SHARE, content.AnchoredPosition.Y, 1);
        MouseAt(ui, new Vector2(track.Center.X, track.YMax - 20f), held: true);
        MouseAt(ui, new Vector2(track.Center.X, track.YMax - 20f));
        Assert.Equal(1200f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_list_that_fits_its_view_shows_no_bar()
    {
        var (ui, scroll, bar) = List();
        using var owned = ui;
        scroll.Content!.SizeDelta = new Vector2(0, 600);
        var inside = UIKit.CentreOf(scroll.GameObject);
        for (int i = 0; i < 10; i++) MouseAt(ui, inside, seconds: 0.1f);
        Assert.False(bar.Overflows);
        Assert.Empty(Thumbs(ui));
        Assert.NotSame(bar, ui.World.UI.Raycast(UIKit.CentreOf(bar.GameObject)));
    }
}
