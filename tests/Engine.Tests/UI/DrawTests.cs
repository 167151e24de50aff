/*
 * Checks the draw commands a UI yields: their order, rectangles, clips, colours and scaling. Each
 * test builds a small scene, calls Draw and reads the commands, often changing a setting and
 * drawing again. Elements are placed in UI units from their parent's centre with y up, while
 * commands are in window pixels from the top left with y down. A 1080 by 1920 window has one pixel
 * per unit and a 540 by 960 window half a pixel, which is where the expected numbers come from.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class DrawTests
{
    [Fact]
    public void Graphics_draw_depth_first_in_sibling_order_in_top_down_window_pixels()
    {
        using var ui = new UIKit(540, 960);
        var back = ui.ImageElement("back", Vector2.Zero, new Vector2(1080, 1920));
        back.Color = Color.Blue;
        var card = ui.ImageElement("card", new Vector2(0, 800), new Vector2(400, 200)); // near the top
        // The radius turns this image's command into a RoundedRect; the two images without one
        // stay Rect. The text sits on the same object and is drawn after its image but before the
        // next sibling.
        card.CornerRadius = 20;
        var label = card.GameObject.AddComponent<Text>();
        label.Content = "Kit";
        ui.ImageElement("late", Vector2.Zero, new Vector2(10, 10));

        var list = ui.Draw().Commands;
        Assert.Equal(new[] { DrawKind.Rect, DrawKind.RoundedRect, DrawKind.Text, DrawKind.Rect }, list.Select(c => c.Kind));
        Assert.Equal(new RectF(0, 0, 540, 960), list[0].Rect);
        // The card's centre is 800 UI units (400 px) above the middle: in y-down pixels its top is at 480 - 400 - 50.
        Assert.Equal(new RectF(170, 30, 200, 100), list[1].Rect);
        Assert.Equal(10f, list[1].Radius);             // corner radius scales with the canvas
        Assert.Equal(18f, list[2].Style!.Value.FontSize); // 36 UI units at scale 0.5
    }

    [Fact]
    public void A_mask_clips_its_children_and_only_its_children()
    {
        using var ui = new UIKit(1080, 1920);
        var view = ui.ImageElement("view", Vector2.Zero, new Vector2(600, 800)).GameObject;
        view.AddComponent<RectMask>();
        // The row spans 350 to 650 above the middle and the mask ends at 400, so only the row's
        // lowest 50 units are visible.
        var inside = ui.ImageElement("row", new Vector2(0, 500), new Vector2(600, 300), view);
        var after = ui.ImageElement("after", Vector2.Zero, new Vector2(50, 50));

        var list = ui.Draw().Commands;
        Assert.Equal(new[] { DrawKind.Rect, DrawKind.PushClip, DrawKind.Rect, DrawKind.PopClip, DrawKind.Rect }, list.Select(c => c.Kind));
        var viewRect = new RectF(240, 560, 600, 800);
        Assert.Equal(viewRect, list[1].Rect);
        Assert.Null(list[0].Clip);
        Assert.Equal(viewRect, list[2].Clip);
        Assert.Null(list[4].Clip);

        // A child scrolled out of the mask cannot be touched either.
        inside.GameObject.AddComponent<Button>();
        // Raycast takes y upwards. 600 above the middle is on the row but beyond the mask, so
        // nothing is hit; 400 lies on the mask's edge, which still counts as inside.
        Assert.Null(ui.World.UI.Raycast(new Vector2(540, 960 + 500 + 100)));
        Assert.Equal(inside, ui.World.UI.Raycast(new Vector2(540, 960 + 500 - 100)));
        Assert.NotNull(after);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_and_faded_out_or_inactive_elements_draw_nothing()
    {
        using var ui = new UIKit();
        var outer = ui.Element("outer", Vector2.Zero, new Vector2(500, 500));
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = ui.Element("inner", Vector2.Zero, new Vector2(400, 400), outer);
        var innerGroup = inner.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var img = ui.ImageElement("img", Vector2.Zero, new Vector2(100, 100), inner);
        img.Color = new Color(1, 0, 0, 0.8f);
        var hidden = ui.ImageElement("hidden", Vector2.Zero, new Vector2(100, 100));
        hidden.GameObject.SetActive(false);

        var cmd = Assert.Single(ui.Draw().Commands);
        // 0.8 of the image times 0.5 and 0.5 of the groups gives 0.2. Single also shows that the
        // inactive image added no command.
        Assert.Equal(new Color(1, 0, 0, 0.2f), cmd.Color);

        // Cuts off the outer group, which leaves 0.8 * 0.5 = 0.4. With the inner alpha at 0 the
        // image is left out altogether, not drawn invisibly.
        innerGroup.IgnoreParentGroups = true;
        Assert.Equal(0.4f, Assert.Single(ui.Draw().Commands).Color.A, 4);
        innerGroup.Alpha = 0f;
        Assert.Empty(ui.Draw().Commands);
    }

    [Fact]
    public void Canvases_draw_in_sort_order_and_a_pressed_button_is_tinted()
    {
        using var ui = new UIKit();
        var overlay = ui.World.CreateObject("overlay");
        // The higher order puts this canvas last, so the button is command 0, on which the checks
        // below rely.
        overlay.AddComponent<Canvas>().SortOrder = 10;
        ui.ImageElement("top", Vector2.Zero, new Vector2(100, 100), overlay).Color = Color.Green;
        var (button, _) = ui.ButtonElement("below", new Vector2(0, 300), new Vector2(200, 200));
        ui.Step();

        Assert.Equal(new[] { Color.White, Color.Green }, ui.Draw().Commands.Select(c => c.Color));
        // No Lift follows, so the button is still held down when the next draw is made.
        ui.Touch(UIKit.CentreOf(button.GameObject));
        Assert.Equal(button.Colors.PressedColor, ui.Draw().Commands[0].Color);
        Assert.Equal(Color.White, button.GetComponent<Image>()!.Color); // the app's colour is left alone
    }

    [Fact]
    public void Filled_images_draw_the_filled_part_of_the_rectangle_and_of_the_sprite()
    {
        using var ui = new UIKit(1080, 1920);
        var sprite = new Sprite(EngineImage.Solid(200, 100, Color.White), new RectF(0, 0, 200, 100), new Vector2(0.5f, 0.5f));
        var bar = ui.ImageElement("bar", Vector2.Zero, new Vector2(400, 100));
        bar.Sprite = sprite;
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        // Centred 400 below the middle, this bar covers 1160 to 1560 in window pixels, so its
        // lower half starts at 1360.
        var up = ui.ImageElement("up", new Vector2(0, -400), new Vector2(100, 400));
        up.Type = ImageType.Filled;
        up.FillMethod = FillMethod.Vertical;
        up.FillAmount = 0.5f;

        var list = ui.Draw().Commands;
        // The bar starts at 540 - 200 = 340 and a quarter of it is 100 wide. The sprite is cut by
        // the same share, 200 * 0.25 = 50, so the picture is not squeezed.
        Assert.Equal(new RectF(340, 910, 100, 100), list[0].Rect);
        Assert.Equal(new RectF(0, 0, 50, 100), list[0].Source);
        // Filled from the bottom: the lower half in y-down pixels.
        Assert.Equal(new RectF(490, 1360, 100, 200), list[1].Rect);

        // An empty fill yields no command at all, so only the vertical bar is left.
        bar.FillAmount = 0f;
        Assert.Single(ui.Draw().Commands);
    }

    [Fact]
    public void A_line_renderer_draws_its_local_points_in_window_pixels()
    {
        using var ui = new UIKit(540, 960);
        var line = ui.Element("stroke", Vector2.Zero, new Vector2(100, 100)).AddComponent<UILineRenderer>();
        line.Color = Color.Red.WithAlpha(0.5f);
        line.Thickness = 10;
        line.Points = new[] { new Vector2(0, 0), new Vector2(100, 200) };

        var cmd = Assert.Single(ui.Draw().Commands);
        Assert.Equal(DrawKind.Polyline, cmd.Kind);
        // The points count from the element's centre, here (270, 480). (100, 200) becomes 50 right
        // and 100 up, and up is subtracted: (320, 380). The thickness is halved likewise.
        Assert.Equal(new[] { new Vector2(270, 480), new Vector2(320, 380) }, cmd.Points);
        Assert.Equal(5f, cmd.Thickness);
        Assert.Equal(0.5f, cmd.Color.A);
    }
}
