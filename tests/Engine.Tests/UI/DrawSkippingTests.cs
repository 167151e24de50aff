/*
 * Builds the same masked scene twice, once in a world made to walk every subtree and once in a
 * world free to skip, applies one change to both and compares their draw calls. Build and Apply
 * must treat the two scenes alike, so that a difference can come only from the skipping. Positions
 * are in UI units from the centre of the view, which reaches from -300 to 300 both ways. The
 * changes move things across that border, move the border itself or alter what lies inside it.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>
/// Inside a mask, subtrees that cannot draw within it are passed over whole. Every change must leave
/// the draw calls exactly those of a world that walks every subtree (one with a graphic from outside
/// the engine).
/// </summary>
public class DrawSkippingTests
{
    /// <summary>
    /// Draws nothing, so the reference world's calls stay comparable; its mere presence makes that
    /// world walk everything.
    /// </summary>
    sealed class Outsider : Graphic
    {
        protected internal override void OnDraw(UIDrawContext context) { }
    }

    sealed class Scene : IDisposable
    {
        public readonly UIKit UI = new(540, 960);
        public GameObject View = null!, Content = null!, Far = null!, Hidden = null!, Nested = null!, Line = null!;
        public List<GameObject> Cards = new();
        public void Dispose() => UI.Dispose();
    }

    static Scene Build(bool walkEverything)
    {
        var s = new Scene();
        var ui = s.UI;
        if (walkEverything) ui.World.CreateObject("marker").AddComponent<Outsider>();
        s.View = ui.ImageElement("view", Vector2.Zero, new Vector2(600, 600)).GameObject;
        s.View.AddComponent<RectMask>();
        s.Content = ui.Element("content", Vector2.Zero, new Vector2(600, 10), s.View);
        // Card i is centred at 250 - 160 * i and is 140 high. Cards 0 to 3 show, the last ending
        // exactly at -300; card 4 has its top at -320, so it and the rest start outside.
        for (int i = 0; i < 12; i++)
        {
            var card = ui.ImageElement("card" + i, new Vector2(0, 250 - i * 160), new Vector2(500, 140), s.Content);
            card.CornerRadius = 12;
            var label = ui.Element("label" + i, Vector2.Zero, new Vector2(400, 60), card.GameObject).AddComponent<Text>();
            label.Content = "Card " + i;
            s.Cards.Add(card.GameObject);
        }
        // Just below the view, with no shadow yet.
        s.Far = ui.ImageElement("far", new Vector2(0, -340), new Vector2(500, 60), s.Content).GameObject;
        s.Hidden = ui.ImageElement("hidden", new Vector2(0, 100), new Vector2(200, 50), s.Content).GameObject;
        s.Hidden.SetActive(false);
        // A masked card whose child pokes out of it.
        s.Nested = ui.ImageElement("nested", new Vector2(0, -900), new Vector2(300, 100), s.Content).GameObject;
        s.Nested.AddComponent<RectMask>();
        // The child spans 30 to 130 above the centre of a card that ends at 50, so the inner mask
        // has to cut it even when both lie within the view.
        ui.ImageElement("poke", new Vector2(0, 80), new Vector2(100, 100), s.Nested);
        s.Line = ui.Element("line", new Vector2(0, -1400), new Vector2(100, 100), s.Content);
        s.Line.AddComponent<UILineRenderer>().Points = new[] { Vector2.Zero, new Vector2(10, 10) };
        return s;
    }

    static void Apply(string change, Scene s)
    {
        switch (change)
        {
            case "content scrolled": s.Content.RectTransform.AnchoredPosition += new Vector2(0, 700); break;
            case "content scrolled back": s.Content.RectTransform.AnchoredPosition += new Vector2(0, -500); break;
            case "card moved into view": s.Cards[9].RectTransform.AnchoredPosition = new Vector2(0, 0); break;
            case "label moved out of its card": s.Cards[0].Children[0].RectTransform.AnchoredPosition = new Vector2(0, -900); break;
            // Card 9 sits at 250 - 1440 = -1190, so its label lands at 0, in view, while the card
            // stays outside. Judging the subtree by the card's own rectangle would lose the label.
            case "label of a hidden card moved into view": s.Cards[9].Children[0].RectTransform.AnchoredPosition = new Vector2(0, 1190); break;
            // The far image spans -370 to -310, 10 units below the view, so a softness of 30
            // brings its shadow in. Grown to a height of 200 it reaches up to -240 itself.
            case "shadow reaches in": s.Far.GetComponent<Image>()!.ShadowSoftness = 30; break;
            case "shadow moved in": s.Far.GetComponent<Image>()!.ShadowOffset = new Vector2(0, 40); s.Far.GetComponent<Image>()!.ShadowSoftness = 1; break;
            case "card grown": s.Far.RectTransform.SizeDelta = new Vector2(500, 200); break;
            case "card switched on": s.Hidden.SetActive(true); break;
            case "card switched off": s.Cards[1].SetActive(false); break;
            case "graphic switched off": s.Cards[1].GetComponent<Image>()!.Enabled = false; break;
            case "nested mask scrolled in": s.Content.RectTransform.AnchoredPosition += new Vector2(0, 880); break;
            // The element stays at -1400 and only its second point reaches up to 0, so what it
            // covers has to come from the points, not from its rectangle.
            case "line drawn into view": s.Line.GetComponent<UILineRenderer>()!.Points = new[] { Vector2.Zero, new Vector2(0, 1400) }; break;
            case "view shrunk": s.View.RectTransform.SizeDelta = new Vector2(600, 100); break;
            case "content scaled": s.Content.RectTransform.LocalScale = new Vector3(0.3f, 0.3f, 1f); break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// Strings compare by value, and Points is joined because a sequence would print as its type
    /// name. A new case must alter a kind, rectangle, clip, text or point, or the closing NotEqual
    /// fails.
    /// </summary>
    static List<string> Calls(Scene s) =>
        s.UI.Draw().Commands.Select(c => $"{c.Kind} {c.Rect} {c.Clip} {c.Text} {(c.Points == null ? "" : string.Join(";", c.Points))}").ToList();

    [Theory]
    [InlineData("content scrolled")]
    [InlineData("content scrolled back")]
    [InlineData("card moved into view")]
    [InlineData("label moved out of its card")]
    [InlineData("label of a hidden card moved into view")]
    [InlineData("shadow reaches in")]
    [InlineData("shadow moved in")]
    [InlineData("card grown")]
    [InlineData("card switched on")]
    [InlineData("card switched off")]
    [InlineData("graphic switched off")]
    [InlineData("nested mask scrolled in")]
    [InlineData("line drawn into view")]
    [InlineData("view shrunk")]
    [InlineData("content scaled")]
    public void A_change_draws_what_a_walk_over_every_subtree_draws(string change)
    {
        using var reference = Build(walkEverything: true);
        using var skipping = Build(walkEverything: false);
        foreach (var s in new[] { reference, skipping }) s.UI.Step();
        var before = Calls(skipping);
        Assert.Equal(Calls(reference), before);
        // Fewer cards than exist are drawn: the rest lie outside the view.
        Assert.True(before.Count(c => c.StartsWith("Text", StringComparison.Ordinal)) < 6);

        // Scrolling back needs a scrolled start that has been drawn once. 700 up and 500 down
        // leaves the content 200 above its first place, so the calls still differ from those
        // before.
        if (change == "content scrolled back") foreach (var s in new[] { reference, skipping }) { Apply("content scrolled", s); Calls(s); }
        Apply(change, reference);
        Apply(change, skipping);
        // Compared once before a frame has run and again after one, so a change made straight
        // before a draw has to be noticed too.
        Assert.Equal(Calls(reference), Calls(skipping));
        foreach (var s in new[] { reference, skipping }) s.UI.Step();
        var after = Calls(skipping);
        Assert.Equal(Calls(reference), after);
        Assert.NotEqual(before, after);
    }
}
