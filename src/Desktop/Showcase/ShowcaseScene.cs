using Engine;

namespace Desktop.Showcase;

/// <summary>The scene the window opens with until the app's screens exist: a sample of everything the host draws.</summary>
public static class ShowcaseScene
{
    public const string NAME = "Showcase";

    public static void Load(World world)
    {
        world.Scenes.Register(NAME, Build);
        world.Scenes.LoadScene(NAME);
    }

    static void Build(World world)
    {
        var root = world.CreateObject("Showcase");
        root.AddComponent<RawShowcase>();
    }
}

/// <summary>Draws the sample straight through the renderer.</summary>
public sealed class RawShowcase : Component
{
    EngineImage? _image;

    protected override void Awake()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            int i = (y * n + x) * 4;
            px[i] = (byte)(x * 4); px[i + 1] = (byte)(y * 4); px[i + 2] = 200; px[i + 3] = 255;
        }
        _image = new EngineImage(n, n, px);
    }

    protected override void OnOverlay(OverlayContext overlay)
    {
        var r = overlay.Renderer;
        var s = overlay.ScreenSize;
        r.FillRect(new RectF(0, 0, s.X, 80), Color.FromHex("#2E6F9E"));
        r.DrawText("Kit Companion 套件助手", new RectF(0, 0, s.X, 80), new TextStyle(32, Color.White, TextAlign.MiddleCenter, Bold: true));
        r.FillRoundedRect(new RectF(20, 100, s.X - 40, 200), 16, Color.White);
        r.DrawImage(_image!, new RectF(40, 120, 160, 160), new RectF(0, 0, 64, 64), Color.White);
        r.DrawText("English and 中文 in one string. A long line that wraps inside its box, 这是一段会自动换行的中文文字。", new RectF(220, 120, s.X - 260, 160), new TextStyle(22, Color.FromHex("#333333"), Overflow: TextOverflow.Ellipsis));
        r.PushClip(new RectF(20, 320, s.X - 40, 300));
        for (int i = 0; i < 10; i++) r.FillRoundedRect(new RectF(30, 300 + i * 60, s.X - 60, 50), 10, Color.FromHex(i % 2 == 0 ? "#DDE7EE" : "#C9D8E4"));
        r.PopClip();
        r.DrawPolyline([new(40, 700), new(140, 650), new(240, 760), new(340, 680), new(440, 720)], 6, Color.FromHex("#E07A2E"));
        r.DrawText("Missing glyph: \uE123\U0001F600 ok", new RectF(20, 800, s.X - 40, 40), new TextStyle(22, Color.Black));
    }
}
