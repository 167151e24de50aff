/*
 * Exercises keyboard focus through a headless UIKit: Screen builds a bar over a grid, List builds
 * a scrolling column, and the tests send keys and read back the focus, the clicks, the draw
 * commands or the scroll offset. Keys turns a set of keys into two frames of input. Layout has to
 * run before places mean anything, so both builders end with a Step. Positions are offsets from
 * the parent's centre with Y growing upwards, so the bar at y 800 lies above the grid at 0.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class KeyboardFocusTests
{
    /// <summary>
    /// Sends the given keys as one press in one frame, followed by a frame with no input. Held
    /// modifiers exist only in the first frame, so one call does not leak Shift or Ctrl into the
    /// next.
    /// </summary>
    static void Keys(UIKit ui, params Key[] inKeys)
    {
        var state = new InputState();
        foreach (var k in inKeys)
        {
            // Modifiers are held through the press; the other keys go down and up within the frame.
            if (k is Key.LeftShift or Key.LeftControl) state.KeysHeld.Add(k);
            state.KeysPressed.Add(k);
            if (k is not (Key.LeftShift or Key.LeftControl)) state.KeysReleased.Add(k);
        }
        ui.Frame(state);
        ui.Frame(new InputState());
    }

    static string? Focused(UIKit ui) => ui.World.UI.Focus.Focused?.GameObject.Name;

    /// <summary>A bar of two buttons over a 2 x 2 grid of buttons (a layout group), in a 1080 x 1920 window (a unit a pixel).</summary>
    static (UIKit ui, List<string> clicks, Dictionary<string, Button> buttons) Screen()
    {
        var ui = new UIKit(1080, 1920);
        var clicks = new List<string>();
        var buttons = new Dictionary<string, Button>();
        // Built out of reading order on purpose: the order comes from the places, not the tree.
        buttons["bar right"] = ui.ButtonElement("bar right", new Vector2(300, 800), new Vector2(200, 100), clicks: clicks).button;
        buttons["bar left"] = ui.ButtonElement("bar left", new Vector2(-300, 800), new Vector2(200, 100), clicks: clicks).button;
        var grid = ui.Element("grid", new Vector2(0, 0), new Vector2(600, 600));
        var layout = grid.AddComponent<GridLayoutGroup>();
        // Cells of 300 in a 600 wide grid make two columns: a and b on top, c and d below. The
        // buttons are created at zero because the group places them.
        layout.CellSize = new Vector2(300, 300);
        foreach (var name in new[] { "a", "b", "c", "d" })
            buttons[name] = ui.ButtonElement(name, Vector2.Zero, new Vector2(300, 300), grid, clicks).button;
        // Runs the layout. Until then the four grid buttons still share the place they were
        // created at.
        ui.Step();
        return (ui, clicks, buttons);
    }

    [Fact]
    public void Tab_walks_the_controls_in_reading_order_and_back_with_shift_wrapping_round()
    {
        var (ui, _, _) = Screen();
        // A deconstructed tuple cannot be declared with using, so a second variable takes over the
        // disposal.
        using var owned = ui;
        var forward = new List<string?>();
        // There are six stops, so the seventh Tab shows the wrap back to "bar left". The first Tab
        // starts with nothing focused and lands on the first stop.
        for (int i = 0; i < 7; i++)
        {
            Keys(ui, Key.Tab);
            forward.Add(Focused(ui));
        }
        Assert.Equal(["bar left", "bar right", "a", "b", "c", "d", "bar left"], forward);
        // The focus is on the first stop here, so one step back wraps to the last one, d.
        Keys(ui, Key.LeftShift, Key.Tab);
        Assert.Equal("d", Focused(ui));
        Keys(ui, Key.LeftShift, Key.Tab);
        Assert.Equal("c", Focused(ui));
    }

    [Fact]
    public void A_button_floating_over_a_bar_takes_its_place_among_the_bar_buttons()
    {
        using var ui = new UIKit(1080, 1920);
        var bar = ui.ImageElement("bar", new Vector2(0, -800), new Vector2(900, 160)).GameObject;
        ui.ButtonElement("previous", new Vector2(-350, 0), new Vector2(120, 120), bar);
        ui.ButtonElement("slider", new Vector2(-200, 0), new Vector2(120, 120), bar);
        ui.ButtonElement("next", new Vector2(350, 0), new Vector2(120, 120), bar);
        // Not a child of the bar: laid over it, beside the next button.
        ui.ButtonElement("fold", new Vector2(200, -800), new Vector2(112, 112));
        ui.Step();
        // The bar is centred at x 0, so its children's offsets compare directly with the canvas
        // position of "fold": -350, -200, 200, 350. "fold" is 112 high against 120, which puts its
        // top 4 units lower, yet it must count as part of the same row.
        Assert.Equal(["previous", "slider", "fold", "next"], ui.World.UI.Focus.FocusOrder().Select(s => s.GameObject.Name));
    }

    [Fact]
    public void Covered_switched_off_disabled_and_passed_over_controls_are_not_stops()
    {
        var (ui, _, buttons) = Screen();
        using var owned = ui;
        // Each button is taken out in a different way: a cannot be used, b is passed over by
        // navigation, c is inactive, and "bar right" gets covered below. That leaves only "bar
        // left" and d.
        buttons["a"].Interactable = false;
        buttons["b"].Navigable = false;
        buttons["c"].GameObject.SetActive(false);
        // A layer over the bar's right button that catches the pointer.
        ui.ImageElement("cover", new Vector2(300, 800), new Vector2(400, 300));
        // The cover spans x 100 to 500 and y 650 to 950. It hides "bar right" (200 to 400) but
        // reaches neither "bar left" nor the grid, whose top is at 300.
        ui.Step();

        var order = ui.World.UI.Focus.FocusOrder().Select(s => s.GameObject.Name);
        Assert.Equal(["bar left", "d"], order);
    }

    [Theory]
    [InlineData("a", Key.Right, "b")]
    [InlineData("a", Key.Down, "c")]
    [InlineData("d", Key.Up, "b")]
    [InlineData("d", Key.Left, "c")]
    // Nothing further in the grid that way: the focus stays (the bar is outside every list of the grid).
    [InlineData("b", Key.Right, "b")]
    [InlineData("a", Key.Up, "a")]
    public void Arrows_move_to_the_nearest_control_of_the_grid_in_their_direction(string inFrom, Key inKey, string inTo)
    {
        var (ui, _, buttons) = Screen();
        using var owned = ui;
        // Sets the starting point directly, so the result depends on the one arrow key and not on
        // the Tab order.
        ui.World.UI.Focus.SetFocus(buttons[inFrom]);
        Keys(ui, inKey);
        Assert.Equal(inTo, Focused(ui));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_and_space_press_the_focused_control_and_a_pointer_press_takes_the_focus_away(Key inKey)
    {
        var (ui, clicks, buttons) = Screen();
        using var owned = ui;
        // With nothing focused the key must not press anything. This also shows that the later
        // click comes from the focus.
        Keys(ui, inKey);
        Assert.Empty(clicks);
        ui.World.UI.Focus.SetFocus(buttons["c"]);
        Keys(ui, inKey);
        Assert.Equal(["c"], clicks);
        // Held Ctrl makes it a shortcut of the screen's, not an activation.
        Keys(ui, Key.LeftControl, inKey);
        Assert.Equal(["c"], clicks);

        ui.Tap(UIKit.CentreOf(buttons["bar left"].GameObject));
        // The tap both clicks "bar left" and clears the focus; it does not move the focus to the
        // tapped button.
        Assert.Null(ui.World.UI.Focus.Focused);
        Assert.Equal(["c", "bar left"], clicks);
    }

    [Fact]
    public void The_focus_ring_is_drawn_round_the_focused_control_only()
    {
        var (ui, _, buttons) = Screen();
        using var owned = ui;
        // No polyline is drawn before a control has the focus, so the single one found later can
        // be taken as the ring.
        Assert.DoesNotContain(ui.Draw().Commands, c => c.Kind == DrawKind.Polyline);

        ui.World.UI.Focus.SetFocus(buttons["b"]);
        var ring = Assert.Single(ui.Draw().Commands, c => c.Kind == DrawKind.Polyline);
        Assert.Equal(ui.World.UI.OverlayStyle.FocusRing, ring.Color);
        var box = buttons["b"].RectTransform.ScreenRect;
        // Closed, just outside the control on every side.
        Assert.Equal(ring.Points![0], ring.Points[^1]);
        Assert.All(ring.Points, p => Assert.False(box.Contains(p)));
        // Together with the check that no point lies inside the box, this puts the ring at most 10
        // pixels outside the control at the two sides measured, the lowest X and the highest Y.
        Assert.InRange(ring.Points.Min(p => p.X), box.X - 10f, box.X);
        Assert.InRange(ring.Points.Max(p => p.Y), box.YMax, box.YMax + 10f);
        // The focused control shows its hover tint too.
        Assert.Equal(SelectionState.Highlighted, buttons["b"].CurrentState);
    }

    /// <summary>A 600 x 800 view over a column of 20 buttons 200 high (4,000 units), its top at the view's top.</summary>
    static (UIKit ui, ScrollRect scroll, List<Button> rows) List()
    {
        var ui = new UIKit(1080, 1920);
        var (scroll, content) = ui.ScrollColumn(4000, MovementType.Clamped);
        var rows = new List<Button>();
        for (int i = 0; i < 20; i++)
        {
            var row = ui.ButtonElement("row " + i, Vector2.Zero, new Vector2(0, 200), content.GameObject).button;
            var rt = row.RectTransform;
            // Both anchors lie on the top edge and span the full width, so a SizeDelta of (0, 200)
            // means as wide as the content and 200 high.
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.SizeDelta = new Vector2(0, 200);
            // Row i starts 200 * i below the top of the content; row 5, for instance, covers 1,000
            // to 1,200. The scroll figures in the tests rest on this.
            rt.AnchoredPosition = new Vector2(0, -200 * i);
            rows.Add(row);
        }
        ui.Step();
        return (ui, scroll, rows);
    }

    [Fact]
    public void Page_keys_home_and_end_scroll_the_list_and_a_focused_row_out_of_view_is_scrolled_in()
    {
        var (ui, scroll, rows) = List();
        using var owned = ui;
        var content = scroll.Content!;
        // Nothing has the focus yet, so the page keys must find the list without it.
        Keys(ui, Key.PageDown);
        Assert.Equal(800 * ScrollRect.PAGE_SHARE, content.AnchoredPosition.Y, 1);
        Keys(ui, Key.End);
        // The furthest offset is the content less the view, 4,000 - 800 = 3,200. PageDown from
        // there stays put because the movement is clamped.
        Assert.Equal(3200f, content.AnchoredPosition.Y, 1);
        Keys(ui, Key.PageDown);
        Assert.Equal(3200f, content.AnchoredPosition.Y, 1);
        Keys(ui, Key.PageUp);
        Assert.Equal(3200f - 800 * ScrollRect.PAGE_SHARE, content.AnchoredPosition.Y, 1);
        Keys(ui, Key.Home);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);

        // The rows below the view are stops too, and reaching one brings it into view.
        var order = ui.World.UI.Focus.FocusOrder();
        // The view shows only four rows at a time, but all 20 are stops. Being scrolled out of
        // view is not the same as being covered.
        Assert.Equal(rows, order);
        // Row 3 covers 600 to 800 and just fits in the unscrolled view, so the scrolling that
        // follows comes from the two Down keys alone.
        ui.World.UI.Focus.SetFocus(rows[3]);
        Keys(ui, Key.Down);
        Keys(ui, Key.Down);
        Assert.Same(rows[5], ui.World.UI.Focus.Focused);
        var view = scroll.ViewRect.WorldRect;
        var row = rows[5].RectTransform.WorldRect;
        Assert.True(row.YMin >= view.YMin - 0.5f && row.YMax <= view.YMax + 0.5f, $"{row} inside {view}");
        // Only as far as needed: row 5 ends at 1,200 and the view is 800 high, so an offset of 400
        // puts the row at the bottom edge.
        Assert.Equal(400f, content.AnchoredPosition.Y, 1);
        // Home scrolls the list that holds the focus.
        Keys(ui, Key.Home);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_control_pressed_from_the_keyboard_that_its_list_then_moves_out_of_view_is_brought_back()
    {
        var (ui, scroll, rows) = List();
        using var owned = ui;
        // Pressing row 2 grows the rows above it, as a list laid out anew after a press does.
        rows[2].OnClick.AddListener(() =>
        {
            // The sum is -400 for each i, so rows 0 to 2 all move down by 400. Row 2 goes from 400
            // to 800 below the top, just past the end of the 800 high view, while the later rows
            // stay where they were.
            for (int i = 0; i <= 2; i++) rows[i].RectTransform.AnchoredPosition += new Vector2(0, -400 * (i + 1) + 400 * i);
        });
        ui.World.UI.Focus.SetFocus(rows[2]);
        ui.Step();
        Keys(ui, Key.Enter);
        ui.Step(3);
        var view = scroll.ViewRect.WorldRect;
        var row = rows[2].RectTransform.WorldRect;
        // Half a unit of slack allows for rounding in the scroll position.
        Assert.True(row.YMin >= view.YMin - 0.5f && row.YMax <= view.YMax + 0.5f, $"{row} inside {view}");
        // Later moves are the user's: the wheel scrolls the focused row away and it stays away.
        ui.Step(40);
        scroll.ScrollToEnd(true);
        ui.Step(3);
        // At 3,200 the view shows 3,200 to 4,000 while the focused row 2 lies at 800 to 1,000. The
        // offset holding over three frames shows that the focus no longer pulls the list back.
        Assert.Equal(3200f, scroll.Content!.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_view_that_gives_the_page_keys_another_meaning_is_not_scrolled_by_them()
    {
        var (ui, scroll, _) = List();
        using var owned = ui;
        scroll.KeyboardScrolling = false;
        Keys(ui, Key.PageDown);
        Keys(ui, Key.End);
        // Both keys would have moved the content, End all the way to 3,200, so zero shows that
        // neither was taken.
        Assert.Equal(0f, scroll.Content!.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void An_input_field_keeps_its_keys_while_edited_but_tab_moves_on()
    {
        using var ui = new UIKit(1080, 1920);
        var (before, _) = ui.ButtonElement("before", new Vector2(0, 400), new Vector2(400, 100));
        var fieldObject = ui.ImageElement("field", new Vector2(0, 0), new Vector2(400, 100)).GameObject;
        var label = ui.World.CreateObject("label", fieldObject);
        label.RectTransform.Stretch();
        var field = fieldObject.AddComponent<InputField>();
        field.TextComponent = label.AddComponent<Text>();
        ui.Step();

        ui.World.UI.Focus.SetFocus(before);
        Keys(ui, Key.Tab);
        Assert.Same(field, ui.World.UI.Focus.Focused);
        // Focus and editing are separate states. Reaching the field by Tab starts editing as well,
        // with no Enter needed.
        Assert.True(field.IsFocused);
        // Space would press a focused button. In a field being edited it belongs to the text, so
        // the field must stay in editing.
        ui.Frame(new InputState { TypedText = "ab", KeysPressed = { Key.Space }, KeysReleased = { Key.Space } });
        Assert.True(field.IsFocused);
        Keys(ui, Key.Tab);
        // The screen has two stops, so Tab from the field wraps round to the button, and leaving
        // the field ends its editing.
        Assert.Same(before, ui.World.UI.Focus.Focused);
        Assert.False(field.IsFocused);
        Assert.Equal(CursorShape.Text, field.Cursor);
    }
}
