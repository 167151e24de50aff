/*
 * Checks both sides of skipped layout work: rectangles must match those of a world that lays out
 * everything, and pass counters must stay at zero for elements a change does not concern. Build
 * makes the scene, Apply makes one named change and Snapshot reads the rectangles back, with both
 * worlds taken through the same calls in step. The nested component types stand for code outside
 * the engine, and of them only TrackedCounting declares itself tracked. Trees are stepped before
 * they are measured, since a pass left over from building would pass for an effect of the change.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>
/// A tree that is laid out already is not laid out again until something it depends on changes. Each
/// change made after the tree settled must give, frame by frame, the layout of the same tree in a
/// world that lays everything out every frame (one with a layout controller from outside the engine).
/// </summary>
public class LayoutSkippingTests
{
    /// <summary>A layout element from outside the engine, whose height changes without telling anyone.</summary>
    sealed class Stretchy : Component, ILayoutElement
    {
        /// <summary>
        /// A plain field, so assigning it sends no signal. The new height is found only when
        /// PreferredHeight is read again, so a tree that holds this component cannot rely on having
        /// settled.
        /// </summary>
        public float Height = 30f;
        public void CalculateLayoutInputHorizontal() { }
        public void CalculateLayoutInputVertical() { }
        public float MinWidth => -1f;
        public float PreferredWidth => -1f;
        public float FlexibleWidth => -1f;
        public float MinHeight => -1f;
        public float PreferredHeight => Height;
        public float FlexibleHeight => -1f;
        public int LayoutPriority => 2;
    }

    /// <summary>A layout controller from outside the engine: its world lays every tree out every frame.</summary>
    sealed class AlwaysLaidOut : Component, ILayoutController
    {
        /// <summary>
        /// Both methods are empty, so it moves nothing; having it in a world is what matters.
        /// </summary>
        public void SetLayoutHorizontal() { }
        public void SetLayoutVertical() { }
    }

    /// <summary>Measures every character three times as wide as the font size, wrapping at the width given.</summary>
    sealed class WideMeasurer : IRenderer
    {
        public void FillRect(RectF rect, Color color) { }
        public void FillRoundedRect(RectF rect, float radius, Color color) { }
        public void DrawImage(EngineImage image, RectF dest, RectF source, Color tint) { }
        public Vector2 MeasureText(string text, TextStyle style, float wrapWidth)
        {
            // Ten characters at size 20 are 600 wide. With a wrap width of 250 that makes 600 /
            // 250 = 2.4, so 3 lines, and the result is 250 by 72. A wrap width of 0 means no
            // wrapping: 600 by 24.
            float width = text.Length * style.FontSize * 3f;
            float lines = wrapWidth > 0f ? MathF.Ceiling(width / wrapWidth) : 1f;
            return new Vector2(wrapWidth > 0f ? Math.Min(width, wrapWidth) : width, lines * style.FontSize * 1.2f);
        }
        public void DrawText(string text, RectF rect, TextStyle style) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
        public void DrawPolyline(IReadOnlyList<Vector2> points, float thickness, Color color) { }
    }

    sealed class Scene : IDisposable
    {
        public readonly UIKit UI = new(540, 960);
        public GameObject Column = null!, Row = null!;
        public VerticalLayoutGroup Group = null!;
        public LayoutElement Sized = null!;
        public Text Label = null!, Badge = null!;
        /// <summary>
        /// Kept in the order Build adds them: 0 is the sized card, 1 the label, 2 the row and 3 the
        /// plain card. Apply picks cards by these indices, so a card put in between would shift its
        /// cases.
        /// </summary>
        public List<GameObject> Cards = new();
        public void Dispose() => UI.Dispose();
    }

    /// <summary>A fitted column of cards (a sized one, a label, a row with its own fitted group) under a canvas.</summary>
    static Scene Build(bool withCustomElement, bool alwaysLaidOut = false)
    {
        var s = new Scene();
        var ui = s.UI;
        if (alwaysLaidOut) ui.World.CreateObject("marker").AddComponent<AlwaysLaidOut>();
        // The column starts 10 high and gets its real height from the fitter below. Without the
        // custom element that is 100 + 60 + 50 for three cards, 3 * 8 of spacing and 2 * 10 of
        // padding, so 254 plus the label's height.
        s.Column = ui.Element("column", Vector2.Zero, new Vector2(600, 10));
        s.Group = s.Column.AddComponent<VerticalLayoutGroup>();
        s.Group.Padding = RectOffset.All(10);
        s.Group.Spacing = 8;
        s.Group.ChildControlWidth = true;
        s.Group.ChildControlHeight = true;
        s.Group.ChildForceExpandHeight = false;
        s.Column.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var sized = ui.Element("sized", Vector2.Zero, new Vector2(10, 10), s.Column);
        s.Sized = sized.AddComponent<LayoutElement>();
        s.Sized.PreferredHeight = 100;
        s.Cards.Add(sized);

        var label = ui.Element("label", Vector2.Zero, new Vector2(10, 10), s.Column);
        s.Label = label.AddComponent<Text>();
        s.Label.FontSize = 20;
        s.Label.Content = "A short line";
        s.Cards.Add(label);

        s.Row = ui.Element("row", Vector2.Zero, new Vector2(10, 10), s.Column);
        var row = s.Row.AddComponent<HorizontalLayoutGroup>();
        row.ChildControlHeight = true;
        row.ChildControlWidth = true;
        row.ChildForceExpandHeight = false;
        // The cells ask for 40 and 60, and the row asks for the taller, 60. When a case raises the
        // first cell to 150, the change has to travel from the cell through the row to the column.
        for (int i = 0; i < 2; i++)
            ui.Element("cell" + i, Vector2.Zero, new Vector2(10, 10), s.Row).AddComponent<LayoutElement>().PreferredHeight = 40 + 20 * i;
        s.Cards.Add(s.Row);

        var plain = ui.Element("plain", Vector2.Zero, new Vector2(10, 10), s.Column);
        plain.AddComponent<LayoutElement>().PreferredHeight = 50;
        // Added only for the case that changes it. In the other cases it would keep the second
        // world from settling, and the comparison would no longer test skipped work.
        if (withCustomElement) plain.AddComponent<Stretchy>();
        s.Cards.Add(plain);
        // A badge on the plain card, sized to its text by its own fitter (no group reads it).
        var badge = ui.Element("badge", Vector2.Zero, new Vector2(10, 30), plain);
        s.Badge = badge.AddComponent<Text>();
        s.Badge.Content = "New";
        badge.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        return s;
    }

    static void Apply(string change, Scene s)
    {
        var ui = s.UI;
        switch (change)
        {
            case "preferred height": s.Sized.PreferredHeight = 180; break;
            case "layout element switched off": s.Sized.Enabled = false; break;
            case "layout element destroyed": ui.World.Destroy(s.Sized); break;
            case "text content": s.Label.Content = "A line long enough to wrap at the width of the column, and then some more words"; break;
            case "font size": s.Label.FontSize = 44; break;
            case "fitted badge text": s.Badge.Content = "Downloaded in both languages"; break;
            case "card switched off": s.Cards[1].SetActive(false); break;
            case "card moved to the end": s.Cards[0].SetAsLastSibling(); break;
            // This case and the next write values that the column's group controls, so the layout
            // puts the old ones back. The final rectangles can then equal the first ones, which is
            // why the test also looks at the state right after the change.
            case "card moved by hand": s.Cards[2].RectTransform.AnchoredPosition += new Vector2(35, -70); break;
            case "card resized by hand": s.Cards[3].RectTransform.SizeDelta = new Vector2(77, 333); break;
            case "card added": ui.Element("new", Vector2.Zero, new Vector2(10, 10), s.Column).AddComponent<LayoutElement>().PreferredHeight = 70; break;
            case "card destroyed": ui.World.Destroy(s.Cards[0]); break;
            case "nested cell taller": s.Row.Children[0].GetComponent<LayoutElement>()!.PreferredHeight = 150; break;
            case "spacing": s.Group.Spacing = 30; break;
            case "padding": s.Group.Padding = new RectOffset(40, 5, 25, 60); break;
            case "group switched off": s.Group.Enabled = false; break;
            case "window size": ui.World.ScreenSize = new Vector2(800, 600); break;
            case "canvas scale": ui.Canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(720, 1280); break;
            // No text changes here, only the size it is measured at, so both the label and the
            // badge have to be measured again.
            case "text measurer": ui.World.UI.TextMeasurer = new WideMeasurer(); break;
            case "custom element": s.Cards[3].GetComponent<Stretchy>()!.Height = 260; break;
            default: throw new ArgumentException(change);
        }
    }

    static List<RectF> Snapshot(Scene s)
    {
        var rects = new List<RectF>();
        // Rectangles are listed in tree order, so two snapshots match only if the same places hold
        // the same rectangles. Destroyed objects are left out because a snapshot is also taken
        // straight after Destroy, before a frame has run.
        foreach (var g in s.UI.Canvas.SelfAndDescendants())
            if (!g.IsDestroyed) rects.Add(g.RectTransform.WorldRect);
        return rects;
    }

    [Theory]
    [InlineData("preferred height")]
    [InlineData("layout element switched off")]
    [InlineData("layout element destroyed")]
    [InlineData("text content")]
    [InlineData("font size")]
    [InlineData("fitted badge text")]
    [InlineData("card switched off")]
    [InlineData("card moved to the end")]
    [InlineData("card moved by hand")]
    [InlineData("card resized by hand")]
    [InlineData("card added")]
    [InlineData("card destroyed")]
    [InlineData("nested cell taller")]
    [InlineData("spacing")]
    [InlineData("padding")]
    [InlineData("group switched off")]
    [InlineData("window size")]
    [InlineData("canvas scale")]
    [InlineData("text measurer")]
    [InlineData("custom element")]
    public void A_change_to_a_settled_tree_is_laid_out_as_when_every_frame_is_laid_out(string change)
    {
        bool custom = change == "custom element";
        using var reference = Build(custom, alwaysLaidOut: true);
        using var settled = Build(custom);
        // Both worlds settle first, so that in the second one a later layout can be put down to
        // the change alone.
        foreach (var s in new[] { reference, settled })
        {
            s.UI.Step(3);
            s.UI.Host.Draw();
        }
        var before = Snapshot(reference);
        Assert.Equal(before, Snapshot(settled));

        Apply(change, reference);
        Apply(change, settled);
        // Taken before a frame runs, this shows what the change did by itself; the closing check
        // needs it for changes that the layout undoes.
        var afterChange = Snapshot(settled);
        // Each frame is compared after Step and again after Draw, so a layout that comes a frame
        // late fails here even if it ends up right.
        for (int frame = 0; frame < 2; frame++)
        {
            reference.UI.Step();
            settled.UI.Step();
            Assert.Equal(Snapshot(reference), Snapshot(settled));
            reference.UI.Host.Draw();
            settled.UI.Host.Draw();
            Assert.Equal(Snapshot(reference), Snapshot(settled));
        }
        // The change mattered: the layout moved, or it undid a change made by hand.
        Assert.True(!Snapshot(settled).SequenceEqual(before) || !afterChange.SequenceEqual(before), "the change had no effect");
    }

    [Fact]
    public void Scrolling_content_that_no_group_places_keeps_its_layout_and_its_new_place()
    {
        using var s = Build(withCustomElement: false);
        s.UI.Step();
        var column = s.Column.RectTransform;
        var size = column.Size;
        // Measured from the column's centre, the offsets do not depend on where the column is.
        // They stay equal when everything moves together and differ if a single card is placed
        // anew.
        var cardOffsets = s.Cards.Select(c => c.RectTransform.WorldRect.Center - column.WorldRect.Center).ToList();
        column.AnchoredPosition += new Vector2(0, 250);
        s.UI.Step();
        s.UI.Host.Draw();
        Assert.Equal(size, column.Size);
        // The column's fitter sets its height only and no group is above it, so the new position
        // has to survive the layout.
        Assert.Equal(250f, column.AnchoredPosition.Y);
        Assert.Equal(cardOffsets, s.Cards.Select(c => c.RectTransform.WorldRect.Center - column.WorldRect.Center).ToList());
    }

    /// <summary>A layout controller from outside the engine that counts its passes; it reads only what the engine tracks.</summary>
    class Counting : Component, ILayoutController
    {
        public int Passes;
        /// <summary>
        /// Only the horizontal half counts, so a pass that calls both methods adds one and not two.
        /// </summary>
        public void SetLayoutHorizontal() => Passes++;
        public void SetLayoutVertical() { }
    }

    sealed class TrackedCounting : Counting, ITrackedUIElement
    {
        int _tracked;

        /// <summary>A setting its layout reads, declared as such.</summary>
        public int Tracked
        {
            get => _tracked;
            // SetTracked both stores the value and reports the change. A bare assignment to the
            // field would leave a settled tree as it is.
            set => SetTracked(ref _tracked, value);
        }
    }

    /// <summary>
    /// Over three still frames the tracked type gets no pass, while the untracked one gets one a
    /// frame. In the second case two types are named, Counting and AlwaysLaidOut. TrackedCounting
    /// escapes this although it derives from Counting, because it adds the tracking interface.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0)]
    [InlineData(false, 3, 2)]
    public void An_outside_layout_type_keeps_the_savings_when_it_says_it_is_tracked_and_else_is_named_among_the_untracked(bool tracked, int passesWhileStill, int untrackedTypes)
    {
        using var ui = new UIKit();
        var holder = ui.Element("holder", Vector2.Zero, new Vector2(100, 100));
        Counting counting = tracked ? holder.AddComponent<TrackedCounting>() : holder.AddComponent<Counting>();
        // A second untracked type is named too.
        if (!tracked) ui.Element("other", Vector2.Zero, new Vector2(10, 10)).AddComponent<AlwaysLaidOut>();
        ui.Step();
        // Drops the pass of the first layout, so the next check counts just the three still
        // frames.
        counting.Passes = 0;
        ui.Step(3);
        Assert.Equal(passesWhileStill, counting.Passes);
        // A real change must still reach the controller, so the count has to rise above what it
        // was: from 0 to at least 1, or from 3 to at least 4.
        holder.RectTransform.SizeDelta = new Vector2(200, 100);
        ui.Step();
        Assert.True(counting.Passes > passesWhileStill);
        Assert.Equal(untrackedTypes, ui.World.UI.UntrackedTypes.Count);
    }

    /// <summary>
    /// A change lays out the element it marks and, above it, only the parents whose controllers read a
    /// size of it that changed; the rest of the tree is left alone.
    /// </summary>
    [Theory]
    [InlineData("label text in the second card", false, false, true)]
    [InlineData("second card taller", true, false, true)]
    [InlineData("first card's own setting", false, true, false)]
    [InlineData("nothing", false, false, false)]
    public void A_change_lays_out_only_the_marked_element_and_the_parents_whose_sizes_it_changes(string change, bool columnLaidOut, bool firstCardLaidOut, bool secondCardLaidOut)
    {
        using var ui = new UIKit();
        var column = ui.Element("column", Vector2.Zero, new Vector2(600, 10));
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        column.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // The counters stand in the order column, first card, second card. The expected flags in
        // the last assertion are compared by position and must keep the same order.
        var counters = new List<TrackedCounting> { column.AddComponent<TrackedCounting>() };
        var cards = new List<LayoutElement>();
        var labels = new List<Text>();
        for (int i = 0; i < 2; i++)
        {
            var card = ui.Element("card" + i, Vector2.Zero, new Vector2(10, 10), column);
            var size = card.AddComponent<LayoutElement>();
            // The fixed 100 shields the column from the label. A longer label changes what the
            // card's own controller reads, but the card still asks for 100, so the column has
            // nothing new to do. Raising this value to 160 does reach the column.
            size.PreferredHeight = 100;
            cards.Add(size);
            counters.Add(card.AddComponent<TrackedCounting>());
            var label = ui.Element("label", Vector2.Zero, new Vector2(10, 30), card);
            labels.Add(label.AddComponent<Text>());
            labels[i].Content = "Card " + i;
        }
        ui.Step(3);
        foreach (var c in counters) c.Passes = 0;
        // The case "nothing" matches no branch, so it checks that two idle frames run none of the
        // three controllers.
        switch (change)
        {
            case "label text in the second card": labels[1].Content = "A longer text for the second card"; break;
            case "second card taller": cards[1].PreferredHeight = 160; break;
            case "first card's own setting": cards[0].GetComponent<TrackedCounting>()!.Tracked = 2; break;
        }
        ui.Step(2);
        // Only whether a controller ran is compared, so a change may take one pass or several
        // without failing the test.
        Assert.Equal([columnLaidOut, firstCardLaidOut, secondCardLaidOut], counters.Select(c => c.Passes > 0).ToArray());
    }
}
