/*
 * Drives the event system with made-up touches and mouse states and checks which handlers run, in
 * what order, and which state the buttons show. Each test builds elements through a UIKit, runs a
 * frame with Step so that they have their places, and then sends input with helpers such as Tap,
 * Touch, Lift and Wheel or with a whole InputState. Buttons add their name to a list of clicks,
 * which tests often share to see the order across several buttons. The Recorder and ClickCounter
 * components note the raw events instead.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class PointerEventTests
{
    [Fact]
    public void A_tap_clicks_the_button_under_it_through_the_canvas_scale()
    {
        using var ui = new UIKit(540, 960); // half the reference resolution
        var (button, clicks) = ui.ButtonElement("ok", new Vector2(0, 0), new Vector2(200, 100));
        ui.Step();

        // 200 x 100 UI units at scale 0.5 is 100 x 50 pixels around the window's centre.
        Assert.Equal(new RectF(220, 455, 100, 50), button.RectTransform.WorldRect);
        // The button spans 220 to 320 across, so the first tap is 5 pixels inside its right edge
        // and the second 5 pixels outside. If the scale were ignored, it would reach 370 and both
        // would click.
        ui.Tap(new Vector2(315, 478));
        ui.Tap(new Vector2(325, 478));
        Assert.Equal(["ok"], clicks);
    }

    [Fact]
    public void The_topmost_element_takes_the_hit_and_a_press_on_a_child_bubbles_to_the_button()
    {
        using var ui = new UIKit();
        var clicks = new List<string>();
        ui.ButtonElement("below", Vector2.Zero, new Vector2(400, 400), clicks: clicks);
        // The later sibling lies on top. At half scale it reaches 50 pixels from the centre and
        // the one below reaches 100, so a tap 80 pixels to the right meets only the lower button.
        var (top, _) = ui.ButtonElement("above", Vector2.Zero, new Vector2(200, 200), clicks: clicks);
        var icon = ui.ImageElement("icon", Vector2.Zero, new Vector2(50, 50), top.GameObject);
        ui.Step();

        ui.Tap(UIKit.CentreOf(icon.GameObject));       // on the icon inside "above"
        ui.Tap(new Vector2(270 + 80, 480));             // on "below" only (outside "above")
        Assert.Equal(["above", "below"], clicks);
    }

    /// <summary>
    /// Each case gives a label, the group's settings and the clicks expected from one tap on the
    /// panel's button. The two switches are separate: without BlocksRaycasts the tap reaches the
    /// backdrop, while without Interactable the panel still catches it and nobody is clicked. Alpha
    /// has no say in hits.
    /// </summary>
    public static TheoryData<string, Action<CanvasGroup>, string[]> GroupCases => new()
    {
        { "default group", g => { }, ["panel"] },
        { "hits pass through", g => g.BlocksRaycasts = false, ["backdrop"] },
        { "no input: caught, not clicked", g => g.Interactable = false, Array.Empty<string>() },
        { "invisible still catches", g => g.Alpha = 0f, ["panel"] },
        { "closed panel", g => { g.Interactable = false; g.BlocksRaycasts = false; }, ["backdrop"] },
    };

    [Theory]
    [MemberData(nameof(GroupCases))]
    public void Input_groups_decide_whether_a_panel_catches_and_reacts(string _, Action<CanvasGroup> setUp, string[] expected)
    {
        using var ui = new UIKit();
        var clicks = new List<string>();
        ui.ButtonElement("backdrop", Vector2.Zero, new Vector2(1000, 1000), clicks: clicks);
        // The panel's root has no graphic, so only the button inside it can catch the tap.
        var panel = ui.Element("panelRoot", Vector2.Zero, new Vector2(600, 600));
        var group = panel.AddComponent<CanvasGroup>();
        setUp(group);
        var (button, _) = ui.ButtonElement("panel", Vector2.Zero, new Vector2(300, 300), panel, clicks);
        ui.Step();

        ui.Tap(UIKit.CentreOf(button.GameObject));
        Assert.Equal(expected, clicks);
        // The button's state follows Interactable alone; a group that merely lets hits through
        // leaves it Normal.
        Assert.Equal(group.Interactable ? SelectionState.Normal : SelectionState.Disabled, button.CurrentState);
    }

    [Fact]
    public void A_group_that_ignores_its_parents_brings_input_back_inside_a_closed_panel()
    {
        using var ui = new UIKit();
        var panel = ui.Element("panel", Vector2.Zero, new Vector2(600, 600));
        // Either switch on the outer group would be enough to stop the click, so the inner group
        // has to cancel both for the button to react.
        var closed = panel.AddComponent<CanvasGroup>();
        closed.Interactable = false;
        closed.BlocksRaycasts = false;
        var island = ui.Element("island", Vector2.Zero, new Vector2(300, 300), panel);
        island.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        var (button, clicks) = ui.ButtonElement("inner", Vector2.Zero, new Vector2(200, 200), island);
        ui.Step();

        ui.Tap(UIKit.CentreOf(button.GameObject));
        Assert.Equal(["inner"], clicks);
    }

    [Fact]
    public void Inactive_elements_and_switched_off_buttons_do_not_react()
    {
        using var ui = new UIKit();
        var (hidden, clicks) = ui.ButtonElement("hidden", Vector2.Zero, new Vector2(200, 200));
        var (off, _) = ui.ButtonElement("off", new Vector2(0, 400), new Vector2(200, 200), clicks: clicks);
        // The two buttons are off in different ways: one object is inactive, the other is active
        // but not interactable, which shows as the Disabled state.
        hidden.GameObject.SetActive(false);
        off.Interactable = false;
        ui.Step();

        ui.Tap(new Vector2(270, 480));
        ui.Tap(UIKit.CentreOf(off.GameObject));
        Assert.Empty(clicks);
        Assert.Equal(SelectionState.Disabled, off.CurrentState);
        // Nothing else lies at the centre, so an empty answer shows that the inactive button is
        // not hit at all, rather than hit and ignored.
        Assert.Null(ui.World.UI.Raycast(new Vector2(270, 480)));
    }

    /// <summary>
    /// Notes the events in the order they arrive. Since it handles both presses and drags, an
    /// element carrying it keeps its own drag, while one placed on a parent shows what bubbles up
    /// from the children.
    /// </summary>
    sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public List<string> Events { get; } = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
        public void OnScroll(PointerEventData e) => Events.Add("scroll " + e.ScrollDelta.Y);
    }

    [Fact]
    public void A_drag_starts_past_the_threshold_and_a_dragged_press_is_no_click()
    {
        using var ui = new UIKit();
        var target = ui.ImageElement("target", Vector2.Zero, new Vector2(600, 600)).GameObject;
        var rec = target.AddComponent<Recorder>();
        ui.Step();
        var c = UIKit.CentreOf(target);

        ui.Touch(c);
        ui.Touch(c + new Vector2(5, 0));   // under the 10 px threshold
        ui.Lift();
        Assert.Equal(["down", "up", "click"], rec.Events);

        // Drops the first press, so that the next check sees one gesture only.
        rec.Events.Clear();
        ui.Touch(c);
        // The first move of 30 pixels passes the threshold and raises both begin and drag in the
        // same frame; the second move adds only a drag.
        ui.Touch(c + new Vector2(30, 0));
        ui.Touch(c + new Vector2(60, 0));
        ui.Lift();
        // The element handles its own drag, so the press still ends in a click when released over it.
        Assert.Equal(["down", "begin", "drag", "drag", "up", "click", "end"], rec.Events);
    }

    [Fact]
    public void A_drag_handed_to_a_parent_ends_the_button_press_without_a_click()
    {
        using var ui = new UIKit();
        var list = ui.ImageElement("list", Vector2.Zero, new Vector2(800, 800)).GameObject;
        var rec = list.AddComponent<Recorder>();
        // The button handles presses but not drags, so a press stays with it while a drag goes on
        // to the list behind it.
        var (button, clicks) = ui.ButtonElement("card", Vector2.Zero, new Vector2(400, 200), list);
        ui.Step();
        var c = UIKit.CentreOf(button.GameObject);

        ui.Touch(c);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        ui.Touch(c + new Vector2(0, 40));
        // Returns to the starting point, so the release happens over the button. The missing click
        // therefore comes from the drag, not from where the finger was lifted.
        ui.Touch(c);
        ui.Lift();
        Assert.Empty(clicks);
        // There is no down or up here because the press went to the button. The move out gives
        // begin and the first drag, the move back the second, and the lift gives end.
        Assert.Equal(["begin", "drag", "drag", "end"], rec.Events);
        Assert.Equal(SelectionState.Normal, button.CurrentState);
    }

    [Fact]
    public void Wheel_events_go_to_the_scroll_handler_under_the_mouse()
    {
        using var ui = new UIKit();
        var left = ui.ImageElement("left", new Vector2(-300, 0), new Vector2(400, 400)).GameObject.AddComponent<Recorder>();
        var right = ui.ImageElement("right", new Vector2(300, 0), new Vector2(400, 400)).GameObject.AddComponent<Recorder>();
        ui.Step();

        ui.Wheel(UIKit.CentreOf(right.GameObject), 2);
        // A wheel that has not turned must raise no event, so the list below holds a single entry.
        ui.Wheel(UIKit.CentreOf(right.GameObject), 0);
        Assert.Empty(left.Events);
        Assert.Equal(["scroll 2"], right.Events);
    }

    [Fact]
    public void Mouse_clicks_work_like_taps_and_two_fingers_are_two_pointers()
    {
        using var ui = new UIKit();
        var clicks = new List<string>();
        var (a, _) = ui.ButtonElement("a", new Vector2(-300, 0), new Vector2(200, 200), clicks: clicks);
        var (b, _) = ui.ButtonElement("b", new Vector2(300, 0), new Vector2(200, 200), clicks: clicks);
        ui.Step();

        ui.MouseUp(UIKit.CentreOf(b.GameObject));      // hovering
        Assert.Equal(SelectionState.Highlighted, b.CurrentState);
        // Moving to the other button in the same frame as the press has to take the highlight off
        // the one left behind.
        ui.MouseDown(UIKit.CentreOf(a.GameObject));
        Assert.Equal(SelectionState.Normal, b.CurrentState);
        Assert.Equal(SelectionState.Pressed, a.CurrentState);
        ui.MouseUp(UIKit.CentreOf(a.GameObject));
        // Both fingers go down in one frame. The next frame lists only finger 0, which counts as
        // lifting finger 1, so "b" is clicked first and "a" follows on the final lift.
        ui.Frame(new InputState { Touches = { new TouchPoint(0, UIKit.CentreOf(a.GameObject)), new TouchPoint(1, UIKit.CentreOf(b.GameObject)) } });
        ui.Frame(new InputState { Touches = { new TouchPoint(0, UIKit.CentreOf(a.GameObject)) } });
        ui.Lift();
        Assert.Equal(["a", "b", "a"], clicks);
    }

    [Fact]
    public void A_press_inside_a_group_without_input_skips_its_handlers_and_bubbles_past_them()
    {
        using var ui = new UIKit();
        var list = ui.ImageElement("list", Vector2.Zero, new Vector2(800, 800)).GameObject;
        var listEvents = list.AddComponent<Recorder>();
        var card = ui.ImageElement("card", Vector2.Zero, new Vector2(400, 400), list).GameObject;
        var cardEvents = card.AddComponent<Recorder>();
        // The group still blocks, so the card's graphic takes the hit and only its handlers are
        // passed over. The press then bubbles to the list, which lies outside the group.
        card.AddComponent<CanvasGroup>().Interactable = false;
        ui.Step();

        ui.Tap(UIKit.CentreOf(card));
        Assert.Empty(cardEvents.Events);
        Assert.Equal(["down", "up", "click"], listEvents.Events);
    }

    [Fact]
    public void Labels_let_hits_through_unless_they_are_the_button()
    {
        using var ui = new UIKit();
        var (button, clicks) = ui.ButtonElement("under", Vector2.Zero, new Vector2(400, 400));
        // The caption comes later than the button and covers its centre, so it would swallow the
        // tap if plain text caught hits.
        ui.Element("caption", Vector2.Zero, new Vector2(400, 100)).AddComponent<Text>().Content = "Read";
        var link = ui.Element("link", new Vector2(0, 500), new Vector2(300, 80));
        link.AddComponent<Text>().Content = "Visit the site";
        // A button on the same object as the text makes that text catch hits, with no other
        // graphic behind it.
        link.AddComponent<Button>().OnClick.AddListener(() => clicks.Add("link"));
        ui.Step();

        ui.Tap(UIKit.CentreOf(button.GameObject));   // through the sibling caption drawn on top
        ui.Tap(UIKit.CentreOf(link));
        Assert.Equal(["under", "link"], clicks);
    }

    /// <summary>
    /// Keeps the click count carried by each click event, to tell a repeated click from a new first
    /// one.
    /// </summary>
    sealed class ClickCounter : Component, IPointerClickHandler
    {
        public List<int> Counts { get; } = new();
        public void OnPointerClick(PointerEventData e) => Counts.Add(e.ClickCount);
    }

    [Fact]
    public void A_tap_within_one_frame_counts_and_quick_repeats_count_up()
    {
        using var ui = new UIKit();
        var target = ui.ImageElement("t", Vector2.Zero, new Vector2(400, 400)).GameObject;
        var counter = target.AddComponent<ClickCounter>();
        ui.Step();
        var c = UIKit.CentreOf(target);

        // The touch is first seen with its phase already Ended, so the press and the release must
        // both come out of this single frame. It counts as click 1, the tap shortly after as click
        // 2, and the one after the pause starts again at 1.
        ui.Frame(new InputState { Touches = { new TouchPoint(0, c, TouchPhase.Ended) } });  // began and ended in one frame
        ui.Step();
        ui.Tap(c);
        ui.Step(60);                                   // a second later: a new first click
        ui.Tap(c);
        Assert.Equal([1, 2, 1], counter.Counts);
    }
}
