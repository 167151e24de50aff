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

    static MouseState Mouse(int x, int y, bool left = false, int wheel = 0) =>
        new(x, y, wheel, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    [Fact]
    public void The_mouse_is_the_pointer_and_while_pressed_the_first_finger_in_y_up_pixels()
    {
        var mapper = new InputMapper();
        var up = mapper.Read(Mouse(100, 200), new KeyboardState(), s_noTouches, s_window);
        Assert.Equal(new Vector2(100, 760), up.MousePosition);
        Assert.Empty(up.Touches);

        var down = mapper.Read(Mouse(100, 200, left: true), new KeyboardState(), s_noTouches, s_window);
        Assert.True(down.MouseButtons[0]);
        Assert.Equal([new TouchPoint(0, new Vector2(100, 760))], down.Touches);
    }

    [Fact]
    public void Ctrl_while_dragging_adds_a_second_finger_mirrored_around_the_centre()
    {
        var state = new InputMapper().Read(Mouse(170, 380, left: true), new KeyboardState(Keys.LeftControl), s_noTouches, s_window);
        Assert.Equal(2, state.Touches.Count);
        var (a, b) = (state.Touches[0].Position, state.Touches[1].Position);
        Assert.Equal(s_window / 2, (a + b) / 2);
        Assert.Equal(1, state.Touches[1].FingerId);
    }

    [Fact]
    public void The_wheel_gives_notches_and_a_tenth_of_a_notch_on_the_axis_for_one_frame()
    {
        var mapper = new InputMapper();
        mapper.Read(Mouse(0, 0, wheel: 0), new KeyboardState(), s_noTouches, s_window);
        var turned = mapper.Read(Mouse(0, 0, wheel: 240), new KeyboardState(), s_noTouches, s_window);
        Assert.Equal(new Vector2(0, 2), turned.ScrollDelta);
        Assert.Equal(0.2f, turned.WheelAxis, 5);
        var still = mapper.Read(Mouse(0, 0, wheel: 240), new KeyboardState(), s_noTouches, s_window);
        Assert.Equal(0f, still.WheelAxis);
    }

    [Fact]
    public void Escape_is_the_back_key_and_typed_characters_last_one_frame()
    {
        var mapper = new InputMapper();
        mapper.OnTextInput('a');
        mapper.OnTextInput('\b');
        mapper.OnTextInput('中');
        var state = mapper.Read(Mouse(0, 0), new KeyboardState(Keys.Escape), s_noTouches, s_window);
        Assert.Contains(Key.Escape, state.KeysHeld);
        Assert.Equal("a中", state.TypedText);
        Assert.Equal("", mapper.Read(Mouse(0, 0), new KeyboardState(), s_noTouches, s_window).TypedText);
    }

    [Fact]
    public void Real_touches_take_the_place_of_the_mouse_finger()
    {
        var touches = new TouchCollection([new TouchLocation(7, TouchLocationState.Pressed, new Microsoft.Xna.Framework.Vector2(10, 20))]);
        var state = new InputMapper().Read(Mouse(300, 300, left: true), new KeyboardState(), touches, s_window);
        Assert.Equal([new TouchPoint(7, new Vector2(10, 940), TouchPhase.Began)], state.Touches);
    }
}
