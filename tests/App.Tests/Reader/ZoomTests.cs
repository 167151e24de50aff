/*
 * Feeds fingers and wheel movements frame by frame to the three zooming components and checks the
 * scale, pivot and position that result. The scroll view tests build an 800 by 800 view whose
 * content has the same size, so at zoom one there is nothing to pan. That component keeps a target
 * zoom, which changes at once, and a content scale that eases towards it, so tests step on for a
 * while before they measure the content. The image and the plain pinch component are checked at
 * the end with their own limits.
 */
using System.Numerics;
using App;
using Engine;

namespace App.Tests.Reader;

[Collection("App statics")]
public sealed class ZoomTests : IDisposable
{
    // The view is 800 x 800 around the screen centre (540, 960); at the reference size UI units are pixels.
    static readonly Vector2 s_centre = new(540f, 960f);
    readonly ReaderScope _scope = new();

    public ZoomTests()
    {
        // The zoom's geometry is checked in window pixels: the test canvas scales the reference to the
        // window without the app's cap on pixels a unit, so at the reference size a unit is a pixel.
        _scope.Canvas.GetComponent<CanvasScaler>()!.MaxScaleFactor = 0f;
    }

    public void Dispose() => _scope.Dispose();

    sealed record View(GameObject Root, PinchableScrollRect Zoom, RectTransform Content);

    View BuildView(float inMaxZoom = 3f)
    {
        // The fields are set while the holder is still off, so the component finds its content,
        // viewport and limit when it is switched on.
        var view = _scope.BuildSwitchedOff(holder =>
        {
            var root = UIBuilder.Placed(holder, "View", new Vector2(0.5f, 0.5f), new Vector2(800f, 800f));
            // The fill is invisible but catches hits, so that fingers and wheel over the view
            // reach it.
            UIBuilder.AddFill(root, Color.Clear, inCatchesHits: true);
            root.AddComponent<RectMask>();
            var content = UIBuilder.Placed(root, "Content", new Vector2(0.5f, 0.5f), new Vector2(800f, 800f));
            UIBuilder.AddFill(content, Color.White);
            var zoom = root.AddComponent<PinchableScrollRect>();
            zoom.Content = content.RectTransform;
            zoom.Viewport = root.RectTransform;
            // This is the resting mode; a pinch replaces it for a moment and must bring it back.
            zoom.MovementType = MovementType.Clamped;
            zoom._maxZoom = inMaxZoom;
            return new View(root, zoom, content.RectTransform);
        });
        _scope.Step();
        return view;
    }

    /// <summary>Two fingers on a horizontal line through <paramref name="inMid"/>, <paramref name="inSpread"/> apart.</summary>
    void Pinch(float inSpread, Vector2? inMid = null)
    {
        // Each finger sits half the spread from the middle: a spread of 200 around the centre puts
        // them at x 440 and 640. One call is one frame, so repeating it holds the fingers still
        // while the scale eases.
        var mid = inMid ?? s_centre;
        _scope.Touches((0, mid - new Vector2(inSpread / 2f, 0f)), (1, mid + new Vector2(inSpread / 2f, 0f)));
    }

    [Fact]
    public void Spreading_the_fingers_zooms_by_their_ratio_up_to_the_limit()
    {
        var v = BuildView(inMaxZoom: 3f);
        // The first frame with two fingers only sets the starting spread. From 100 to 200 the zoom
        // becomes 200 / 100 = 2.
        Pinch(100f);
        Assert.True(v.Zoom.IsPinching);
        Assert.Equal(1f, v.Zoom.CurrentZoom, 4);
        Pinch(200f);
        Assert.Equal(2f, v.Zoom.CurrentZoom, 3);
        // The eased scale follows over the next frames, and the ratio still holds at the new scale.
        for (int i = 0; i < 60; i++) Pinch(200f);
        Assert.Equal(2f, v.Content.LocalScale.X, 2);
        Assert.Equal(2f, v.Zoom.CurrentZoom, 3);
        // 400 / 100 would give 4, which the upper limit cuts to 3; the spread of 20 then falls
        // below the lower limit of 1.
        Pinch(400f);
        Assert.Equal(3f, v.Zoom.CurrentZoom, 3);
        Pinch(20f);
        Assert.Equal(1f, v.Zoom.CurrentZoom, 3);
    }

    [Fact]
    public void The_default_limits_keep_the_zoom_at_one()
    {
        // With the upper limit at one, both limits meet, so neither pinch nor wheel may change
        // anything. The comparison is exact, without rounding.
        var v = BuildView(inMaxZoom: 1f);
        Pinch(100f);
        Pinch(300f);
        _scope.Mouse(s_centre, false, inWheelAxis: 0.5f);
        Assert.Equal(1f, v.Zoom.CurrentZoom);
        Assert.Equal(1f, v.Content.LocalScale.X);
    }

    [Fact]
    public void One_wheel_step_at_zoom_two_adds_a_tenth_around_the_point_under_the_mouse()
    {
        var v = BuildView(inMaxZoom: 3f);
        var mouse = new Vector2(700f, 1150f);
        // A wheel step adds its share of the current zoom: 1 + 1 * 1 = 2 here, and 2 + 2 * 0.1 =
        // 2.2 further down.
        _scope.Mouse(mouse, false, inWheelAxis: 1f);
        Assert.Equal(2f, v.Zoom.CurrentZoom, 4);
        _scope.StepSeconds(2f);
        Assert.Equal(2f, v.Content.LocalScale.X, 2);

        // Taken only after the scale has settled, in the content's own coordinates, so that
        // turning it back into a screen point later shows whether the spot has moved.
        var underMouse = v.Content.InverseTransformPoint(mouse);
        _scope.Mouse(mouse, false, inWheelAxis: 0.1f);
        Assert.Equal(2.2f, v.Zoom.CurrentZoom, 4);
        Assert.Equal(mouse, v.Zoom.StartPinchScreenPosition);
        _scope.StepSeconds(2f);
        Assert.Equal(2.2f, v.Content.LocalScale.X, 2);
        // The same spot of the content is still under the mouse.
        var now = v.Content.TransformPoint(underMouse);
        Assert.Equal(mouse.X, now.X, 1);
        Assert.Equal(mouse.Y, now.Y, 1);
    }

    [Fact]
    public void Moving_the_pivot_at_pinch_start_does_not_move_the_content()
    {
        var v = BuildView();
        // Zooming in first makes the content larger than the view, and the settled scale keeps
        // easing from blurring the comparison.
        _scope.Mouse(s_centre, false, inWheelAxis: 1f);
        _scope.StepSeconds(2f);
        var before = v.Content.WorldRect;
        var pivotBefore = v.Content.Pivot;

        // A single frame of two fingers away from the centre is enough to move the pivot. The
        // position has to be shifted along with it, or the content would jump.
        Pinch(150f, new Vector2(400f, 700f));
        Assert.NotEqual(pivotBefore, v.Content.Pivot);
        var after = v.Content.WorldRect;
        Assert.Equal(before.X, after.X, 2);
        Assert.Equal(before.Y, after.Y, 2);
        Assert.Equal(before.Width, after.Width, 2);
        // The pivot is now under the fingers' midpoint.
        Assert.Equal(400f, v.Content.Position.X, 2);
        // The position of a rectangle is where its pivot lies, so it has to equal the midpoint
        // given to the pinch.
        Assert.Equal(700f, v.Content.Position.Y, 2);
    }

    [Fact]
    public void The_finger_left_after_a_pinch_does_not_pan_until_all_fingers_are_up()
    {
        var v = BuildView();
        Pinch(100f);
        for (int i = 0; i < 60; i++) Pinch(200f);
        var zoomed = v.Content.AnchoredPosition;

        // One finger stays and moves.
        var finger = s_centre - new Vector2(100f, 0f);
        // The finger goes on from where it was in the pinch, x 440, and travels 120 pixels in ten
        // frames, far enough that a pan would show.
        for (int i = 1; i <= 10; i++) _scope.Touches((0, finger + new Vector2(0f, 12f * i)));
        Assert.False(v.Zoom.IsPinching);
        Assert.True(v.Zoom.blockPan);
        Assert.Equal(zoomed, v.Content.AnchoredPosition);

        // An empty call lifts all fingers, and only that releases the block.
        _scope.Touches();
        Assert.False(v.Zoom.blockPan);
        // The pause lets the content come to rest after the pinch, so that the movement measured
        // below comes from the drag alone.
        _scope.StepSeconds(0.5f);
        var rested = v.Content.AnchoredPosition;

        // A fresh drag pans.
        for (int i = 0; i <= 10; i++) _scope.Touches((0, s_centre + new Vector2(0f, 12f * i)));
        _scope.Touches();
        // The drag covers 120 pixels, but only more than 50 are asked for, so the test does not
        // depend on the exact distance panned. At zoom two the content is 1600 high, which leaves
        // room for it.
        Assert.True(v.Content.AnchoredPosition.Y > rested.Y + 50f, $"moved from {rested} to {v.Content.AnchoredPosition}");
    }

    [Fact]
    public void After_a_pinch_the_content_may_spring_back_for_a_moment_and_is_then_clamped()
    {
        var v = BuildView();
        Assert.Equal(MovementType.Clamped, v.Zoom.MovementType);
        Pinch(100f);
        for (int i = 0; i < 30; i++) Pinch(250f);
        _scope.Touches();
        Assert.Equal(MovementType.Elastic, v.Zoom.MovementType);
        _scope.StepSeconds(0.2f);
        Assert.Equal(MovementType.Elastic, v.Zoom.MovementType);
        // Together with the step before, 0.35 seconds have passed since the fingers were lifted:
        // the elastic mode must outlast 0.2 seconds and be over by now.
        _scope.StepSeconds(0.15f);
        Assert.Equal(MovementType.Clamped, v.Zoom.MovementType);

        // Zoomed in, the view never shows past the content's edges.
        _scope.StepSeconds(1f);
        var view = v.Root.RectTransform.WorldRect;
        var content = v.Content.WorldRect;
        // Half a pixel of tolerance allows for rounding at the edges.
        Assert.True(content.XMin <= view.XMin + 0.5f && content.XMax >= view.XMax - 0.5f, $"{content} inside {view}");
        Assert.True(content.YMin <= view.YMin + 0.5f && content.YMax >= view.YMax - 0.5f, $"{content} inside {view}");
    }

    [Fact]
    public void A_third_finger_ends_the_pinch_as_lifting_one_does()
    {
        var v = BuildView();
        Pinch(100f);
        Pinch(200f);
        Assert.True(v.Zoom.IsPinching);
        // The first two fingers stay exactly where they were, so the third one alone ends the
        // pinch.
        _scope.Touches((0, s_centre - new Vector2(100f, 0f)), (1, s_centre + new Vector2(100f, 0f)), (2, s_centre + new Vector2(0f, 200f)));
        Assert.False(v.Zoom.IsPinching);
        Assert.True(v.Zoom.blockPan);
        Assert.Equal(MovementType.Elastic, v.Zoom.MovementType);
        float zoom = v.Zoom.CurrentZoom;
        // The first two now spread from 200 to 400, which would double the zoom if the pinch were
        // still running.
        _scope.Touches((0, s_centre - new Vector2(200f, 0f)), (1, s_centre + new Vector2(200f, 0f)), (2, s_centre + new Vector2(0f, 200f)));
        Assert.Equal(zoom, v.Zoom.CurrentZoom);
        _scope.Touches();
        Assert.False(v.Zoom.blockPan);
    }

    [Fact]
    public void Fingers_or_a_wheel_over_another_screen_or_a_closed_panel_do_not_zoom()
    {
        var v = BuildView();
        // A card over the view's upper half.
        var cover = UIBuilder.Placed(_scope.Canvas, "Cover", new Vector2(0.5f, 0.5f), new Vector2(800f, 400f), new Vector2(0f, 200f));
        UIBuilder.AddFill(cover, Theme.Surface, inCatchesHits: true);
        // The view reaches from y 560 to 1360 and the card covers it from 960 up. This point, at y
        // 1260, lies over both, so the card must take the input.
        _scope.Mouse(s_centre + new Vector2(0f, 300f), false, inWheelAxis: 1f);
        Pinch(100f, s_centre + new Vector2(0f, 300f));
        Pinch(300f, s_centre + new Vector2(0f, 300f));
        Assert.Equal(1f, v.Zoom.CurrentZoom);
        _scope.Touches();

        var group = v.Root.AddComponent<CanvasGroup>();
        // The wheel now turns at y 660, which the card leaves free, so only the group can hold the
        // zoom back.
        group.Interactable = false;
        _scope.Mouse(s_centre - new Vector2(0f, 300f), false, inWheelAxis: 1f);
        Assert.Equal(1f, v.Zoom.CurrentZoom);

        // The same wheel step at the same place works once the group is interactable again, which
        // proves that the group was the reason.
        group.Interactable = true;
        _scope.Mouse(s_centre - new Vector2(0f, 300f), false, inWheelAxis: 1f);
        Assert.Equal(2f, v.Zoom.CurrentZoom, 4);
    }

    [Fact]
    public void The_wheel_does_not_scroll_the_zoomed_content()
    {
        var v = BuildView();
        _scope.Mouse(s_centre, false, inWheelAxis: 1f);
        _scope.StepSeconds(2f);
        var position = v.Content.AnchoredPosition;
        // The scroll amount is a separate input from the wheel axis that zooms, so the content
        // must stay exactly in place even though there is room to scroll.
        _scope.Mouse(s_centre, false, inScroll: 3f);
        _scope.StepSeconds(0.5f);
        Assert.Equal(position, v.Content.AnchoredPosition);
    }

    // UIZoomImage ------------------------------------------------------------------------------------

    UIZoomImage BuildZoomImage(float inInitialScale)
    {
        var zoom = _scope.BuildSwitchedOff(holder =>
        {
            var g = UIBuilder.Placed(holder, "Picture", new Vector2(0.5f, 0.5f), new Vector2(200f, 200f));
            UIBuilder.AddFill(g, Theme.Accent, inCatchesHits: true);
            // The scale is set before the component is added, because the component takes the
            // scale it finds as its initial one and derives its limits from it.
            g.RectTransform.LocalScale = new Vector3(inInitialScale, inInitialScale, 1f);
            return g.AddComponent<UIZoomImage>();
        });
        _scope.Step();
        return zoom;
    }

    /// <summary>
    /// One unit of scroll adds 0.3 to a scale of 1. Large amounts stop at five times the initial
    /// scale, 5 or 10 here, and large negative ones at the initial scale itself.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1.3f)]
    [InlineData(1f, 100f, 5f)]
    [InlineData(1f, -100f, 1f)]
    [InlineData(2f, 100f, 10f)]
    [InlineData(2f, -100f, 2f)]
    public void The_wheel_scales_the_image_between_its_initial_scale_and_its_limit(float inInitial, float inScroll, float inExpected)
    {
        var zoom = BuildZoomImage(inInitial);
        // The first frames keep the authored scale.
        Assert.Equal(inInitial, zoom.RectTransform.LocalScale.X);
        _scope.Mouse(s_centre, false, inScroll: inScroll);
        _scope.Step();
        var s = zoom.RectTransform.LocalScale;
        Assert.Equal(inExpected, s.X, 4);
        Assert.Equal(inExpected, s.Y, 4);
    }

    [Fact]
    public void A_pinch_over_the_image_scales_it_within_its_limits()
    {
        var zoom = BuildZoomImage(1f);
        Pinch(100f);
        // Five more pixels of spread raise the scale from 1 to 2. The loops below go on to 380 and
        // back to 60, well past both limits.
        Pinch(105f);
        _scope.Step();
        Assert.Equal(2f, zoom.RectTransform.LocalScale.X, 3);
        for (int i = 0; i < 10; i++) Pinch(200f + 20f * i);
        _scope.Step();
        Assert.Equal(5f, zoom.RectTransform.LocalScale.X, 3);
        for (int i = 0; i < 10; i++) Pinch(150f - 10f * i);
        _scope.Step();
        Assert.Equal(1f, zoom.RectTransform.LocalScale.X, 3);
    }

    // PinchZoom --------------------------------------------------------------------------------------

    [Fact]
    public void Pinch_zoom_scales_with_the_spread_within_its_range_and_keeps_z_at_one()
    {
        var target = UIBuilder.Placed(_scope.Canvas, "Target", new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));
        // The odd depth scale of 4 shows that the component sets z to one and does not merely
        // leave it alone.
        target.RectTransform.LocalScale = new Vector3(1f, 1f, 4f);
        var pinch = _scope.Canvas.AddComponent<PinchZoom>();
        pinch._rect = target.RectTransform;

        Pinch(100f);
        // 100 more pixels of spread add 0.5 to the scale; the loops then run up to 1250 and down
        // to 50, to reach the limits of 3 and 1.
        Pinch(200f);
        Assert.Equal(1.5f, target.RectTransform.LocalScale.X, 4);
        Assert.Equal(1f, target.RectTransform.LocalScale.Z);
        for (int i = 0; i < 20; i++) Pinch(300f + 50f * i);
        Assert.Equal(3f, target.RectTransform.LocalScale.Y, 4);
        for (int i = 0; i < 20; i++) Pinch(1000f - 50f * i);
        Assert.Equal(1f, target.RectTransform.LocalScale.X, 4);
        Assert.Equal(1f, target.RectTransform.LocalScale.Z);
        // Asked directly, x 9 is cut to 3, y -2 is raised to 1, and z becomes 1 whatever was
        // given.
        Assert.Equal(new Vector3(3f, 1f, 1f), pinch.GetClampedScale(new Vector3(9f, -2f, 7f)));
    }
}
