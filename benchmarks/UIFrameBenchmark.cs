using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Benchmarks;

/// <summary>
/// The cost of one frame (step and draw) of a scrolling list of 200 cards (rounded image with a shadow,
/// two labels, a button; a masked scroll view with a vertical layout group and a size fitter), against
/// one bare walk over the same object tree (the floor for any per-frame pass over it), in the same run.
/// </summary>
public sealed class UIFrameBenchmark : IBenchmark
{
    public string Name => "ui-frame";

    /// <summary>Counts calls and draws nothing, so the measurement is the widget tree's own work.</summary>
    sealed class NullRenderer : IRenderer
    {
        public long Calls;
        public void FillRect(RectF rect, Color color) => Calls++;
        public void FillRoundedRect(RectF rect, float radius, Color color) => Calls++;
        public void DrawImage(EngineImage image, RectF dest, RectF source, Color tint) => Calls++;
        public Vector2 MeasureText(string text, TextStyle style, float wrapWidth) => new(text.Length * style.FontSize * 0.5f, style.FontSize * 1.2f);
        public void DrawText(string text, RectF rect, TextStyle style) => Calls++;
        public void PushClip(RectF rect) => Calls++;
        public void PopClip() => Calls++;
        public void DrawPolyline(IReadOnlyList<Vector2> points, float thickness, Color color) => Calls++;
    }

    public void Run()
    {
        const int cards = 200, frames = 600;
        using var host = new HeadlessHost(screenSize: new Vector2(540, 960));
        var world = host.World;
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var view = world.CreateObject("view", canvas);
        view.RectTransform.Stretch();
        view.AddComponent<Image>().Color = Color.FromHex("#F4F6F8");
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = world.CreateObject("content", view).RectTransform;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = RectOffset.All(24);
        column.Spacing = 24;
        column.ChildControlWidth = true;
        column.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Horizontal = false;
        for (int i = 0; i < cards; i++)
        {
            var card = world.CreateObject("card" + i, content.GameObject);
            card.RectTransform.SizeDelta = new Vector2(0, 240);
            var bg = card.AddComponent<Image>();
            bg.CornerRadius = 24;
            bg.ShadowSoftness = 12;
            card.AddComponent<Button>();
            for (int t = 0; t < 2; t++)
            {
                var label = world.CreateObject("label", card);
                label.RectTransform.Stretch(32, t == 0 ? 120 : 24, 32, t == 0 ? 24 : 120);
                label.AddComponent<Text>().Content = t == 0 ? "Kit number " + i : "Activity sheets and booklets";
            }
        }

        var renderer = new NullRenderer();
        world.UI.TextMeasurer = renderer;
        host.StepFrames(10);
        world.Draw(renderer);
        long drawCalls = renderer.Calls;
        renderer.Calls = 0;
        world.Draw(renderer);
        drawCalls = renderer.Calls;

        // The reference: one walk over the same tree that touches every component, the floor for any
        // pass a retained widget tree makes per frame.
        long visited = 0;
        void Walk(GameObject g)
        {
            foreach (var c in g.Components) if (c.Enabled) visited++;
            foreach (var child in g.Children) Walk(child);
        }

        for (int f = 0; f < 50; f++) Walk(canvas);
        double uiMs = 0, walkMs = 0;
        var sw = new Stopwatch();
        for (int round = 0; round < 5; round++)
        {
            sw.Restart();
            for (int f = 0; f < frames / 5; f++)
            {
                world.Step(1f / 60f);
                world.Draw(renderer);
            }
            uiMs += sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (int f = 0; f < frames / 5; f++) Walk(canvas);
            walkMs += sw.Elapsed.TotalMilliseconds;
        }
        double ui = uiMs / frames * 1000, walk = walkMs / frames * 1000;
        int objects = canvas.SelfAndDescendants().Count();
        Console.WriteLine($"UI frame, step + draw ({cards} cards, {objects} objects, {drawCalls} draw calls after culling): {ui:F0} us/frame");
        Console.WriteLine($"one bare walk over the same tree:                 {walk:F1} us/walk");
        Console.WriteLine($"ratio ui-frame/walk: {ui / walk:F1}x");
        GC.KeepAlive(visited);
    }
}
