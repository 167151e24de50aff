using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// A label sized to its text changing (which a layout reads), against the same frame with only the
/// progress line changing (which none reads): what marking only the changed element saves.
/// </summary>
public class UILabelChangeBenchmark : UIFrameScene
{
    [Benchmark(Description = "UI frame, a label sized to its text changing")]
    public void LabelChange() => Frame(Badge);

    [Benchmark(Baseline = true, Description = "the same frame without it (only the progress line changing)")]
    public void WithoutIt() => Frame(Progress);
}

/// <summary>
/// One frame (step and draw) of a list of 200 cards (rounded image with a shadow, two labels, a button;
/// a masked scroll view with a vertical layout group and a size fitter) while the user scrolls it with
/// the wheel, the pointer over the cards, so hit tests run every frame; and one card's progress line
/// changes every frame (which no layout reads), or a label sized to its text does (that label is laid
/// out again every frame, and nothing else). Against one bare walk over the same tree by index (the floor for any per-frame pass over it).
/// </summary>
public class UIFrameBenchmark : UIFrameScene
{
    long _visited;

    /// <summary>The components the bare walk found switched on, so that its work is observable.</summary>
    public long Visited => _visited;

    [Benchmark(Description = "UI frame, step + draw, scrolling, a progress line changing (200 cards)")]
    public void ScrollingFrame() => Frame(Progress);

    [Benchmark(Description = "the same, with a label sized to its text changing: that label laid out every frame")]
    public void ScrollingFrameWithLayout() => Frame(Badge);

    [Benchmark(Baseline = true, Description = "one bare walk over the same tree")]
    public void BareWalk() => Walk(Canvas);

    void Walk(GameObject g)
    {
        var components = g._components;
        for (int i = 0; i < components.Count; i++)
            if (components[i].Enabled) _visited++;
        var children = g._children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }
}

/// <summary>The scrolled list of 200 cards both frame benchmarks step.</summary>
public abstract class UIFrameScene
{
    const int CARDS = 200;

    HeadlessHost _host = null!;
    GameObject _canvas = null!;
    Text _progress = null!, _badge = null!;
    readonly NullRenderer _renderer = new();
    int _frame;

    protected GameObject Canvas => _canvas;
    protected Text Progress => _progress;
    protected Text Badge => _badge;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(screenSize: new Vector2(540, 960));
        var world = _host.World;
        _canvas = world.CreateObject("Canvas");
        _canvas.AddComponent<Canvas>();
        _canvas.AddComponent<CanvasScaler>();
        var view = world.CreateObject("view", _canvas);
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
        for (int i = 0; i < CARDS; i++)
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
                var text = label.AddComponent<Text>();
                text.Content = t == 0 ? "Kit number " + i : "Activity sheets and booklets";
                if (i == 1 && t == 1) _progress = text;
                // A label sized to its text (a badge): a change of its text needs a layout pass.
                if (i == 2 && t == 1)
                {
                    _badge = text;
                    label.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
                }
            }
        }
        world.UI.TextMeasurer = _renderer;
        _host.StepFrames(10);
        world.Draw(_renderer);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    protected void Frame(Text changing)
    {
        int f = _frame++;
        // Two seconds down the list, two seconds back up, the pointer resting over the cards.
        float wheel = f / 240 % 2 == 0 ? -0.2f : 0.2f;
        _host.Feed(new InputState { MousePosition = new Vector2(270, 480), ScrollDelta = new Vector2(0, wheel) });
        changing.Content = (f % 100) + "% (" + (f % 100) + "/100 Pages)";
        _host.World.Step(1f / 120f);
        _host.World.Draw(_renderer);
    }
}
