/*
 * Feeds pointer events, keyboard states and touches to InputMapper and checks the input state it
 * returns for each frame. PointerFrames gathers the events and closes them into one frame, which
 * the mapper then reads together with the keys; both carry state between frames, so tests that
 * span several frames keep using the same instances. Window coordinates grow downwards and the
 * mapper's results grow upwards, hence the flipped y values throughout. The later tests pass the
 * result on to a headless world with Feed and Step, to see that presses, clicks and keys arrive
 * there exactly once.
 */
using System.Numerics;
using Desktop.Input;
using Engine;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace Desktop.Tests;

public class InputMapperTests
{
    static readonly Vector2 s_window = new(540, 960);
    static readonly TouchCollection s_noTouches = new([]);

    /// <summary>The pointer of the next frame after the given events (a fresh pointer when none is given).</summary>
    static PointerFrame Frame(PointerFrames inFrames, params PointerEvent[] inEvents)
    {
        foreach (var e in inEvents) inFrames.Add(e);
        return inFrames.NextFrame();
    }

    /// <summary>
    /// Builds a fresh PointerFrames on every call, so nothing held in an earlier call carries over;
    /// use Frame with a shared instance where a press must last.
    /// </summary>
    static PointerFrame At(int x, int y, bool left = false) =>
        Frame(new PointerFrames(), left ? [PointerEvent.Motion(x, y), PointerEvent.Press(0, x, y)] : [PointerEvent.Motion(x, y)]);

    [Fact]
    public void The_mouse_is_the_pointer_and_while_pressed_the_first_finger_in_y_up_pixels()
    {
        var mapper = new InputMapper();
        var pointer = new PointerFrames();
        var up = mapper.Read(Frame(pointer, PointerEvent.Motion(100, 200)), new KeyboardState(), s_noTouches, s_window);
        // The window is 960 high, so 200 from the top becomes 960 - 200 = 760 from the bottom.
        Assert.Equal(new Vector2(100, 760), up.MousePosition);
        Assert.Empty(up.Touches);

        var down = mapper.Read(Frame(pointer, PointerEvent.Press(0, 100, 200)), new KeyboardState(), s_noTouches, s_window);
        Assert.True(down.MouseButtons[0]);
        Assert.Equal([new TouchPoint(0, new Vector2(100, 760))], down.Touches);
    }

    [Fact]
    public void Ctrl_while_dragging_adds_a_second_finger_mirrored_around_the_centre()
    {
        var state = new InputMapper().Read(At(170, 380, left: true), new KeyboardState(Keys.LeftControl), s_noTouches, s_window);
        Assert.Equal(2, state.Touches.Count);
        var (a, b) = (state.Touches[0].Position, state.Touches[1].Position);
        // The press at (170, 380) becomes (170, 580) with y up. The centre is (270, 480), so the
        // mirrored finger lies at (370, 380) and the midpoint of the two is the centre again.
        Assert.Equal(s_window / 2, (a + b) / 2);
        Assert.Equal(1, state.Touches[1].FingerId);
    }

    [Theory]
    // Turned (x right, y away), Shift held: the scroll handed out in all (x positive shows the left), the axis at once.
    [InlineData(0f, 2f, false, 0f, 2f, 0.2f)]
    [InlineData(0f, -0.25f, false, 0f, -0.25f, -0.025f)] // a precise wheel's quarter notch
    [InlineData(1f, 0f, false, -1f, 0f, 0f)]             // tilted right: what is to the right comes into view
    [InlineData(0f, -1f, true, -1f, 0f, 0f)]             // Shift turns it sideways and leaves the zoom alone
    public void The_wheel_scrolls_its_notches_eased_over_a_few_frames_and_gives_the_axis_a_tenth_at_once(
        float inX, float inY, bool inShift, float outScrollX, float outScrollY, float outAxis)
    {
        var mapper = new InputMapper();
        var pointer = new PointerFrames();
        var keys = inShift ? new KeyboardState(Keys.LeftShift) : new KeyboardState();
        // The frame time is passed in, so the easing advances by the same sixtieth of a second on
        // every run.
        var first = mapper.Read(Frame(pointer, PointerEvent.Wheel(inX, inY)), keys, s_noTouches, s_window, 1f / 60f);
        Assert.Equal(outAxis, first.WheelAxis, 5);
        var total = first.ScrollDelta;
        Assert.True(total.Length() < new Vector2(outScrollX, outScrollY).Length(), "the first frame hands out a share");
        int frames = 1;
        // Frames without new events let the rest of the scroll run out. The limit of 100 only
        // stops a mapper that never finishes easing; the range check at the end then fails the
        // test.
        while (mapper.Easing && frames < 100)
        {
            var next = mapper.Read(Frame(pointer), keys, s_noTouches, s_window, 1f / 60f);
            // The axis is given once, in the frame of the notch, and must not be repeated while
            // the scroll is still easing out.
            Assert.Equal(0f, next.WheelAxis);
            total += next.ScrollDelta;
            frames++;
        }
        Assert.Equal(outScrollX, total.X, 4);
        Assert.Equal(outScrollY, total.Y, 4);
        Assert.InRange(frames, 2, 15);
    }

    [Fact]
    public void Escape_is_the_back_key_and_typed_characters_last_one_frame()
    {
        var mapper = new InputMapper();
        mapper.OnTextInput('a');
        mapper.OnTextInput('\b');
        mapper.OnTextInput('中');
        var state = mapper.Read(At(0, 0), new KeyboardState(Keys.Escape), s_noTouches, s_window);
        Assert.Contains(Key.Escape, state.KeysHeld);
        // The backspace arrives as a character too but is left out of the text, while the Chinese
        // character is kept.
        Assert.Equal("a中", state.TypedText);
        Assert.Equal("", mapper.Read(At(0, 0), new KeyboardState(), s_noTouches, s_window).TypedText);
    }

    [Fact]
    public void Real_touches_take_the_place_of_the_mouse_finger()
    {
        var touches = new TouchCollection([new TouchLocation(7, TouchLocationState.Pressed, new Microsoft.Xna.Framework.Vector2(10, 20))]);
        var state = new InputMapper().Read(At(300, 300, left: true), new KeyboardState(), touches, s_window);
        // The left button is held at (300, 300), yet only finger 7 is reported, with its own id
        // and its y flipped from 20 to 940.
        Assert.Equal([new TouchPoint(7, new Vector2(10, 940), TouchPhase.Began)], state.Touches);
    }

    /// <summary>A button under a canvas in a headless world of the window's size, and the clicks it got.</summary>
    static (HeadlessHost host, List<int> clicks, Vector2 centre) WorldWithButton()
    {
        // The caller owns the host and must dispose it. Window and reference resolution differ by
        // one half in both directions (540 / 1080 and 960 / 1920).
        var host = new HeadlessHost(screenSize: s_window);
        var canvas = host.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1080, 1920);
        var element = host.World.CreateObject("Button", canvas);
        element.RectTransform.SizeDelta = new Vector2(400, 200);
        element.AddComponent<Image>();
        var clicks = new List<int>();
        element.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(host.World.Time.FrameCount));
        // One step has to run before the button's rectangle is read, so that the layout has been
        // worked out for this screen size.
        host.Step();
        return (host, clicks, element.RectTransform.WorldRect.Center);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_a_click_on_the_button_under_the_pointer()
    {
        var (host, clicks, centre) = WorldWithButton();
        using var _ = host;
        var mapper = new InputMapper();
        var pointer = new PointerFrames();
        // The button's centre has y up, while pointer events have y down, so it is flipped back
        // before it is sent as a window position.
        var window = new Vector2(centre.X, s_window.Y - centre.Y);

        // The move there, the press and the release all arrive between two frames.
        var state = mapper.Read(Frame(pointer, PointerEvent.Motion(window.X, window.Y), PointerEvent.Press(0, window.X, window.Y), PointerEvent.Release(0, window.X, window.Y)),
            new KeyboardState(), s_noTouches, s_window);
        // MouseButtons tells how the button stands at the end of the frame, which is released; the
        // press and the release survive only in the two arrays checked next. Code that looked at
        // the held state alone would miss this click.
        Assert.False(state.MouseButtons[0]);
        Assert.Equal((true, true), (state.MouseButtonsPressed[0], state.MouseButtonsReleased[0]));
        Assert.Empty(state.Touches);

        host.Feed(state);
        host.Step();
        Assert.True(host.World.Input.GetMouseButtonDown(0));
        Assert.True(host.World.Input.GetMouseButtonUp(0));
        Assert.Single(clicks);

        // The press and release count for one frame only.
        host.Feed(mapper.Read(Frame(pointer), new KeyboardState(), s_noTouches, s_window));
        // The second step runs without new input, so a press that lingered in the world would show
        // up as another click.
        host.Step();
        host.Step();
        Assert.False(host.World.Input.GetMouseButtonDown(0));
        Assert.Single(clicks);
    }

    [Fact]
    public void A_release_and_a_new_press_within_one_frame_end_the_first_press_and_start_another()
    {
        var (host, clicks, centre) = WorldWithButton();
        using var _ = host;
        var mapper = new InputMapper();
        var pointer = new PointerFrames();
        var window = new Vector2(centre.X, s_window.Y - centre.Y);

        host.Feed(mapper.Read(Frame(pointer, PointerEvent.Motion(window.X, window.Y), PointerEvent.Press(0, window.X, window.Y)), new KeyboardState(), s_noTouches, s_window));
        host.Step();
        var state = mapper.Read(Frame(pointer, PointerEvent.Release(0, window.X, window.Y), PointerEvent.Press(0, window.X, window.Y)), new KeyboardState(), s_noTouches, s_window);
        // The button is down at the end of both frames, so only the Began phase tells the new
        // press from the old one still being held.
        Assert.Equal(TouchPhase.Began, Assert.Single(state.Touches).Phase);
        host.Feed(state);
        host.Step();
        // The release that opened this frame completed the first click; the new press counts only
        // once it is released below.
        Assert.Single(clicks);

        host.Feed(mapper.Read(Frame(pointer, PointerEvent.Release(0, window.X, window.Y)), new KeyboardState(), s_noTouches, s_window));
        host.Step();
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void A_key_tapped_within_one_frame_is_down_and_up_in_that_frame_and_repeats_are_not_presses()
    {
        using var host = new HeadlessHost(screenSize: s_window);
        var mapper = new InputMapper();
        mapper.OnKey(Keys.Escape, true);
        mapper.OnKey(Keys.Escape, false);
        mapper.OnKey(Keys.PageDown, true);
        mapper.OnKey(Keys.PageDown, true); // the window's repeat of a held key
        // Escape is missing from the keyboard state because it is already up again; its tap is
        // known only from the OnKey calls.
        var state = mapper.Read(At(0, 0), new KeyboardState(Keys.PageDown), s_noTouches, s_window);
        Assert.Equal([Key.Escape], state.KeysReleased);
        // Sorted before comparing, so the test does not depend on the order in which the mapper
        // lists the keys.
        Assert.Equal([Key.Escape, Key.PageDown], state.KeysPressed.Order());

        host.Feed(state);
        host.Step();
        Assert.True(host.World.Input.GetKeyDown(Key.Escape));
        Assert.True(host.World.Input.GetKeyUp(Key.Escape));
        Assert.True(host.World.Input.GetKeyDown(Key.PageDown));

        // Another repeat, now in a later frame: PageDown was already down in the frame before, so
        // it must not count as pressed again.
        mapper.OnKey(Keys.PageDown, true);
        host.Feed(mapper.Read(At(0, 0), new KeyboardState(Keys.PageDown), s_noTouches, s_window));
        host.Step();
        Assert.False(host.World.Input.GetKeyDown(Key.PageDown));
        Assert.False(host.World.Input.GetKeyUp(Key.Escape));
    }
}
