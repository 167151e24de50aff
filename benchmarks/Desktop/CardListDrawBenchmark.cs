using System.Diagnostics;
using System.Numerics;
using Desktop.Fonts;
using Desktop.Rendering;
using Engine;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Benchmarks;

/// <summary>
/// CPU time per frame of 1,000 cards (an image and two texts each) in a scroll view that moves every
/// frame: the Engine's widget tree drawn through the MonoGame renderer, against MonoGame drawing the
/// same quads and strings directly with the same fonts and texture, in the same window and run.
/// The direct drawing is measured twice: all 1,000 cards into the clipped view (what a plain loop
/// does), and only the cards that show (the best hand-written code can do). Frames of the three kinds
/// take turns so all see the same machine. Needs a display (run under scripts/display.sh). With
/// BENCH_SHOTS=DIR it saves one frame of each kind there, to check by eye that they draw the same.
/// </summary>
public sealed class CardListDrawBenchmark : IBenchmark
{
    public string Name => "card-list-draw";

    public void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.WriteLine("skipped: needs a display; run it as  . scripts/display.sh && dotnet run --project benchmarks -c Release -- card-list-draw");
            return;
        }
        var game = new CardBenchGame();
        game.Run();
        game.Report();
    }
}

sealed class CardBenchGame : Xna.Game
{
    const int CARDS = 1000, WARM_UP_ROUNDS = 40, ROUNDS = 200;
    const int WIDTH = 540, HEIGHT = 960;
    const float ROW_HEIGHT = 120, SPACING = 10, PAD = 10;
    static readonly RectF s_view = new(20, 20, 500, 920); // window pixels, y down

    World _world = null!;
    MonoGameRenderer _renderer = null!;
    ScrollRect _scroll = null!;
    EngineImage _picture = null!;
    readonly string[] _titles = new string[CARDS], _captions = new string[CARDS];
    readonly List<double> _walkOnly = new(), _layout = new(), _engineStep = new(), _engineDraw = new(), _directAll = new(), _directVisible = new();
    int _frame;
    readonly Stopwatch _sw = new();

    public CardBenchGame()
    {
        // The device manager registers itself with the game, which keeps it.
        _ = new Xna.GraphicsDeviceManager(this) { PreferredBackBufferWidth = WIDTH, PreferredBackBufferHeight = HEIGHT, SynchronizeWithVerticalRetrace = false };
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
    }

    protected override void LoadContent()
    {
        _renderer = MonoGameRenderer.WithSystemFonts(GraphicsDevice);
        _world = new World(Engine.Services.ForTests(Directory.CreateTempSubdirectory("bench-").FullName), new Vector2(WIDTH, HEIGHT));
        _world.UI.TextMeasurer = _renderer;
        _nothing.Measurer = _renderer;
        _picture = EngineImage.Solid(100, 100, Color.FromHex("#5C8DB8"));
        for (int i = 0; i < CARDS; i++)
        {
            _titles[i] = $"Activity sheet {i + 1} · 活动单 {i + 1}";
            _captions[i] = $"Ages 6–8 · 6–8 岁 · {i % 40 + 4} pages";
        }
        BuildScene();
    }

    void BuildScene()
    {
        var canvas = _world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = _world.CreateObject("View", canvas);
        var vr = view.RectTransform;
        vr.AnchorMin = vr.AnchorMax = Vector2.Zero;
        vr.Pivot = Vector2.Zero;
        vr.AnchoredPosition = new Vector2(s_view.X, HEIGHT - s_view.YMax);
        vr.SizeDelta = new Vector2(s_view.Width, s_view.Height);
        view.AddComponent<RectMask>();
        _scroll = view.AddComponent<ScrollRect>();
        _scroll.Horizontal = false;
        _scroll.Inertia = false;

        var content = _world.CreateObject("Content", view);
        var cr = content.RectTransform;
        cr.AnchorMin = new Vector2(0, 1);
        cr.AnchorMax = new Vector2(1, 1);
        cr.Pivot = new Vector2(0.5f, 1);
        cr.SizeDelta = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Padding = RectOffset.All(PAD);
        layout.Spacing = SPACING;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        _scroll.Content = cr;
        _scroll.Viewport = vr;

        var sprite = Sprite.Create(_picture);
        for (int i = 0; i < CARDS; i++)
        {
            var row = _world.CreateObject("Card", content);
            row.AddComponent<LayoutElement>().PreferredHeight = ROW_HEIGHT;
            Place(row, 10, 10, 100, 100).AddComponent<Engine.Image>().Sprite = sprite;
            Label(Place(row, 120, 14, 360, 44), _titles[i], 30, Color.FromHex("#23303B"));
            Label(Place(row, 120, 64, 360, 36), _captions[i], 22, Color.FromHex("#5E6B76"));
        }
    }

    GameObject Place(GameObject parent, float x, float yFromTop, float w, float h)
    {
        var g = _world.CreateObject("Part", parent);
        var r = g.RectTransform;
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        r.AnchoredPosition = new Vector2(x, -yFromTop);
        r.SizeDelta = new Vector2(w, h);
        return g;
    }

    static void Label(GameObject g, string content, float size, Color color)
    {
        var t = g.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.RaycastTarget = false;
    }

    /// <summary>The scroll position of a round: sweeps the list up and down.</summary>
    static float ScrollAt(int round) => 0.5f + 0.45f * MathF.Sin(round * 0.05f);

    protected override void Update(Xna.GameTime gameTime) { }

    protected override void Draw(Xna.GameTime gameTime)
    {
        int round = _frame / 3, kind = _frame % 3;
        bool measuring = round >= WARM_UP_ROUNDS;
        if (round >= WARM_UP_ROUNDS + ROUNDS) { Exit(); return; }
        _scroll.VerticalNormalizedPosition = ScrollAt(round);

        if (kind == 0)
        {
            _sw.Restart();
            _world.Step(1f / 120f);
            double step = _sw.Elapsed.TotalMilliseconds;
            _sw.Restart();
            _world.UI.UpdateLayout();
            double layoutOnly = _sw.Elapsed.TotalMilliseconds;
            if (measuring) _layout.Add(layoutOnly);
            _sw.Restart();
            _renderer.BeginFrame(Color.White);
            _world.Draw(_renderer);
            _renderer.EndFrame();
            double draw = _sw.Elapsed.TotalMilliseconds;
            // The same tree walk into a renderer that does nothing: what is left is the renderer's own share.
            _sw.Restart();
            _world.Draw(_nothing);
            double walk = _sw.Elapsed.TotalMilliseconds;
            if (measuring) { _engineStep.Add(step); _engineDraw.Add(draw); _walkOnly.Add(walk); }
        }
        else
        {
            _sw.Restart();
            DrawDirect(visibleOnly: kind == 2);
            double ms = _sw.Elapsed.TotalMilliseconds;
            if (measuring) (kind == 1 ? _directAll : _directVisible).Add(ms);
        }
        if (round == 60 && Environment.GetEnvironmentVariable("BENCH_SHOTS") is string dir)
            Desktop.Screenshots.BackBufferCapture.SavePng(GraphicsDevice, Path.Combine(dir, $"bench-{kind}.png"));
        _frame++;
    }

    /// <summary>The same cards with plain MonoGame calls: a sprite batch, one scissor rectangle, the same font system.</summary>
    void DrawDirect(bool visibleOnly)
    {
        // The content's offset as the scroll view placed it this round (y up: the content moves up as the list scrolls down).
        float offset = _scroll.Content!.AnchoredPosition.Y;
        var batch = DirectBatch;
        GraphicsDevice.ScissorRectangle = new Xna.Rectangle(0, 0, WIDTH, HEIGHT);
        GraphicsDevice.Clear(Xna.Color.White);
        GraphicsDevice.ScissorRectangle = new Xna.Rectangle((int)s_view.X, (int)s_view.Y, (int)s_view.Width, (int)s_view.Height);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, s_scissored);
        var texture = _renderer.Textures.Get(_picture)!;
        var title = _renderer.Text.FontFor(30)!;
        var caption = _renderer.Text.FontFor(22)!;
        var titleColour = new Xna.Color(0x23, 0x30, 0x3B);
        var captionColour = new Xna.Color(0x5E, 0x6B, 0x76);
        for (int i = 0; i < CARDS; i++)
        {
            float top = s_view.Y - offset + PAD + i * (ROW_HEIGHT + SPACING);
            if (visibleOnly && (top + ROW_HEIGHT < s_view.Y || top > s_view.YMax)) continue;
            batch.Draw(texture, new Xna.Rectangle((int)(s_view.X + PAD + 10), (int)(top + 10), 100, 100), Xna.Color.White);
            title.DrawText(batch, _titles[i], new Xna.Vector2(s_view.X + PAD + 120, MathF.Round(top + 14)), titleColour);
            caption.DrawText(batch, _captions[i], new Xna.Vector2(s_view.X + PAD + 120, MathF.Round(top + 64)), captionColour);
        }
        batch.End();
    }

    readonly NothingRenderer _nothing = new();

    /// <summary>Measures like the real renderer (same fonts) but draws nothing.</summary>
    sealed class NothingRenderer : IRenderer
    {
        public MonoGameRenderer? Measurer { get; set; }
        public void FillRect(RectF rect, Color color) { }
        public void FillRoundedRect(RectF rect, float radius, Color color) { }
        public void DrawImage(EngineImage image, RectF dest, RectF source, Color tint) { }
        public Vector2 MeasureText(string text, TextStyle style, float wrapWidth) => Measurer!.MeasureText(text, style, wrapWidth);
        public void DrawText(string text, RectF rect, TextStyle style) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
        public void DrawPolyline(IReadOnlyList<Vector2> points, float thickness, Color color) { }
    }

    SpriteBatch? _directBatch;
    SpriteBatch DirectBatch => _directBatch ??= new SpriteBatch(GraphicsDevice);
    static readonly RasterizerState s_scissored = new() { ScissorTestEnable = true, CullMode = CullMode.None };

    public void Report()
    {
        static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s.Count == 0 ? double.NaN : s[s.Count / 2]; }
        double step = Median(_engineStep), draw = Median(_engineDraw), all = Median(_directAll), visible = Median(_directVisible);
        double engine = step + draw;
        Console.WriteLine($"1,000 cards in a scroll view, median CPU time per frame over {ROUNDS} frames each:");
        Console.WriteLine($"  engine widgets through the MonoGame renderer: {engine:F3} ms (step with layout {step:F3} ms, draw {draw:F3} ms)");
        Console.WriteLine($"  of which the layout pass: {Median(_layout):F3} ms; the draw into a renderer that does nothing: {Median(_walkOnly):F3} ms");
        Console.WriteLine($"  so the MonoGame renderer's own share: {draw - Median(_walkOnly):F3} ms ({_renderer.Drawn} calls drawn, {_renderer.Skipped} skipped as clipped in the last frame)");
        Console.WriteLine($"  MonoGame directly, all 1,000 cards clipped:   {all:F3} ms");
        Console.WriteLine($"  MonoGame directly, only the cards that show:  {visible:F3} ms");
        Console.WriteLine($"  ratio engine/direct (all cards):     {engine / all:F2}x");
        Console.WriteLine($"  ratio engine/direct (visible cards): {engine / visible:F2}x");
        Console.WriteLine($"  ratio renderer's own share/direct (visible cards): {(draw - Median(_walkOnly)) / visible:F2}x");
    }
}
