/*
 * Compares the topmost hit at one fixed point between a world that may reuse its last answer and
 * one that looks it up afresh. Build stacks overlapping elements over the point, Apply makes one
 * named change, and HitName asks for the hit whenever it is read. The main test reads both worlds
 * before the change, right after it and after another frame. The last test uses a single world and
 * checks that a resting mouse enters what moves beneath it.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>
/// The graphic under a point is looked up afresh only when something that decides hits has changed.
/// Each change must give the same answer, before and after the next frame, as a world that looks it up
/// every time (one with a graphic from outside the engine).
/// </summary>
public class RaycastReuseTests
{
    /// <summary>A graphic from outside the engine that decides its hits by a field nobody watches.</summary>
    sealed class Target : Graphic
    {
        public bool Hit = true;
        /// <summary>
        /// With the switch off the point misses whatever the geometry says; otherwise the usual
        /// test decides.
        /// </summary>
        protected internal override bool HitTest(Vector2 screenPoint, in ElementFrame frame) => Hit && base.HitTest(screenPoint, frame);
        protected internal override void OnDraw(UIDrawContext context) { }
    }

    // Screen 540 x 960 at half scale; the point is 30 pixels up and right of the centre.
    static readonly Vector2 s_point = new(300, 510);

    sealed class Scene : IDisposable
    {
        public readonly UIKit UI = new(540, 960);
        /// <summary>
        /// Custom stays null unless the scene is built with the custom graphic, so only that change
        /// may use it.
        /// </summary>
        public GameObject Back = null!, Panel = null!, Front = null!, Label = null!, Overlay = null!, Custom = null!;
        public Canvas OverlayCanvas = null!;
        /// <summary>
        /// Makes a new query on each read, and is null when no element covers the point.
        /// </summary>
        public string? HitName => UI.World.UI.Raycast(s_point)?.GameObject.Name;
        public void Dispose() => UI.Dispose();
    }

    static Scene Build(bool lookUpEveryTime, bool withCustomGraphic)
    {
        var s = new Scene();
        var ui = s.UI;
        if (lookUpEveryTime) ui.World.CreateObject("marker").AddComponent<Target>();
        var overlay = ui.World.CreateObject("OverlayCanvas");
        s.OverlayCanvas = overlay.AddComponent<Canvas>();
        // Starts below the main canvas, so its element is hit only once the order is raised. That
        // gives the canvas order case a different answer.
        s.OverlayCanvas.SortOrder = -1;
        s.Overlay = ui.ImageElement("overlay", Vector2.Zero, new Vector2(400, 400), overlay).GameObject;
        s.Back = ui.ImageElement("back", Vector2.Zero, new Vector2(400, 400)).GameObject;
        s.Panel = ui.Element("panel", Vector2.Zero, new Vector2(300, 300));
        s.Panel.AddComponent<CanvasGroup>();
        s.Front = ui.ImageElement("front", Vector2.Zero, new Vector2(200, 200), s.Panel).GameObject;
        s.Label = ui.Element("label", Vector2.Zero, new Vector2(200, 200), s.Panel);
        // The text lies over "front" but lets hits through, so the first answer is "front" until
        // the label gets a button.
        s.Label.AddComponent<Text>().Content = "Label";
        // The custom graphic comes last in the panel and so takes the hit first. When it stops
        // answering, the hit falls through to "front".
        if (withCustomGraphic) s.Custom = ui.Element("custom", Vector2.Zero, new Vector2(200, 200), s.Panel);
        if (withCustomGraphic) s.Custom.AddComponent<Target>();
        return s;
    }

    static void Apply(string change, Scene s)
    {
        var ui = s.UI;
        switch (change)
        {
            case "element moved": s.Front.RectTransform.AnchoredPosition += new Vector2(300, 0); break;
            case "parent moved": s.Panel.RectTransform.AnchoredPosition += new Vector2(0, -400); break;
            // The element shrinks to 10 pixels either side of the centre and no longer covers the
            // point 30 pixels away. At the centre itself it would still be hit and the case would
            // show nothing.
            case "element scaled": s.Front.RectTransform.LocalScale = new Vector3(0.2f, 0.2f, 1f); break;
            case "hit switch off": s.Front.GetComponent<Image>()!.RaycastTarget = false; break;
            case "group lets hits through": s.Panel.GetComponent<CanvasGroup>()!.BlocksRaycasts = false; break;
            case "graphic switched off": s.Front.GetComponent<Image>()!.Enabled = false; break;
            case "object switched off": s.Front.SetActive(false); break;
            case "object destroyed": ui.World.Destroy(s.Front); break;
            case "sibling order": s.Panel.SetAsFirstSibling(); break;
            case "label becomes a button": s.Label.AddComponent<Button>(); break;
            case "canvas order": s.OverlayCanvas.SortOrder = 5; break;
            // The centre moves to (540, 960) and the scale to 1. The point is then 240 pixels left
            // of the centre, while the largest element reaches only 200, so nothing is hit.
            case "window size": ui.World.ScreenSize = new Vector2(1080, 1920); break;
            case "custom graphic": s.Custom.GetComponent<Target>()!.Hit = false; break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [InlineData("element moved")]
    [InlineData("parent moved")]
    [InlineData("element scaled")]
    [InlineData("hit switch off")]
    [InlineData("group lets hits through")]
    [InlineData("graphic switched off")]
    [InlineData("object switched off")]
    [InlineData("object destroyed")]
    [InlineData("sibling order")]
    [InlineData("label becomes a button")]
    [InlineData("canvas order")]
    [InlineData("window size")]
    [InlineData("custom graphic")]
    public void A_change_gives_the_answer_of_a_fresh_look_up(string change)
    {
        // A custom graphic makes any world look up afresh, so it is added for its own case only.
        // In the other cases it would turn the comparison into two fresh look-ups.
        bool custom = change == "custom graphic";
        using var reference = Build(lookUpEveryTime: true, custom);
        using var reused = Build(lookUpEveryTime: false, custom);
        reference.UI.Step();
        reused.UI.Step();
        var before = reused.HitName;
        Assert.Equal(reference.HitName, before);
        // Asks again with nothing changed; the repeated answer must be the same as the first.
        Assert.Equal(before, reused.HitName);

        Apply(change, reference);
        Apply(change, reused);
        // Reads before a frame has run, so the change itself must make the kept answer invalid.
        Assert.Equal(reference.HitName, reused.HitName);
        reference.UI.Step();
        reused.UI.Step();
        Assert.Equal(reference.HitName, reused.HitName);
        // The change must move the hit to something else, or a stale answer would pass unnoticed.
        Assert.NotEqual(before, reused.HitName);
    }

    [Fact]
    public void A_still_mouse_over_scrolling_content_enters_what_moves_under_it()
    {
        using var s = Build(lookUpEveryTime: false, withCustomGraphic: false);
        s.UI.Frame(new InputState { MousePosition = s_point });
        Assert.Equal("front", s.UI.World.EventSystem.Pointers.Single().PointerEnter?.Name);
        // The panel goes down by 400 units, 200 pixels, and uncovers "back" at the point. The
        // mouse position is the same in both frames, so the new entry cannot come from a mouse
        // movement.
        s.Panel.RectTransform.AnchoredPosition += new Vector2(0, -400);
        s.UI.Frame(new InputState { MousePosition = s_point });
        Assert.Equal("back", s.UI.World.EventSystem.Pointers.Single().PointerEnter?.Name);
    }
}
