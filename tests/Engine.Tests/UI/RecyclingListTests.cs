using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>
/// The recycling list: rows placed from their kinds as a flow of columns places them, looks lent only
/// near the view and handed from row to row as it scrolls, rows switched off keeping theirs, and rows
/// of a kind never asked for their sizes by the layout.
/// </summary>
public class RecyclingListTests
{
    /// <summary>A row that shows its number in whatever look it is lent, and counts what it is asked.</summary>
    sealed class NumberRow : Component, IRecycledRow
    {
        public int Number;
        public GameObject? Look;
        public int Binds;

        public void Bind(GameObject inLook)
        {
            Look = inLook;
            Binds++;
            inLook.GetComponentInChildren<Text>(true)!.Content = "Row " + Number;
        }

        public void Unbind() => Look = null;
    }

    sealed class Scene : IDisposable
    {
        public readonly UIKit UI = new(540, 960);
        public ScrollRect Scroll = null!;
        public RecyclingList List = null!;
        public LookPool Pool = null!;
        public ListRowKind Card = null!, Heading = null!;
        public readonly List<NumberRow> Rows = new();
        public void Dispose() => UI.Dispose();
    }

    const float ROW = 200f, HEADING = 80f, SPACING = 20f;

    // A scroll view of 1,080 x 1,920 units over a list of rows: a heading before every hundredth row.
    static Scene Build(int inRows, int inColumns = 1)
    {
        var s = new Scene();
        var ui = s.UI;
        var view = ui.Element("view", Vector2.Zero, new Vector2(1080, 1920));
        view.AddComponent<RectMask>();
        var content = ui.Element("content", Vector2.Zero, new Vector2(1080, 0), view);
        content.RectTransform.AnchorMin = new Vector2(0, 1);
        content.RectTransform.AnchorMax = new Vector2(1, 1);
        content.RectTransform.Pivot = new Vector2(0.5f, 1);
        content.RectTransform.SizeDelta = Vector2.Zero;
        s.List = content.AddComponent<RecyclingList>();
        s.List.MinColumnWidth = 1080f / inColumns - SPACING;
        s.List.MaxColumns = inColumns;
        s.List.ColumnSpacing = s.List.RowSpacing = SPACING;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        s.Scroll = view.AddComponent<ScrollRect>();
        s.Scroll.Content = content.RectTransform;
        s.Scroll.Viewport = view.RectTransform;
        s.Scroll.Horizontal = false;

        var holder = ui.Element("templates", Vector2.Zero, Vector2.One);
        var look = ui.Element("look", Vector2.Zero, new Vector2(100, ROW), holder);
        look.AddComponent<Image>();
        ui.Element("label", Vector2.Zero, new Vector2(100, 50), look).AddComponent<Text>();
        holder.SetActive(false);
        s.Pool = new LookPool(look, holder);
        s.Card = new ListRowKind("card", ROW, inLooks: s.Pool);
        s.Heading = new ListRowKind("heading", HEADING, inWholeRow: true);
        for (int i = 0; i < inRows; i++)
        {
            if (i % 100 == 0)
            {
                var heading = ui.Element("heading" + i, Vector2.Zero, new Vector2(10, 10), content);
                RecyclingList.SetKind(heading, s.Heading);
            }
            var row = ui.Element("row" + i, Vector2.Zero, new Vector2(10, 10), content);
            RecyclingList.SetKind(row, s.Card);
            var number = row.AddComponent<NumberRow>();
            number.Number = i;
            s.Rows.Add(number);
        }
        ui.Step();
        return s;
    }

    static float Round(float inValue) => MathF.Round(inValue, 2);

    static RectF Local(Scene s, GameObject inRow)
    {
        var content = s.List.RectTransform;
        var r = inRow.RectTransform.WorldRect;
        var min = content.InverseTransformPoint(r.Min);
        var max = content.InverseTransformPoint(r.Max);
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Rows_are_placed_from_their_kinds_in_columns_with_headings_across_them(int inColumns)
    {
        using var s = Build(250, inColumns);
        float cell = (1080f - (inColumns - 1) * SPACING) / inColumns;
        float listTop = s.List.RectTransform.Rect.YMax;
        // The flow: a heading starts below the line before it, across the list; cards fill lines left to right.
        float y = 0f;
        int column = 0;
        foreach (var child in s.List.GameObject.Children)
        {
            var r = Local(s, child);
            if (RecyclingList.KindOf(child) == s.Heading)
            {
                if (column != 0) y += ROW + SPACING;
                column = 0;
                Assert.Equal((y, 1080f, HEADING), (Round(listTop - r.YMax), Round(r.Width), Round(r.Height)));
                y += HEADING + SPACING;
                continue;
            }
            Assert.Equal((y, Round(-540f + column * (cell + SPACING)), Round(cell), ROW), (Round(listTop - r.YMax), Round(r.X), Round(r.Width), Round(r.Height)));
            if (++column == inColumns)
            {
                column = 0;
                y += ROW + SPACING;
            }
        }
        if (column != 0) y += ROW + SPACING;
        // The content takes the height of its rows (a fitter over the list).
        Assert.Equal(y - SPACING, s.List.RectTransform.Rect.Height, 1);
    }

    [Fact]
    public void Only_the_rows_near_the_view_have_looks_and_scrolling_hands_the_same_looks_on()
    {
        using var s = Build(2000);
        s.UI.Step(5);
        int made = s.Pool.Made;
        // The view holds 1,920 units: about ten rows, and the margin a view beyond it.
        Assert.InRange(s.List.LentLooks, 9, 40);
        Assert.True(made <= 40, made + " looks made for the first view");
        foreach (var row in s.Rows.Where(r => r.Look != null))
            Assert.Equal("Row " + row.Number, row.Look!.GetComponentInChildren<Text>()!.Content);

        // Down the whole list, a view a frame: the looks go from row to row, none more are made.
        var content = s.Scroll.Content!;
        float end = content.Rect.Height - 1920f;
        for (float y = 0; y <= end; y += 1900f)
        {
            content.AnchoredPosition = new Vector2(0, y);
            s.UI.Step(3);
            var viewTop = y;
            var drawn = s.UI.Draw().Texts.ToHashSet();
            foreach (var row in s.Rows)
            {
                var r = Local(s, row.GameObject);
                float top = s.List.RectTransform.Rect.YMax - r.YMax;
                bool inView = top < viewTop + 1920f && top + ROW > viewTop;
                if (!inView) continue;
                Assert.True(row.Look != null, "row " + row.Number + " is in view without a look");
                Assert.Same(row.GameObject, row.Look!.Parent);
                Assert.Equal("Row " + row.Number, row.Look.GetComponentInChildren<Text>()!.Content);
                // A row wholly in view is drawn (one cut by the view's edge may have its label outside).
                if (top >= viewTop && top + ROW <= viewTop + 1920f) Assert.Contains("Row " + row.Number, drawn);
            }
            Assert.InRange(s.List.LentLooks, 1, 90);
        }
        Assert.True(s.Pool.Made <= 90, s.Pool.Made + " looks made for 2,000 rows");
        Assert.True(s.Rows.Sum(r => r.Binds) > s.Pool.Made * 5, "the looks were not handed on");
        // Each look lies under at most one row.
        var looks = s.Rows.Where(r => r.Look != null).Select(r => r.Look!).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    [Fact]
    public void A_row_asked_for_its_look_far_from_the_view_gets_one_and_a_row_switched_off_keeps_its_own()
    {
        using var s = Build(500);
        var far = s.Rows[400];
        Assert.Null(far.Look);
        Assert.True(RecyclingList.LendLook(far.GameObject));
        Assert.NotNull(far.Look);
        Assert.Same(far.Look, RecyclingList.LookOf(far.GameObject));

        var near = s.Rows[1];
        var look = near.Look;
        Assert.NotNull(look);
        near.GameObject.SetActive(false);
        s.Scroll.Content!.AnchoredPosition = new Vector2(0, 30000);
        s.UI.Step(3);
        Assert.Same(look, near.Look);
        // Back in the list and far from the view, it gives its look back.
        near.GameObject.SetActive(true);
        s.UI.Step(3);
        Assert.Null(near.Look);
    }

    [Fact]
    public void A_refill_of_thousands_of_rows_lays_them_out_without_asking_any_for_its_size()
    {
        using var s = Build(3000);
        // Rows of a kind are neither measured nor run through by the layout's controllers.
        foreach (var row in s.Rows.Take(50)) Assert.False(row.GameObject._layoutControls);
        Assert.Equal(3000 + 30, s.List.RowCount);
        foreach (var row in s.Rows) row.GameObject.SetActive(row.Number % 2 == 0);
        s.UI.Step();
        Assert.Equal(1500 + 30, s.List.RowCount);
        var second = Local(s, s.Rows[2].GameObject);
        var first = Local(s, s.Rows[0].GameObject);
        Assert.Equal(ROW + SPACING, first.Y - second.Y, 2);
    }

    [Fact]
    public void A_layout_that_does_not_settle_says_so_once()
    {
        using var ui = new UIKit();
        var a = ui.Element("a", Vector2.Zero, new Vector2(100, 100)).AddComponent<Restless>();
        var b = ui.Element("b", Vector2.Zero, new Vector2(100, 100)).AddComponent<Restless>();
        a.Partner = b;
        b.Partner = a;
        ui.Step();
        // A change to one starts the ring; it goes on at every layout.
        a.RectTransform.SizeDelta = new Vector2(120, 100);
        ui.Step(3);
        var warnings = ui.Host.Log.TextsOf(LogLevel.Warning).Where(l => l.Contains("did not settle", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.Contains("is still marked", warnings[0], StringComparison.Ordinal);
    }

    /// <summary>A fitter of itself that changes its partner's input each time it runs: two of them never settle.</summary>
    sealed class Restless : Component, ILayoutSelfController, ITrackedUIElement
    {
        public Restless? Partner;
        float _poked;
        void Poke() => SetTracked(ref _poked, _poked + 1f);
        public void SetLayoutHorizontal() => Partner?.Poke();
        public void SetLayoutVertical() { }
    }
}
