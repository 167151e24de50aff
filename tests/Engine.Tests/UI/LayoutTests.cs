/*
 * Builds small element trees in a headless UIKit, runs a frame or a direct rebuild, and compares
 * the resulting rectangles with sums worked out by hand. The tests cover layout groups with the
 * fitters that size them, the canvas scale factor with its limit, and the moment at which layout
 * runs. Place turns a world rectangle into offsets from the parent's top left corner, so expected
 * values read downwards although Y grows upwards. The tests that use it run in a 1080 x 1920
 * window, where a unit is a pixel.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>The rectangle of an element in its parent's space, as (left from the parent's left, top below the parent's top, width, height).</summary>
    static (float left, float top, float width, float height) Place(RectTransform rt)
    {
        // Needs an element with a parent; the canvas root would fail here.
        var parent = rt.GameObject.Parent!.RectTransform;
        var world = rt.WorldRect;
        var p = parent.WorldRect;
        // YMax is the top edge, so the parent's YMax less the child's gives the distance
        // downwards. Two siblings at tops 20 and 130 therefore lie in that order on the screen.
        return (world.X - p.X, p.YMax - world.YMax, world.Width, world.Height);
    }

    [Fact]
    public void A_vertical_group_stacks_its_children_and_a_fitter_sizes_the_column_to_them()
    {
        using var ui = new UIKit(1080, 1920);
        var content = ui.Element("content", Vector2.Zero, new Vector2(600, 10));
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 20, 20);
        group.Spacing = 10;
        group.ChildControlWidth = true;
        // Without this, spare height would be shared out among the children. The test wants them
        // to keep 100, 200 and 100.
        group.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        float[] heights = [100f, 200f, 100f];
        var cards = heights.Select((h, i) => ui.Element("card" + i, Vector2.Zero, new Vector2(50, h), content).RectTransform).ToList();
        var skipped = ui.Element("hidden", Vector2.Zero, new Vector2(50, 999), content);
        // The inactive child is 999 high and the badge ignores layout, so a group that counted
        // either of them would miss the expected height clearly.
        skipped.SetActive(false);
        var floating = ui.Element("badge", Vector2.Zero, new Vector2(50, 50), content);
        floating.AddComponent<LayoutElement>().IgnoreLayout = true;

        ui.Step();
        // Padding, cards and gaps: 20 + 100 + 10 + 200 + 10 + 100 + 20 = 460. The width given to
        // the cards is 600 less 10 on each side, 580.
        Assert.Equal(460f, content.RectTransform.Size.Y);
        Assert.Equal((10f, 20f, 580f, 100f), Place(cards[0]));
        Assert.Equal((10f, 130f, 580f, 200f), Place(cards[1]));
        Assert.Equal((10f, 340f, 580f, 100f), Place(cards[2]));
        // A child that ignores layout keeps its own position as well as being left out of the sum.
        Assert.Equal(Vector2.Zero, floating.RectTransform.AnchoredPosition);

        // A card added later is laid out in the next frame.
        ui.Element("card3", Vector2.Zero, new Vector2(50, 40), content);
        ui.Step();
        // The new card adds its height of 40 and one more gap of 10 to the 460. No rebuild is
        // asked for: adding the child is enough.
        Assert.Equal(510f, content.RectTransform.Size.Y);
    }

    [Fact]
    public void A_horizontal_group_shares_the_width_and_aligns_children_it_does_not_size()
    {
        using var ui = new UIKit(1080, 1920);
        var row = ui.Element("row", Vector2.Zero, new Vector2(600, 100));
        var group = row.AddComponent<HorizontalLayoutGroup>();
        // Only the width is controlled, so the children's own width of 10 is replaced while their
        // height of 40 stays.
        group.ChildControlWidth = true;
        group.ChildAlignment = TextAlign.MiddleCenter;
        var items = Enumerable.Range(0, 3).Select(i => ui.Element("b" + i, Vector2.Zero, new Vector2(10, 40), row).RectTransform).ToList();
        // The other two have no LayoutElement and still take a share of 1 each, which makes four
        // shares of 150.
        items[1].GameObject.AddComponent<LayoutElement>().FlexibleWidth = 2;

        ui.Step();
        // Flexible shares 1 : 2 : 1 of 600; heights are kept and centred.
        Assert.Equal((0f, 30f, 150f, 40f), Place(items[0]));
        Assert.Equal((150f, 30f, 300f, 40f), Place(items[1]));
        Assert.Equal((450f, 30f, 150f, 40f), Place(items[2]));
    }

    [Fact]
    public void A_grid_fills_rows_of_as_many_cells_as_fit()
    {
        using var ui = new UIKit(1080, 1920);
        var grid = ui.Element("grid", Vector2.Zero, new Vector2(330, 500));
        var g = grid.AddComponent<GridLayoutGroup>();
        // Three cells with two gaps need 320 of the 330 units, and a fourth would need 430, so a
        // row holds three.
        g.CellSize = new Vector2(100, 100);
        g.Spacing = new Vector2(10, 10);
        grid.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => ui.Element("c" + i, Vector2.Zero, new Vector2(1, 1), grid).RectTransform).ToList();

        ui.Step();
        Assert.Equal((0f, 0f, 100f, 100f), Place(cells[0]));
        Assert.Equal((220f, 0f, 100f, 100f), Place(cells[2]));
        // The fifth cell is the second one of the second row, one cell and one gap in from the
        // left and from the top: 110 each.
        Assert.Equal((110f, 110f, 100f, 100f), Place(cells[4]));
        // Two rows and one gap: 100 + 10 + 100. The fitter replaces the height of 500 the grid was
        // made with.
        Assert.Equal(210f, grid.RectTransform.Size.Y);
    }

    /// <summary>
    /// With columns of at least 400 and gaps of 20, two columns need 820 and three need 1,240. So
    /// 400 holds one, 900 holds two and 1,400 holds three.
    /// </summary>
    [Theory]
    [InlineData(400f, 1)]
    [InlineData(900f, 2)]
    [InlineData(1400f, 3)]
    public void A_flow_fills_as_many_columns_as_its_width_holds_each_child_going_to_the_column_that_ends_highest(float width, int columns)
    {
        using var ui = new UIKit(1080, 1920);
        var list = ui.Element("list", Vector2.Zero, new Vector2(width, 10));
        var flow = list.AddComponent<FlowLayoutGroup>();
        flow.MinColumnWidth = 400f;
        flow.MaxColumns = 3;
        flow.ColumnSpacing = flow.RowSpacing = 20f;
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Children start at 1 x 1, so their final size can come only from the preferred height
        // given here and the column width. WholeRow makes a child span all columns.
        RectTransform Child(string name, float height, bool wholeRow = false)
        {
            var g = ui.Element(name, Vector2.Zero, new Vector2(1, 1), list);
            var element = g.AddComponent<LayoutElement>();
            element.PreferredHeight = height;
            element.WholeRow = wholeRow;
            return g.RectTransform;
        }
        var heading = Child("heading", 50f, wholeRow: true);
        var tall = Child("tall", 300f);
        var a = Child("a", 100f);
        var b = Child("b", 100f);

        // Compares to two decimals, since three columns in 1,400 give cells of 453.33 units, which
        // floats cannot hold exactly.
        static void Near((float, float, float, float) inExpected, (float, float, float, float) inActual)
        {
            Assert.Equal(inExpected.Item1, inActual.Item1, 2);
            Assert.Equal(inExpected.Item2, inActual.Item2, 2);
            Assert.Equal(inExpected.Item3, inActual.Item3, 2);
            Assert.Equal(inExpected.Item4, inActual.Item4, 2);
        }

        ui.Step();
        Assert.Equal(columns, flow.Columns);
        // The width less the gaps, shared equally: 900 gives (900 - 20) / 2 = 440. Columns grow
        // past the minimum of 400 to fill the list.
        float cell = (width - (columns - 1) * 20f) / columns;
        Near((0f, 0f, width, 50f), Place(heading));
        // The columns start below the heading: its height of 50 and one row gap of 20.
        Near((0f, 70f, cell, 300f), Place(tall));
        switch (columns)
        {
            // Everything goes below the tall child: a starts at 70 + 300 + 20 = 390, b at 390 +
            // 100 + 20 = 510, and the list ends at 610.
            case 1:
                // One column: a plain column at the full width.
                Near((0f, 390f, cell, 100f), Place(a));
                Near((0f, 510f, cell, 100f), Place(b));
                Assert.Equal(610f, list.RectTransform.Size.Y);
                break;
            case 2:
                // Beside the tall child, the two short ones stack in the second column.
                Near((cell + 20f, 70f, cell, 100f), Place(a));
                // After a, the second column ends at 170 and the first at 370, so b goes below a
                // at 190. The list is as high as its longest column, 370.
                Near((cell + 20f, 190f, cell, 100f), Place(b));
                Assert.Equal(370f, list.RectTransform.Size.Y);
                break;
            default:
                Near((cell + 20f, 70f, cell, 100f), Place(a));
                // The third column is still empty when b comes, so it ends highest and takes b
                // instead of the space below a.
                Near((2f * (cell + 20f), 70f, cell, 100f), Place(b));
                Assert.Equal(370f, list.RectTransform.Size.Y);
                break;
        }
    }

    [Theory]
    [InlineData(540f, 960f, 0f, 0.5f)]
    [InlineData(1280f, 720f, 0f, 2f / 3f)]
    [InlineData(1000f, 1000f, 0f, 1000f / 1080f)]
    [InlineData(1440f, 2560f, 0f, 4f / 3f)]
    // A limit leaves smaller windows alone and stops the growth of larger ones.
    [InlineData(360f, 640f, 0.4f, 1f / 3f)]
    [InlineData(540f, 960f, 0.4f, 0.4f)]
    [InlineData(2560f, 1440f, 0.4f, 0.4f)]
    public void Scaling_by_the_shorter_side_matches_it_to_the_references_shorter_side_up_to_the_limit(float width, float height, float limit, float factor)
    {
        using var ui = new UIKit(1080, 1920);
        var scaler = ui.Canvas.GetComponent<CanvasScaler>()!;
        scaler.UIScaleMode = CanvasScaleMode.ScaleWithShorterSide;
        scaler.MaxScaleFactor = limit;
        // The factor is the shorter side over 1,080, whichever way the window is turned: 720 /
        // 1,080 is 2/3. A limit of 0 means none, so 1,440 gives 4/3 there, while a limit of 0.4
        // lets 360 keep its 1/3 and holds 540 at 0.4.
        Assert.Equal(factor, scaler.ComputeScaleFactor(new Vector2(width, height)), 4);
    }

    [Theory]
    // A display the desktop scales up allows that many more pixels a unit; a scale that is no scale counts as 1.
    [InlineData(1f, 0.4f)]
    [InlineData(2f, 0.8f)]
    [InlineData(1.5f, 0.6f)]
    [InlineData(0f, 0.4f)]
    [InlineData(float.NaN, 0.4f)]
    public void The_limit_grows_with_the_display_s_scale(float displayScale, float factor)
    {
        using var ui = new UIKit(1080, 1920);
        ui.World.Services.Application.DisplayScale = displayScale;
        var scaler = ui.Canvas.GetComponent<CanvasScaler>()!;
        scaler.UIScaleMode = CanvasScaleMode.ScaleWithShorterSide;
        scaler.MaxScaleFactor = 0.4f;
        // The size alone would give 1,440 / 1,080 = 1.33, far above the limit in each case, so the
        // result is the limit itself: 0.4 times the display scale. Zero and NaN must not reach
        // that product, or the canvas would get no usable scale.
        Assert.Equal(factor, scaler.ComputeScaleFactor(new Vector2(2560f, 1440f)), 4);
    }

    [Fact]
    public void A_canvas_takes_a_new_display_scale_in_the_next_frame_once_told()
    {
        using var ui = new UIKit(2560, 1440);
        var scaler = ui.Canvas.GetComponent<CanvasScaler>()!;
        scaler.UIScaleMode = CanvasScaleMode.ScaleWithShorterSide;
        scaler.MaxScaleFactor = 0.4f;
        ui.Host.Step();
        var canvas = ui.Canvas.GetComponent<Canvas>()!;
        // The first frame sets the starting point: the window would allow 1.33, but the limit
        // holds it at 0.4.
        Assert.Equal(0.4f, canvas.ScaleFactor, 4);
        ui.World.Services.Application.DisplayScale = 2f;
        // Comes after the new value is set and before the next frame, which then has to show the
        // doubled limit of 0.8.
        ui.World.UI.DisplayScaleChanged();
        ui.Host.Step();
        Assert.Equal(0.8f, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void A_label_with_a_fitter_takes_the_measured_size_of_its_text()
    {
        using var ui = new UIKit(1080, 1920);
        var label = ui.Element("label", Vector2.Zero, new Vector2(10, 10)).AddComponent<Text>();
        label.FontSize = 20;
        label.Content = "Hello";
        var fitter = label.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;

        ui.Step();
        // The test measurer gives half the font size per character and 1.2 sizes per line.
        Assert.Equal(new Vector2(50, 24), label.RectTransform.Size);

        // With a fixed width the text wraps and grows in height.
        fitter.HorizontalFit = FitMode.Unconstrained;
        // A width of 20 holds two characters of 10 each, so the ten characters break into five
        // lines of 24. Only the vertical fit is still on, so the height of 10 given here is
        // replaced.
        label.RectTransform.SizeDelta = new Vector2(20, 10);
        label.Content = "HelloHello";
        ui.Step();
        Assert.Equal(new Vector2(20, 24 * 5), label.RectTransform.Size);
    }

    /// <summary>
    /// Notes the element's geometry at the moment Start runs. A later read could not tell whether
    /// the layout came before or after the component started.
    /// </summary>
    sealed class WidthProbe : Component
    {
        public float WidthAtStart;
        public float TopAtStart;
        protected override void Start()
        {
            WidthAtStart = RectTransform.Rect.Width;
            TopAtStart = RectTransform.WorldRect.YMax;
        }
    }

    [Fact]
    public void Elements_made_with_their_canvas_are_laid_out_before_their_first_frame()
    {
        // Half the reference size, so the canvas scale is 0.5 and a mix-up of UI units and pixels
        // would show in the results.
        using var ui = new UIKit(540, 960);
        var column = ui.World.CreateObject("column", ui.Canvas);
        column.RectTransform.Stretch();
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        ui.Element("first", Vector2.Zero, new Vector2(100, 300), column);
        var track = ui.Element("track", Vector2.Zero, new Vector2(100, 100), column);
        track.RectTransform.SizeDelta = new Vector2(100, 100);
        var probe = track.AddComponent<WidthProbe>();
        var stretched = ui.World.CreateObject("stretched", ui.Canvas);
        stretched.RectTransform.Stretch(left: 40, right: 40);
        var stretchedProbe = stretched.AddComponent<WidthProbe>();

        ui.Step();
        // Rect is in UI units: 1,080 - 40 - 40 = 1,000, although the window is only 540 pixels
        // wide.
        Assert.Equal(1000f, stretchedProbe.WidthAtStart);   // the reference width less the insets, in UI units
        // WorldRect is in window pixels, measured from the bottom: the first child's 300 units
        // take 150 pixels, so the top of the track is at 960 - 150 = 810.
        Assert.Equal(960f - 300f * 0.5f, probe.TopAtStart);  // already below the first child
    }

    [Fact]
    public void Nested_fitted_groups_are_placed_by_their_new_size_in_the_same_pass()
    {
        using var ui = new UIKit(1080, 1920);
        var content = ui.Element("content", Vector2.Zero, new Vector2(600, 10));
        var outer = content.AddComponent<VerticalLayoutGroup>();
        outer.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var sections = new List<RectTransform>();
        foreach (int cards in new[] { 2, 3 })
        {
            // Sections start only 10 high and get their real height from their own fitter. Placing
            // them by the old height would put the second one at 10 instead of 200.
            var section = ui.Element("age group", Vector2.Zero, new Vector2(600, 10), content);
            var inner = section.AddComponent<VerticalLayoutGroup>();
            inner.ChildForceExpandHeight = false;
            section.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            for (int i = 0; i < cards; i++) ui.Element("card", Vector2.Zero, new Vector2(600, 100), section);
            sections.Add(section.RectTransform);
        }

        // A single direct rebuild with no frame before it, so nothing can be put right by a later
        // pass. The inner groups must be sized first: 2 * 100 and 3 * 100, then the outer one adds
        // up to 500.
        LayoutRebuilder.Rebuild(content.RectTransform);
        Assert.Equal((0f, 0f, 600f, 200f), Place(sections[0]));
        Assert.Equal((0f, 200f, 600f, 300f), Place(sections[1]));
        Assert.Equal(500f, content.RectTransform.Size.Y);
    }
}
