/*
 * Drives the drawing page with simulated mouse and touch input and checks the strokes that appear
 * as children of its line container. A test builds the page, opens it, turns drawing points into
 * screen pixels with Screen, feeds presses and moves through the ReaderScope and then reads the
 * strokes back. Screen needs the painting stored by Open, or set by hand where a test wants the
 * page closed. The last tests cover the colour helpers, mostly without the page.
 */
using System.Numerics;
using App;
using Engine;

namespace App.Tests.Reader;

/// <summary>
/// The picked colour lives in the static ColorPicker.CurrentlySelectedColor, so these tests must
/// not run beside others that use the app's statics.
/// </summary>
[Collection("App statics")]
public sealed class DrawingTests : IDisposable
{
    readonly ReaderScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Null until a page has been built; Screen dereferences it, so it must be set before the first
    /// press.
    /// </summary>
    Painting? _painting;

    /// <summary>
    /// Runs a frame between building and opening, then lets 0.3 seconds pass, so that tests begin
    /// on a page that has been open for a while.
    /// </summary>
    DrawingScreen.Parts Open()
    {
        var parts = DrawingScreen.Build(_scope.World);
        _painting = parts.Painting;
        _scope.Step();
        parts.Panel.Open();
        _scope.StepSeconds(0.3f);
        return parts;
    }

    /// <summary>The screen point (pixels, y up) of a drawing point, as the open page lays its picture out.</summary>
    Vector2 Screen(float inX, float inY) =>
        new(_painting!.mouseposScaleX + inX / _painting.ratioX, _painting.mouseposScaleY + inY / _painting.ratioY);

    /// <summary>Drawing points equal but for the rounding of the trip through screen pixels.</summary>
    static void Near(Vector2 inExpected, Vector2 inActual)
    {
        // The last argument is the number of decimals compared, not a tolerance.
        Assert.Equal(inExpected.X, inActual.X, 2);
        Assert.Equal(inExpected.Y, inActual.Y, 2);
    }

    /// <summary>
    /// Children come in drawing order, oldest first. Only strokes already destroyed are left out,
    /// so after a direct undo a test runs a frame before it counts.
    /// </summary>
    static List<UILineRenderer> Strokes(DrawingScreen.Parts inParts) =>
        inParts.LineContainer.GameObject.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<UILineRenderer>()!).ToList();

    /// <summary>
    /// Press and release arrive as two separate mouse states, unlike in TapWithinOneFrame.
    /// </summary>
    void Tap(Vector2 inScreen)
    {
        _scope.Mouse(inScreen, true);
        _scope.Mouse(inScreen, false);
    }

    [Fact]
    public void The_mapping_puts_the_drawing_origin_where_the_strokes_container_lies_in_units_of_the_scaled_picture()
    {
        var parts = Open();
        var origin = parts.LineContainer.TransformPoint(Vector2.Zero);
        Assert.Equal(origin.X, parts.Painting.mouseposScaleX, 3);
        Assert.Equal(origin.Y, parts.Painting.mouseposScaleY, 3);
        // The ratio is drawing units per screen pixel, the inverse of the container's scale on
        // screen: at a scale of 0.5 it is 2, and 10 pixels span 20 units.
        Assert.Equal(1f / parts.LineContainer.LossyScale.X, parts.Painting.ratioX, 4);
        Assert.Equal(1f / parts.LineContainer.LossyScale.Y, parts.Painting.ratioY, 4);
        // On the portrait reference screen the paper fills the width but for the margins.
        var paper = parts.Paper.WorldRect;
        // MARGIN is in layout units, and the layout's scale turns it into pixels; the range below
        // allows one pixel of rounding.
        float margin = DrawingLayout.MARGIN * parts.Layout.RectTransform.LossyScale.X;
        Assert.InRange(paper.Width, 1080f - 2f * margin - 1f, 1080f);
        // Screen computes the way out from the public scale values, and ToDrawingPoint has to undo
        // it.
        var drawing = parts.Painting.ToDrawingPoint(Screen(100f, -200f));
        Assert.Equal(100f, drawing.X, 2);
        Assert.Equal(-200f, drawing.Y, 2);
    }

    /// <summary>A press and its release that both fall within one frame, as a quick click or a touchpad tap reaches the host.</summary>
    void TapWithinOneFrame(Vector2 inScreen)
    {
        // MouseButtons stays unset: the button is up again when the frame ends, and only the
        // pressed and released flags tell of the tap.
        _scope.Host.Feed(new InputState { MousePosition = inScreen, MouseButtonsPressed = { [0] = true }, MouseButtonsReleased = { [0] = true } });
        _scope.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_without_movement_leaves_a_dot_of_three_points_and_ends_its_stroke(bool inWithinOneFrame)
    {
        var parts = Open();
        var at = Screen(100f, 200f);
        if (inWithinOneFrame) TapWithinOneFrame(at);
        else Tap(at);
        var stroke = Assert.Single(Strokes(parts));
        var p = new Vector2(100f, 200f);
        // A press at (100, 200) gives (100, 200), (101, 201), (100, 200), so that even a still
        // pointer leaves a line with some length.
        Assert.Equal(3, stroke.Points.Count);
        Near(p, stroke.Points[0]);
        Assert.Equal(stroke.Points[0] + Vector2.One, stroke.Points[1]);
        Assert.Equal(stroke.Points[0], stroke.Points[2]);
        // Null means that no stroke is in progress.
        Assert.Null(parts.Painting.lineRenderer);
        // The pointer moving on with the button up adds nothing to the ended stroke.
        _scope.Mouse(Screen(300f, 200f), false);
        Assert.Equal(3, stroke.Points.Count);
    }

    [Fact]
    public void A_release_and_a_new_press_within_one_frame_end_one_stroke_and_start_the_next()
    {
        var parts = Open();
        _scope.Mouse(Screen(0f, 0f), true);
        _scope.Mouse(Screen(40f, 0f), true);
        var state = new InputState { MousePosition = Screen(200f, 0f), MouseButtonsPressed = { [0] = true }, MouseButtonsReleased = { [0] = true } };
        // The button is down when the frame ends, so the release came first and the press second.
        // This is what tells the state from a tap within one frame, which sets the same two flags.
        state.MouseButtons[0] = true;
        _scope.Host.Feed(state);
        _scope.Step();
        _scope.Mouse(Screen(240f, 0f), true);
        var strokes = Strokes(parts);
        Assert.Equal(2, strokes.Count);
        // The first stroke ends where it was before the jump; the pointer's new place at 200
        // belongs to the second only.
        Near(new Vector2(40f, 0f), strokes[0].Points[^1]);
        Near(new Vector2(240f, 0f), strokes[1].Points[^1]);
        // The button is still held, so the second stroke is in progress.
        Assert.Same(strokes[1], parts.Painting.lineRenderer);
    }

    [Fact]
    public void Only_moves_of_more_than_a_tenth_of_a_unit_add_points()
    {
        var parts = Open();
        var start = Screen(0f, 0f);
        _scope.Mouse(start, true);
        var stroke = Assert.Single(Strokes(parts));
        // The press alone already makes the three points of a dot.
        Assert.Equal(3, stroke.Points.Count);
        // 0.08 drawing units from the stroke's last point (the press point): nothing.
        _scope.Mouse(Screen(0.08f, 0f), true);
        Assert.Equal(3, stroke.Points.Count);
        for (int i = 1; i <= 4; i++) _scope.Mouse(Screen(5f * i, 0f), true);
        // Four moves of 5 units each add one point: 3 + 4 = 7.
        Assert.Equal(7, stroke.Points.Count);
        Near(new Vector2(20f, 0f), stroke.Points[^1]);
        // Released at the stroke's last point, so the distance is zero and no point is added.
        _scope.Mouse(Screen(20f, 0f), false);
        Assert.Equal(7, stroke.Points.Count);
        // Moving after the release draws nothing more.
        _scope.Mouse(Screen(50f, 0f), false);
        Assert.Equal(7, stroke.Points.Count);
        Assert.Single(Strokes(parts));
    }

    /// <summary>
    /// The first three rows show that the close corner needs both a large x and a large y: (500,
    /// 1100) is refused, but lowering either one lets the stroke start. The last two show the
    /// bottom bound: -640 is already outside, -639 is inside.
    /// </summary>
    [Theory]
    [InlineData(500f, 1100f, false)]
    [InlineData(400f, 1100f, true)]
    [InlineData(500f, 1000f, true)]
    [InlineData(0f, -640f, false)]
    [InlineData(0f, -639f, true)]
    public void Strokes_start_above_the_palette_and_outside_the_close_corner(float inX, float inY, bool inStarts)
    {
        var parts = Open();
        // A press on the bottom bound itself, less the rounding of the trip through screen pixels.
        float y = inY == Painting.DRAWABLE_BOTTOM ? inY - 0.25f : inY;
        Tap(Screen(inX, y));
        Assert.Equal(inStarts ? 1 : 0, Strokes(parts).Count);
        // Asks with the unshifted y, so the bound is checked exactly here, without the trip
        // through pixels.
        Assert.Equal(inStarts, Painting.IsInDrawableArea(new Vector2(inX, inY)));
    }

    [Fact]
    public void A_press_outside_the_area_draws_nothing_even_when_moved_into_it()
    {
        var parts = Open();
        _scope.Mouse(Screen(0f, -800f), true);
        // The moves pass y = -600, -400, -200, 0 and 200, all inside the area; only the press at
        // -800 is outside, and it decides.
        for (int i = 1; i <= 5; i++) _scope.Mouse(Screen(0f, -800f + 200f * i), true);
        _scope.Mouse(Screen(0f, 200f), false);
        Assert.Empty(Strokes(parts));
    }

    [Fact]
    public void A_stroke_goes_on_wherever_the_pointer_goes_and_works_with_a_finger()
    {
        var parts = Open();
        _scope.Touches((0, Screen(0f, -600f)));
        // Well below the bottom bound. The area is checked where a stroke starts, not where it
        // goes on.
        _scope.Touches((0, Screen(0f, -900f)));
        // No touches means that the finger has been lifted.
        _scope.Touches();
        var stroke = Assert.Single(Strokes(parts));
        Near(new Vector2(0f, -900f), stroke.Points[^1]);
        // Three points from the touch and one from the move.
        Assert.Equal(4, stroke.Points.Count);
    }

    [Fact]
    public void Reset_takes_strokes_back_newest_first()
    {
        var parts = Open();
        // Taps at x = -300, -150, 0 and 150, so three undos must leave the one at -300.
        for (int i = 0; i < 4; i++) Tap(Screen(-300f + 150f * i, 0f));
        Assert.Equal(4, Strokes(parts).Count);
        for (int i = 0; i < 3; i++) _scope.Click(parts.ResetButton);
        var left = Assert.Single(Strokes(parts));
        Near(new Vector2(-300f, 0f), left.Points[0]);
        _scope.Click(parts.ResetButton);
        // One stroke was left, so this second click finds nothing to take back and must do no
        // harm.
        _scope.Click(parts.ResetButton);
        Assert.Empty(Strokes(parts));

        // Several presses within one frame take several strokes.
        for (int i = 0; i < 3; i++) Tap(Screen(150f * i, 300f));
        // No frame runs between the two calls, so the second has to pass over the stroke the first
        // has taken and go on to the next. Of the taps at x = 0, 150 and 300 the one at 0 stays.
        parts.Painting.ClearDrawing();
        parts.Painting.ClearDrawing();
        _scope.Step();
        Near(new Vector2(0f, 300f), Assert.Single(Strokes(parts)).Points[0]);
    }

    [Fact]
    public void A_picked_colour_draws_half_transparent()
    {
        var parts = Open();
        // The swatches follow the order of PALETTE, so an index into one is an index into the
        // other.
        var swatches = parts.Picker._container!.GameObject.Children.Select(c => c.GetComponent<ColorDisplay>()!).ToList();
        Assert.Equal(DrawingScreen.PALETTE, swatches.Select(s => s.Color));
        var red = swatches[1];
        // The swatch is opaque, so the alpha of 0.5 on the stroke comes from the drawing and not
        // from the pick.
        Assert.Equal(1f, red.Color.A);

        _scope.Click(red._button!);
        Assert.Equal(red.Color, ColorPicker.CurrentlySelectedColor);
        // The click on the swatch must not itself leave a dot.
        Assert.Empty(Strokes(parts));
        Tap(Screen(0f, 0f));
        var stroke = Assert.Single(Strokes(parts));
        Assert.Equal(red.Color.WithAlpha(0.5f), stroke.Color);
    }

    [Fact]
    public void Strokes_are_black_until_a_colour_is_picked()
    {
        var parts = Open();
        Tap(Screen(0f, 0f));
        // The picked colour is static, so this holds only while no pick from an earlier test is
        // left behind.
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), Assert.Single(Strokes(parts)).Color);
    }

    [Fact]
    public void The_picked_colour_is_shown_again_when_the_page_is_built_again()
    {
        var parts = Open();
        var purple = DrawingScreen.PALETTE[7];
        parts.Picker.SelectColor(purple);
        // The step lets the old page go before the new one is built, so the colour can reach the
        // new page only through static state.
        _scope.World.Destroy(parts.Root);
        _scope.Step();

        var again = Open();
        var display = again.Picker._selectedColorChanger!;
        Assert.Equal(purple, display.TargetColor);
        // The target is set at once but the image moves towards it over time; after 1.5 seconds it
        // has to agree to two decimals.
        _scope.StepSeconds(1.5f);
        var shown = display.GetComponent<Image>()!.Color;
        Assert.Equal(purple.R, shown.R, 2);
        Assert.Equal(purple.G, shown.G, 2);
        Assert.Equal(purple.B, shown.B, 2);
    }

    [Fact]
    public void A_closed_page_draws_nothing()
    {
        // Not built through Open, because the page has to stay closed; the painting is stored by
        // hand for Screen.
        var parts = DrawingScreen.Build(_scope.World);
        _painting = parts.Painting;
        _scope.Step();
        Tap(Screen(0f, 0f));
        Assert.Empty(Strokes(parts));
        parts.Panel.Open();
        // The one tap that counts: the tap before opening and the one after closing must leave
        // nothing.
        Tap(Screen(0f, 0f));
        _scope.Click(parts.CloseButton);
        Assert.False(parts.Panel.Opened);
        Tap(Screen(0f, 100f));
        Assert.Single(Strokes(parts));
    }

    [Fact]
    public void On_a_smaller_window_the_stroke_still_lands_under_the_pointer()
    {
        // Half the reference width, set before the page is built so that its layout starts from
        // this size.
        _scope.World.ScreenSize = new Vector2(540f, 960f);
        var parts = Open();
        // Given in raw pixels and not through Screen, so the test does not lean on the mapping
        // that it checks.
        var pointer = new Vector2(321f, 654f);
        Tap(pointer);
        var stroke = Assert.Single(Strokes(parts));
        var drawn = stroke.RectTransform.TransformPoint(stroke.Points[0]);
        Assert.Equal(pointer.X, drawn.X, 2);
        Assert.Equal(pointer.Y, drawn.Y, 2);
    }

    [Fact]
    public void Opening_the_page_settles_the_reset_button_into_its_tint()
    {
        var parts = DrawingScreen.Build(_scope.World);
        _scope.Step();
        var changer = parts.ResetButton.GetComponent<ColorChanger>()!;
        Assert.Equal(Theme.Surface, changer.TargetColor);
        parts.Panel.Open();
        // The target changes within Open itself, with no frame run in between.
        Assert.Equal(Theme.AccentSoft, changer.TargetColor);
    }

    // Colour helpers --------------------------------------------------------------------------------

    [Fact]
    public void An_empty_pool_gives_white_and_says_so()
    {
        Assert.Equal(Color.White, new ColorPool().GetRandomColor(128f));
        Assert.Contains("No available colors", _scope.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_pool_gives_its_colours_with_the_asked_alpha()
    {
        var teal = Color.FromHex("#2E7D6F");
        // The alpha is asked for on a scale of 0 to 255: 51 becomes 51 / 255 = 0.2.
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(teal.WithAlpha(51f / 255f), new ColorPool(teal).GetRandomColor(51f)));

        var pool = new ColorPool(Color.Red, Color.Green, Color.Blue);
        // With three colours, the chance that 300 draws miss a given one is (2/3)^300, about
        // 10^-53, so the test does not fail by bad luck in practice.
        var seen = Enumerable.Range(0, 300).Select(_ => pool.GetRandomColor(255f)).ToHashSet();
        Assert.Equal(new HashSet<Color> { Color.Red, Color.Green, Color.Blue }, seen);
    }

    [Theory]
    [InlineData(true, 0.4f)]
    [InlineData(false, 1f)]
    public void A_random_image_colour_keeps_the_images_alpha_when_asked(bool inRetain, float inAlpha)
    {
        var g = _scope.World.CreateObject("Dot", _scope.Canvas);
        // Switched off while the pool and the flag are set, so that the component first runs with
        // both in place.
        g.SetActive(false);
        var image = g.AddComponent<Image>();
        image.Color = new Color(1f, 1f, 1f, 0.4f);
        var random = g.AddComponent<RandomImageColor>();
        random._colorPool = new ColorPool(Color.Blue);
        random._retainAlpha = inRetain;
        g.SetActive(true);
        _scope.Step();
        Assert.Equal(Color.Blue.WithAlpha(inAlpha), image.Color);
    }

    /// <summary>
    /// The time is folded into a period of twice the length: 1.5 with length 1 is on the way down
    /// at 2 - 1.5 = 0.5, 2.25 has started again at 0.25, and 3 with length 2 gives 4 - 3 = 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.25f, 1f, 0.25f)]
    [InlineData(1.5f, 1f, 0.5f)]
    [InlineData(2.25f, 1f, 0.25f)]
    [InlineData(3f, 2f, 1f)]
    public void The_ping_pong_rises_and_falls(float inTime, float inLength, float inExpected)
    {
        Assert.Equal(inExpected, ColorChanger.PingPong(inTime, inLength), 4);
    }
}
