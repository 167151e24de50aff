using System.Globalization;
using System.Numerics;
using App;
using Demo;
using Engine;

namespace Desktop.Previews;

/// <summary>
/// Opens the reader, the drawing page or the page slider on a document of the embedded default content,
/// for looking at them in the window and in screenshots. Chosen with the environment variable
/// KITCOMPANION_PREVIEW: a comma-separated list of "reader", "drawing" or "slider" (the reader with its
/// page slider open), and the options
/// "page=N" (the 0-based image to show), "folded" (bar folded away), "zoom=Z" (page zoom), "zh"
/// (Chinese), "doc=ID" (the document: K1_D1, or the 120-page K1_D2 for the slider, by default), "fit=width" or "fit=actual"
/// (the page's size), "thumbnails" (the strip of thumbnails open), "goto" (the page field open), "fullscreen", "strokes"
/// (a few strokes on the drawing page), "tools" (a thick stroke half rubbed out, the thick eraser chosen), "web" (the maker's web site in the web view), "webvideo" (the first kit's video), "weboffline" and "webfile" (the web view's own page for a page that did not load and for an address it does not open).
/// </summary>
public static class ReaderPreview
{
    public const string VARIABLE = "KITCOMPANION_PREVIEW";
    public const string SCENE_NAME = "ReaderPreview";

    /// <summary>Composes the preview when the variable asks for one; false leaves the window to its usual start.</summary>
    public static bool TryCompose(World world)
    {
        string? value = Environment.GetEnvironmentVariable(VARIABLE);
        if (string.IsNullOrWhiteSpace(value)) return false;
        var options = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        world.Scenes.Register(SCENE_NAME, w => Build(w, options));
        world.Scenes.LoadScene(SCENE_NAME);
        return true;
    }

    static void Build(World world, string[] options)
    {
        bool chinese = options.Contains("zh");
        if (chinese) LanguageData.SetLanguage(eLanguage.zh, true);
        string language = chinese ? "zh" : "en";
        string id = Option(options, "doc") ?? (options.Contains("slider") ? "K1_D2" : "K1_D1");
        var source = DemoCatalogue.Documents.FirstOrDefault(d => d.ID == id) ?? DemoCatalogue.Documents[0];
        var document = PaintedDocument(source, language);

        var canvas = UIBuilder.CreateCanvas(world, "Preview", 0);
        UIBuilder.AddFill(UIBuilder.Stretched(canvas, "Background"), Theme.Background);
        var director = canvas.AddComponent<PreviewDirector>();
        director.Document = document;
        director.Options = options;
        director.Reader = ReaderScreen.BuildWithDrawingPage(canvas, out var drawing);
        director.Drawing = drawing;
        AppOverlays.Build(world);
        director.Web = WebViewOverlay.Build(world);
        canvas.SetActive(true);
    }

    /// <summary>The document with its pages painted as its package holds them, decoded into page images.</summary>
    static DocumentInfo PaintedDocument(DemoDocument source, string language)
    {
        var document = new DocumentInfo
        {
            ID = source.ID,
            Name = source.Name.In(language),
            IgnoreCoverPageCount = source.IgnoreCoverPageCount,
            NumberOfPages = source.NumberOfPages,
        };
        for (int n = 1; n <= Math.Min(source.NumberOfPages, 20); n++)
        {
            var image = ImageUtils.Decode(PagePainter.DrawPage(source, language, n));
            if (image == null) break;
            document.Pages.Add(new Sprite(image, new RectF(0, 0, image.Width, image.Height), Vector2.Zero, DocumentInfo.PAGE_PIXELS_PER_UNIT));
        }
        // The rest of a long document repeats the painted pages, so the reader and its slider have them all.
        int painted = document.Pages.Count;
        for (int n = painted; n < source.NumberOfPages && painted > 0; n++) document.Pages.Add(document.Pages[n % painted]);
        document.PagesLoaded = true;
        return document;
    }

    internal static string? Option(string[] options, string name)
    {
        string prefix = name + "=";
        return options.FirstOrDefault(o => o.StartsWith(prefix, StringComparison.Ordinal))?[prefix.Length..];
    }
}

/// <summary>Puts the previewed screen into the state the options ask for, once its parts have started.</summary>
public sealed class PreviewDirector : Component
{
    public DocumentInfo? Document { get; set; }
    public string[] Options { get; set; } = [];
    public ReaderScreen.Parts? Reader { get; set; }
    public DrawingScreen.Parts? Drawing { get; set; }
    public WebView? Web { get; set; }
    int _frames;

    protected override void Update()
    {
        // A couple of frames in, every part has had its first frame.
        if (++_frames != 2) return;
        if (Reader == null || Document == null) return;
        Reader.Viewer.Display(Document);
        Reader.Panel.Open();
        if (ReaderPreview.Option(Options, "page") is string p && int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out int page))
            Reader.Viewer.ModifyPage(page);
        if (Options.Contains("folded")) Reader.Viewer.ToggleBarVisibility();
        if (ReaderPreview.Option(Options, "zoom") is string z && float.TryParse(z, NumberStyles.Float, CultureInfo.InvariantCulture, out float zoom))
            Reader.Zoom.ZoomAt(zoom, Reader.Zoom.RectTransform.WorldRect.Center + new Vector2(-60f, 120f) * Reader.Zoom.RectTransform.LossyScale.X);
        if (Options.Contains("slider")) Reader.SliderButton.Press();
        if (ReaderPreview.Option(Options, "fit") is string fit) Reader.Tools.Fit.SetMode(fit == "width" ? PageFit.Width : fit == "actual" ? PageFit.ActualSize : PageFit.Page);
        if (Options.Contains("thumbnails")) Reader.Tools.Thumbnails.Open();
        if (Options.Contains("goto")) Reader.Tools.GoTo.Begin();
        if (Options.Contains("fullscreen")) Reader.Tools.Fullscreen.Enter();
        if (Options.Contains("web")) Web?.Website();
        // The web view's own page for a page that does not load (a loopback port nothing listens on), or for an address it does not open.
        if (Options.Contains("weboffline")) Web?.OpenUrl("http://127.0.0.1:9/survey.html");
        if (Options.Contains("webfile")) Web?.OpenUrl("file:///etc/hostname");
        if (Options.Contains("webvideo") && App.DBConnectionManager.GetInfosFromJSON<App.KitInfo>(App.Constants.JSON_KITINFO)?.FirstOrDefault(k => !string.IsNullOrEmpty(k.Video_URL)) is { } kit)
            Web?.OpenUrl(kit.Video_URL);
        if (Options.Contains("drawing") && Drawing != null)
        {
            Drawing.Panel.Open();
            // The sample strokes go only on an empty page, never over a drawing kept from before.
            if (Options.Contains("strokes") && Drawing.Painting.Strokes().Count == 0) DrawStrokes(Drawing);
            if (Options.Contains("tools")) UseTools(Drawing);
        }
    }

    /// <summary>A thick stroke across the cloud, half rubbed out again, and the thick eraser in hand.</summary>
    static void UseTools(DrawingScreen.Parts drawing)
    {
        var blue = DrawingScreen.PALETTE[6];
        var across = Enumerable.Range(0, 41).Select(i => new Vector2(180f + 9f * i, 850f + 30f * MathF.Sin(i * 0.5f))).ToList();
        var rub = Enumerable.Range(0, 21).Select(i => new Vector2(330f + 6f * i, 780f + 7f * i)).ToList();
        drawing.Painting.RestoreStrokes([new StrokeRecord(blue, across, BrushSize.Large), new StrokeRecord(Theme.Surface, rub, BrushSize.Large, Eraser: true)]);
        drawing.ToolState.ChooseSize(BrushSize.Large);
        drawing.ToolState.ToggleEraser();
    }

    /// <summary>A few crayon strokes as a child would colour the picture.</summary>
    static void DrawStrokes(DrawingScreen.Parts drawing)
    {
        var painting = drawing.Painting;
        void Stroke(Color color, Func<float, Vector2> path, int steps)
        {
            var copy = painting.World.Instantiate(painting.lineTemplate!, painting.lineContainer!.GameObject);
            copy.SetActive(true);
            var line = copy.GetComponent<UILineRenderer>()!;
            line.Color = color.WithAlpha(Painting.STROKE_ALPHA);
            line.Points = Enumerable.Range(0, steps + 1).Select(i => path(i / (float)steps)).ToList();
        }
        var yellow = DrawingScreen.PALETTE[3];
        var pink = DrawingScreen.PALETTE[8];
        var green = DrawingScreen.PALETTE[4];
        var orange = DrawingScreen.PALETTE[2];
        // The sun, scribbled round.
        Stroke(yellow, t => new Vector2(-370f, 790f) + new Vector2(MathF.Cos(t * 40f), MathF.Sin(t * 40f)) * (20f + 70f * t), 240);
        // Petals.
        for (int k = 0; k < 3; k++)
        {
            float a = MathF.Tau * k / 6f + MathF.PI / 6f;
            var c = new Vector2(0f, 330f) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 150f;
            Stroke(pink, t => c + new Vector2(MathF.Cos(t * 30f), MathF.Sin(t * 30f)) * (10f + 50f * t), 160);
        }
        // A leaf and the pot.
        Stroke(green, t => new Vector2(40f + 150f * t, -40f + 70f * t + 18f * MathF.Sin(t * 40f)), 80);
        Stroke(orange, t => new Vector2(-170f + 340f * (0.5f + 0.5f * MathF.Sin(t * 28f)), -360f - 170f * t), 200);
    }
}
