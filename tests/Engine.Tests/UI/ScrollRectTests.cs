/*
 * Drives a ScrollRect through simulated fingers, wheel turns and frames, and checks where its
 * content ends up. Most tests call Build for a view over a taller column, then move it with Drag,
 * Wheel or Frame and read AnchoredPosition, Velocity or the normalized position. Y points up:
 * content resting at its top has Y 0, and Y grows as lower parts scroll into view, up to 1200 in
 * the Build column. A drag made with release: false stays held until Lift, so a test can look at
 * the state on both sides of the release. The kit belongs to the test, which disposes it.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 600 x 800 view over a 600 x 2000 column whose top is at the view's top.</summary>
    static (ScrollRect scroll, RectTransform content, List<Vector2> changes) Build(UIKit ui, MovementType movement)
    {
        // The scrollable range is the content's height less the view's: 2000 - 800 = 1200, the
        // limit the tests below count on.
        var (scroll, content) = ui.ScrollColumn(2000, movement);
        var changes = new List<Vector2>();
        // Subscribed before the first step, so reports made while the view settles land in the
        // list too.
        scroll.OnValueChanged.AddListener(changes.Add);
        ui.Step();
        return (scroll, content, changes);
    }

    [Fact]
    public void An_elastic_view_pulled_past_its_top_resists_and_springs_back_when_released()
    {
        using var ui = new UIKit(1080, 1920);
        var (scroll, content, changes) = Build(ui, MovementType.Elastic);
        var c = UIKit.CentreOf(scroll.GameObject);

        // 300 units down from the centre stays inside the view, whose half height is 400.
        ui.Drag(c, c - new Vector2(0, 300), release: false);
        float pulled = content.AnchoredPosition.Y;
        Assert.True(scroll.IsDragging);
        // Pulled down past the top: the content follows, but less than the finger moved.
        Assert.InRange(pulled, -290f, -50f);
        // Being pulled past the limit still counts as a move and is reported to listeners.
        Assert.NotEmpty(changes);

        ui.Lift();
        Assert.False(scroll.IsDragging);
        ui.Step(3);
        // Both ends matter: three frames must have moved the content at least a unit back, yet not
        // finished, so a jump straight to the limit fails here.
        Assert.InRange(content.AnchoredPosition.Y, pulled + 1f, -0.01f);   // on its way back
        ui.Step(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 0.5f);
        // The normalized position runs from 1 at the top to 0 at the bottom.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 0.01f);
    }

    [Fact]
    public void A_clamped_view_never_leaves_its_limits()
    {
        using var ui = new UIKit(1080, 1920);
        var (scroll, content, _) = Build(ui, MovementType.Clamped);
        var c = UIKit.CentreOf(scroll.GameObject);

        ui.Drag(c, c - new Vector2(0, 300), release: false);
        Assert.Equal(0f, content.AnchoredPosition.Y, 0.01f);
        ui.Lift();

        // Up by far more than the content's length: it stops with its bottom at the view's bottom.
        ui.Drag(c, c + new Vector2(0, 900), steps: 3);
        // Two drags of 900 ask for 1800 units, past the range of 1200, so it is the clamp that
        // stops the content and not the end of the gesture.
        ui.Drag(c, c + new Vector2(0, 900), steps: 3);
        ui.Step(60);
        Assert.Equal(1200f, content.AnchoredPosition.Y, 0.01f);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 0.001f);

        // A negative wheel turn scrolls down; at the bottom already, even a large one must change
        // nothing.
        ui.Wheel(c, -50);
        Assert.Equal(1200f, content.AnchoredPosition.Y, 0.01f);
        ui.Wheel(c, 2);   // wheel up shows what is above
        // Two wheel steps take 100 units off: 1200 - 100 = 1100.
        Assert.Equal(1100f, content.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void A_flick_coasts_on_and_slows_down_until_it_stops()
    {
        using var ui = new UIKit(1080, 1920);
        var (scroll, content, _) = Build(ui, MovementType.Elastic);
        // Starting 200 below the centre leaves room for the 300 unit stroke: it ends 100 above the
        // centre, still over the view.
        var c = UIKit.CentreOf(scroll.GameObject) - new Vector2(0, 200);

        ui.Drag(c, c + new Vector2(0, 300), steps: 5);
        float released = content.AnchoredPosition.Y;
        float speed = scroll.Velocity.Y;
        Assert.True(speed > 100f);
        ui.Step(10);
        Assert.True(content.AnchoredPosition.Y > released);
        Assert.True(scroll.Velocity.Y < speed);
        ui.Step(600);
        // Exactly zero, with no tolerance: the coasting has to end, not just become very slow.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // The coast only carries the content onwards, and once settled it lies no further than the
        // range's end at 1200, with a hundredth for rounding.
        Assert.InRange(content.AnchoredPosition.Y, released, 1200.01f);
    }

    /// <summary>
    /// Y is (1 - normalized) * 1200, so 0.5 gives 600 and 1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1200f)]
    [InlineData(0.5f, 600f)]
    [InlineData(1f, 0f)]
    public void The_normalized_position_maps_to_the_scrollable_range(float normalized, float expectedY)
    {
        using var ui = new UIKit(1080, 1920);
        var (scroll, content, changes) = Build(ui, MovementType.Clamped);
        scroll.VerticalNormalizedPosition = normalized;
        Assert.Equal(expectedY, content.AnchoredPosition.Y, 0.01f);
        Assert.Equal(normalized, scroll.VerticalNormalizedPosition, 0.001f);
        ui.Step();
        // At 1 the content is already at the top, so no report is counted on; indexing the last
        // entry of an empty list would throw.
        if (expectedY != 0f) Assert.Equal(normalized, changes[^1].Y, 0.001f);
    }

    /// <summary>
    /// Overrides two steps of the scroll view: it counts drag starts after the base has handled
    /// them, and drops content moves while Frozen is set.
    /// </summary>
    sealed class FrozenScrollRect : ScrollRect
    {
        public bool Frozen { get; set; }
        public int BeginDrags { get; private set; }

        public override void OnBeginDrag(PointerEventData eventData)
        {
            base.OnBeginDrag(eventData);
            BeginDrags++;
        }

        protected override void SetContentAnchoredPosition(Vector2 position)
        {
            // Leaving out the base call is the whole veto: the position asked for is discarded,
            // not kept for later.
            if (!Frozen) base.SetContentAnchoredPosition(position);
        }
    }

    [Fact]
    public void A_subclass_can_extend_the_drag_steps_and_veto_every_content_move()
    {
        using var ui = new UIKit(1080, 1920);
        var view = ui.ImageElement("view", Vector2.Zero, new Vector2(600, 800)).GameObject;
        var scroll = view.AddComponent<FrozenScrollRect>();
        var content = ui.World.CreateObject("content", view).RectTransform;
        content.SizeDelta = new Vector2(600, 2000);
        scroll.Content = content;
        ui.Step();
        // Taken after the first step, so placement done by that step is not mistaken for
        // scrolling.
        var start = content.AnchoredPosition;
        var c = UIKit.CentreOf(view);

        scroll.Frozen = true;
        ui.Drag(c, c + new Vector2(0, 200));
        // The frames after the release are covered as well, when inertia or a spring could still
        // move the content.
        ui.Step(30);
        Assert.Equal(start, content.AnchoredPosition);
        // The veto stops the movement only; the drag itself still began, and just once.
        Assert.Equal(1, scroll.BeginDrags);

        scroll.Frozen = false;
        ui.Drag(c, c + new Vector2(0, 200), release: false);
        Assert.NotEqual(start, content.AnchoredPosition);
    }

    [Fact]
    public void Only_the_finger_that_began_the_drag_moves_the_content()
    {
        using var ui = new UIKit(1080, 1920);
        // Unrestricted, so neither a clamp nor elastic resistance alters the distances and content
        // travel can be compared with finger travel exactly.
        var (scroll, content, _) = Build(ui, MovementType.Unrestricted);
        var c = UIKit.CentreOf(scroll.GameObject);
        // The first argument tells the fingers apart: A is 0 and B is 1, starting 100 units to the
        // right of A.
        TouchPoint A(float dy) => new(0, c + new Vector2(0, dy));
        TouchPoint B(float dy) => new(1, c + new Vector2(100, dy));

        ui.Frame(new InputState { Touches = { A(0) } });
        ui.Frame(new InputState { Touches = { A(50), B(0) } });
        ui.Frame(new InputState { Touches = { A(100), B(-200) } });
        // A has risen 100 while B fell 200; a result of exactly 100 shows that B adds nothing,
        // neither summed nor averaged in.
        Assert.Equal(100f, content.AnchoredPosition.Y, 0.01f);
        ui.Frame(new InputState { Touches = { A(100) } });   // the second finger lifts: the drag goes on
        Assert.True(scroll.IsDragging);
        ui.Frame(new InputState { Touches = { A(150) } });
        Assert.Equal(150f, content.AnchoredPosition.Y, 0.01f);
        ui.Lift();
        Assert.False(scroll.IsDragging);
    }

    [Fact]
    public void The_first_movement_after_a_release_is_reported_with_the_drag_already_over()
    {
        // A pull-to-refresh control decides on release from the value-changed report that follows it.
        using var ui = new UIKit(1080, 1920);
        var (scroll, content, _) = Build(ui, MovementType.Elastic);
        var reports = new List<(float y, bool dragging)>();
        // The drag flag is read inside the callback, since reading it after the frame would not
        // show what a listener sees at the moment of the report.
        scroll.OnValueChanged.AddListener(_ => reports.Add((content.AnchoredPosition.Y, scroll.IsDragging)));
        var c = UIKit.CentreOf(scroll.GameObject);

        ui.Drag(c, c - new Vector2(0, 600), steps: 6, release: false);
        Assert.All(reports, r => Assert.True(r.dragging));
        float held = content.AnchoredPosition.Y;
        Assert.True(held < -160f);                     // far enough for a refresh threshold of 150
        // Emptied so that the single report expected below can only come from the release.
        reports.Clear();
        ui.Lift();
        var first = Assert.Single(reports);
        Assert.False(first.dragging);
        Assert.NotEqual(held, first.y);                // the spring (with the drag's momentum) moves it
    }

    [Fact]
    public void Zoomed_content_scrolls_within_its_scaled_bounds()
    {
        using var ui = new UIKit(1080, 1920);
        var view = ui.ImageElement("view", Vector2.Zero, new Vector2(600, 800)).GameObject;
        var scroll = view.AddComponent<ScrollRect>();
        var content = ui.World.CreateObject("page", view).RectTransform;
        content.SizeDelta = new Vector2(600, 800);
        // Scaled by 2, the 600 x 800 page covers 1200 x 1600, which is 600 x 800 more than the
        // view. Centred, it can move 300 sideways and 400 up or down, and the drag of 900 on each
        // axis overshoots both.
        content.LocalScale = new Vector3(2, 2, 1);
        scroll.Content = content;
        scroll.MovementType = MovementType.Clamped;
        ui.Step();
        var c = UIKit.CentreOf(view);

        // Twice the view's size: it can move half its scaled size each way, and no further.
        ui.Drag(c, c + new Vector2(900, -900), steps: 6);
        Assert.Equal(300f, content.AnchoredPosition.X, 0.01f);
        Assert.Equal(-400f, content.AnchoredPosition.Y, 0.01f);

        // Elastic before the scale changes, so the return to the centre is left to the spring. At
        // scale 1 the page just fills the view and 0 is its only resting place.
        scroll.MovementType = MovementType.Elastic;
        content.LocalScale = Vector3.One;             // zoomed back out while off-centre
        ui.Step(60);
        Assert.Equal(0f, content.AnchoredPosition.X, 0.5f);
        Assert.Equal(0f, content.AnchoredPosition.Y, 0.5f);
    }

    [Fact]
    public void A_drag_held_still_in_a_window_that_draws_on_change_lets_go_without_a_fling()
    {
        using var ui = new UIKit(1080, 1920);
        var (scroll, content, _) = Build(ui, MovementType.Elastic);
        var host = ui.Host;
        var c = UIKit.CentreOf(scroll.GameObject);
        // A quick drag upwards, one touch a frame, then the finger held where it is.
        for (int i = 0; i <= 10; i++)
        {
            // Each feed moves the finger 30 units and is followed by 1/120 of a second, so it
            // travels at about 3600 units a second: plenty for a fling if that speed outlived the
            // hold.
            host.Feed(new InputState { Touches = { new TouchPoint(0, c + new Vector2(0, 30 * i)) } });
            host.RunFor(1.0 / 120);
        }
        // A second with no new input, in which the speed of the quick drag has to die away while
        // the finger is still down.
        host.RunFor(1.0);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Equal(0, host.RunFor(1.0)); // held still: nothing asks any more
        float heldAt = content.AnchoredPosition.Y;

        // An input state without touches is the finger lifting.
        host.Feed(new InputState());
        host.RunFor(2.0);
        // The content was dragged about 300 up, well within the range of 1200, so no spring is due
        // either and any real movement here would be a fling.
        Assert.InRange(content.AnchoredPosition.Y - heldAt, -1f, 1f);
        // After the release the window has to come to rest again, with nothing left running.
        Assert.Equal(0, host.RunFor(2.0));
    }
}
