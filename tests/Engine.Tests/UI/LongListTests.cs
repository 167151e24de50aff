/*
 * Compares two worlds holding the same masked list of cards, one that walks every child and one
 * that searches kept bounds. Build makes a scene, Apply makes one named change to it, and Seen
 * turns its draw commands and the hits at fixed points into text lines. The test compares these
 * lines before the change, right after it and after another frame, so both worlds must get the
 * same calls in the same order.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>
/// In a long list, the children that can reach the mask or the pointer are found by a search over their
/// kept bounds rather than a walk over all of them. Every change must leave the draw calls and the hits
/// exactly those of a world that walks every child (one with a graphic from outside the engine).
/// </summary>
public class LongListTests
{
    const int Cards = 40;

    /// <summary>
    /// Draws nothing, so its presence switches the world to the full walk without adding a draw
    /// command that would upset the comparison.
    /// </summary>
    sealed class Outsider : Graphic
    {
        protected internal override void OnDraw(UIDrawContext context) { }
    }

    sealed class Scene : IDisposable
    {
        public readonly UIKit UI = new(540, 960);
        public GameObject View = null!, Content = null!;
        /// <summary>
        /// Holds the cards by index, inactive ones included. Inside this class the name hides the
        /// constant of the same name.
        /// </summary>
        public List<GameObject> Cards = new();
        public void Dispose() => UI.Dispose();
    }

    static Scene Build(bool walkEverything)
    {
        var s = new Scene();
        var ui = s.UI;
        if (walkEverything) ui.World.CreateObject("marker").AddComponent<Outsider>();
        s.View = ui.ImageElement("view", Vector2.Zero, new Vector2(800, 1200)).GameObject;
        s.View.AddComponent<RectMask>();
        s.Content = ui.Element("content", Vector2.Zero, new Vector2(800, 10), s.View);
        // Cards sit 180 units apart from 500 downwards, while the view shows 600 to either side of
        // its centre, so only cards 0 to 6 reach the mask at first. Shadows on every third card
        // give neighbours bounds of different sizes, and cards 3, 10, 17 and so on start switched
        // off.
        for (int i = 0; i < Cards; i++)
        {
            var card = ui.ButtonElement("card" + i, new Vector2(0, 500 - i * 180), new Vector2(700, 160), s.Content).button.GameObject;
            var image = card.GetComponent<Image>()!;
            image.CornerRadius = 16;
            image.ShadowSoftness = i % 3 == 0 ? 12 : 0;
            var label = ui.Element("label" + i, new Vector2(-100, 0), new Vector2(400, 60), card).AddComponent<Text>();
            label.Content = "Card " + i;
            if (i % 7 == 3) card.SetActive(false);
            s.Cards.Add(card);
        }
        return s;
    }

    static void Apply(string change, Scene s)
    {
        switch (change)
        {
            case "scrolled down": s.Content.RectTransform.AnchoredPosition += new Vector2(0, 2500); break;
            case "scrolled to the end": s.Content.RectTransform.AnchoredPosition += new Vector2(0, 6500); break;
            case "card switched on": s.Cards[3].SetActive(true); break;
            case "card switched off": s.Cards[2].SetActive(false); break;
            case "card moved out of order": s.Cards[30].RectTransform.AnchoredPosition = new Vector2(0, 300); break;
            case "card grown": s.Cards[1].RectTransform.SizeDelta = new Vector2(700, 900); break;
            // Card 25 lies at 500 - 25 * 180 = -4000, far below the mask. Moving its label up by
            // 4000 brings the label alone to the view's centre, so bounds taken from the card's
            // own rectangle would miss it.
            case "label poking out of its card": s.Cards[25].Children[0].RectTransform.AnchoredPosition = new Vector2(0, 4000); break;
            case "shadow grown": s.Cards[4].GetComponent<Image>()!.ShadowSoftness = 400; break;
            case "content scaled": s.Content.RectTransform.LocalScale = new Vector3(0.2f, 0.2f, 1f); break;
            case "card destroyed": s.UI.World.Destroy(s.Cards[1]); break;
            // A mistyped name fails here instead of passing as a change that does nothing.
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// Screen pixels with Y upwards. The view covers 70 to 470 across and 180 to 780 up, so the
    /// points at heights 800 and 30 lie outside the mask, and the one at 100 across is just inside
    /// the cards' left edge.
    /// </summary>
    static readonly Vector2[] Points = { new(270, 480), new(270, 200), new(270, 800), new(100, 650), new(270, 30) };

    static List<string> Seen(Scene s)
    {
        var seen = s.UI.Draw().Commands.Select(c => $"{c.Kind} {c.Rect} {c.Clip} {c.Text}").ToList();
        seen.AddRange(Points.Select(p => "hit " + (s.UI.World.UI.Raycast(p)?.GameObject.Name ?? "none")));
        return seen;
    }

    [Theory]
    [InlineData("scrolled down")]
    [InlineData("scrolled to the end")]
    [InlineData("card switched on")]
    [InlineData("card switched off")]
    [InlineData("card moved out of order")]
    [InlineData("card grown")]
    [InlineData("label poking out of its card")]
    [InlineData("shadow grown")]
    [InlineData("content scaled")]
    [InlineData("card destroyed")]
    public void A_change_draws_and_hits_what_a_walk_over_every_child_gives(string change)
    {
        using var reference = Build(walkEverything: true);
        using var searched = Build(walkEverything: false);
        foreach (var s in new[] { reference, searched }) s.UI.Step();
        var before = Seen(searched);
        Assert.Equal(Seen(reference), before);
        // Of 34 active cards only a few are near the mask, so a low count of text commands shows
        // that the rest were left out.
        Assert.True(before.Count(c => c.StartsWith("Text")) < 12);

        Apply(change, reference);
        Apply(change, searched);
        // Looks before the next frame, when bounds kept from the last one could still be out of
        // date.
        Assert.Equal(Seen(reference), Seen(searched));
        foreach (var s in new[] { reference, searched }) s.UI.Step();
        var after = Seen(searched);
        Assert.Equal(Seen(reference), after);
        // The change must be visible in the lines, or equal results would prove nothing.
        Assert.NotEqual(before, after);
    }
}
