/*
 * Drives the drawing page with simulated mouse and key input and checks the outcome in the stroke
 * list, in the kept JSON file and in rendered pixels. Most tests build a DrawingPage on the
 * instance's own data folder, act through Pick, Drag, Tap and Keys, and read Strokes() back.
 * Disposing one page and building another on the same folder stands for a restart of the app. The
 * two rendering tests go lower: one decodes a PNG made straight from stroke records, the other
 * inspects the draw commands of a frame.
 */
using System.Numerics;
using System.Text;
using App;
using Engine;
using SkiaSharp;

namespace App.Tests.Reader;

/// <summary>
/// The drawing page's tools: brush sizes and the eraser (on the page, in the kept file, in the saved
/// picture), redo after undo, and clear behind the confirmation popup; by button and by key.
/// </summary>
[Collection("App statics")]
public sealed class DrawingToolsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so strokes kept by one case cannot turn up
    /// in another.
    /// </summary>
    readonly KeptDataFolder _folder = new();

    string DataPath => _folder.Path;
    string KeptFile => DrawingPage.KeptFile(DataPath);

    /// <summary>
    /// KeptDataFolder only makes up a path, so the folder has to be created before a page or scope
    /// is built on it.
    /// </summary>
    public DrawingToolsTests() => Directory.CreateDirectory(DataPath);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Points in the picture's own coordinates, which DrawingPage.Screen converts for the mouse.
    /// The line from s_from to s_to is level and 200 units long; s_dot lies well to its right, so
    /// the two strokes do not touch.
    /// </summary>
    static readonly Vector2 s_from = new(-520f, 100f), s_to = new(-320f, 100f), s_dot = new(450f, 0f);

    [Fact]
    public void Sizes_and_the_eraser_draw_as_chosen_and_come_back_from_the_kept_file_after_a_restart()
    {
        // Declared outside the first page because the strokes read after the restart are measured
        // against the same width.
        float medium;
        using (var page = new DrawingPage(DataPath))
        {
            medium = page.Parts.Painting.MediumThickness;
            page.Scope.Click(page.Parts.Tools.Sizes[2]);
            // Size and eraser are separate choices: picking the small size after the eraser leaves
            // the eraser on, so the second stroke is an EraserStroke at half the medium width.
            page.Drag(s_from, s_to);
            page.Scope.Click(page.Parts.Tools.Eraser);
            page.Scope.Click(page.Parts.Tools.Sizes[0]);
            page.Tap(s_dot);
            var strokes = page.Strokes();
            Assert.Equal(2, strokes.Count);
            Assert.Equal(2f * medium, strokes[0].Thickness);
            Assert.IsNotType<EraserStroke>(strokes[0]);
            Assert.Equal(0.5f * medium, strokes[1].Thickness);
            Assert.IsType<EraserStroke>(strokes[1]);
            // Picking a colour puts the brush back in the hand.
            page.Pick(3);
            // Only the eraser is dropped by picking a colour. The size stays small, which is why
            // the third stroke comes back at 0.5 * medium.
            Assert.False(page.Parts.Painting.erasing);
            page.Tap(s_dot + new Vector2(0f, 200f));
            Assert.IsNotType<EraserStroke>(page.Strokes()[2]);
            page.Parts.Panel.Close();
            page.Scope.StepSeconds(0.3f);
        }
        // The file's text is checked as well as its reading: the size is stored by name and the
        // eraser as a JSON true. The matches have no space after the colon, so they depend on
        // compact JSON.
        string kept = File.ReadAllText(KeptFile);
        Assert.Contains("\"Size\":\"Large\"", kept);
        Assert.Contains("\"Eraser\":true", kept);

        using (var page = new DrawingPage(DataPath))
        {
            var strokes = page.Strokes();
            Assert.Equal(3, strokes.Count);
            // Strokes come back in the order drawn: large brush, small eraser, small brush.
            Assert.Equal([2f * medium, 0.5f * medium, 0.5f * medium], strokes.Select(s => s.Thickness));
            Assert.Equal([false, true, false], strokes.Select(s => s is EraserStroke));
        }
    }

    /// <summary>
    /// The stroke has neither a Size nor an Eraser member. Their absence must mean medium and
    /// brush, and must not count as a reason to ignore the file, hence the check for no warnings.
    /// </summary>
    [Fact]
    public void A_kept_file_from_before_sizes_and_the_eraser_reads_as_medium_brush_strokes()
    {
        // Written with a byte-order mark, as a text editor may save it.
        Directory.CreateDirectory(Path.GetDirectoryName(KeptFile)!);
        File.WriteAllText(KeptFile, "{\"Strokes\": [{\"Color\": \"#E0483E\", \"Points\": [0, 0, 10, 10]}]}", Encoding.UTF8);
        using var page = new DrawingPage(DataPath);
        var stroke = Assert.Single(page.Strokes());
        Assert.Equal(page.Parts.Painting.MediumThickness, stroke.Thickness);
        Assert.IsNotType<EraserStroke>(stroke);
        Assert.Empty(page.Scope.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Colour and points are valid in every case, so the size or the eraser is what gets the file
    /// refused. One bad member empties the whole drawing; the stroke is not read with a default
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("a size of no brush", "{\"Strokes\": [{\"Color\": \"#FF0000\", \"Size\": \"Huge\", \"Points\": [0, 0, 1, 1]}]}")]
    [InlineData("a number for a size", "{\"Strokes\": [{\"Color\": \"#FF0000\", \"Size\": 3, \"Points\": [0, 0, 1, 1]}]}")]
    [InlineData("an eraser that is no flag", "{\"Strokes\": [{\"Color\": \"#FF0000\", \"Eraser\": \"yes\", \"Points\": [0, 0, 1, 1]}]}")]
    public void A_kept_stroke_with_a_size_or_eraser_it_cannot_have_is_refused(string inCase, string inContent)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(KeptFile)!);
        File.WriteAllText(KeptFile, inContent, Encoding.UTF8);
        // Opened before Load so that the warning lands in a log the test can read.
        using var scope = new ReaderScope(DataPath);
        Assert.True(DrawingStore.Load(KeptFile).Count == 0, inCase);
        Assert.Contains(scope.Lines(LogLevel.Warning), l => l.StartsWith("The kept drawing " + KeptFile + " is ignored: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Redo_puts_back_what_undo_took_newest_first_until_a_new_stroke_is_drawn()
    {
        using var page = new DrawingPage(DataPath);
        var tools = page.Parts.Tools;
        Assert.False(tools.Redo.Interactable);
        page.Pick(1);
        page.Drag(s_from, s_to);
        page.Pick(6);
        page.Scope.Click(tools.Sizes[2]);
        page.Tap(s_dot);
        // Points are copied to arrays because undo takes these strokes off the page, and the
        // comparison after redo needs their values as they were drawn.
        var drawn = page.Strokes().Select(s => (s.Color, s.Thickness, Points: s.Points.ToArray())).ToList();

        // ResetButton is undo: the first click takes the dot, the second the line, and with
        // nothing left the button goes dead.
        page.Scope.Click(page.Parts.ResetButton);
        page.Scope.Click(page.Parts.ResetButton);
        Assert.Empty(page.Strokes());
        Assert.False(page.Parts.ResetButton.Interactable);
        Assert.True(tools.Redo.Interactable);

        // Undo took drawn[1] and then drawn[0], so redo starts with drawn[0], the one taken last,
        // and the next redo returns drawn[1].
        page.Scope.Click(tools.Redo);
        Assert.Equal(drawn[0].Color, Assert.Single(page.Strokes()).Color);
        // Ctrl+Y and Ctrl+Shift+Z redo too.
        page.Keys(Key.LeftControl, Key.Y);
        var back = page.Strokes().Select(s => (s.Color, s.Thickness, Points: s.Points.ToArray())).ToList();
        Assert.Equal(drawn.Select(d => (d.Color, d.Thickness)), back.Select(b => (b.Color, b.Thickness)));
        // Compared apart from colour and thickness, since arrays inside a tuple would be compared
        // by reference and differ.
        Assert.Equal(drawn[1].Points, back[1].Points);
        Assert.False(tools.Redo.Interactable);

        page.Scope.Click(page.Parts.ResetButton);
        page.Keys(Key.LeftControl, Key.LeftShift, Key.Z);
        Assert.Equal(2, page.Strokes().Count);
        // With nothing to redo, Ctrl+Shift+Z takes nothing back either.
        page.Keys(Key.LeftControl, Key.LeftShift, Key.Z);
        // The count would drop to 1 if the chord were taken for an undo because it holds Ctrl and
        // Z.
        Assert.Equal(2, page.Strokes().Count);

        // A new stroke after an undo leaves nothing to redo.
        page.Scope.Click(page.Parts.ResetButton);
        // The undo leaves one stroke and this tap makes two; a redo that still worked would make
        // three.
        page.Tap(s_dot + new Vector2(0f, 300f));
        Assert.False(page.Parts.Painting.CanRedo);
        page.Keys(Key.LeftControl, Key.Y);
        Assert.Equal(2, page.Strokes().Count);
    }

    [Fact]
    public void Keys_pick_the_sizes_and_turn_the_eraser_on_and_off()
    {
        using var page = new DrawingPage(DataPath);
        var painting = page.Parts.Painting;
        // Keys releases what it held in the following frame, so a later press of the same key,
        // such as the second E, counts as a new one.
        page.Keys(Key.D3);
        Assert.Equal(BrushSize.Large, painting.brushSize);
        page.Keys(Key.D1);
        Assert.Equal(BrushSize.Small, painting.brushSize);
        page.Keys(Key.E);
        Assert.True(painting.erasing);
        // The chosen tools are marked.
        Assert.Equal(Theme.Accent, page.Parts.Tools.Sizes[0].TargetGraphic!.Color);
        // Small and eraser are marked together, because the marks follow two independent choices,
        // while the medium size keeps the soft colour.
        Assert.Equal(Theme.Accent, page.Parts.Tools.Eraser.TargetGraphic!.Color);
        Assert.Equal(Theme.AccentSoft, page.Parts.Tools.Sizes[1].TargetGraphic!.Color);
        page.Keys(Key.E);
        Assert.False(painting.erasing);
        // A closed page takes no keys.
        page.Parts.Panel.Close();
        page.Scope.StepSeconds(0.3f);
        // The size is still small from the earlier D1, so a key that got through to the closed
        // page would show as a change.
        page.Keys(Key.D2);
        Assert.Equal(BrushSize.Small, painting.brushSize);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clear_asks_first_and_removes_every_stroke_only_when_confirmed(bool inConfirm)
    {
        using var page = new DrawingPage(DataPath);
        // The popup is built into the page's own world, as clear has to ask through it; the step
        // after lets it take part in the frames.
        var popup = PopupOverlay.Build(page.Scope.World);
        page.Scope.Step();
        page.Tap(s_dot);
        page.Drag(s_from, s_to);
        page.Scope.StepSeconds(0.1f);
        // The strokes are on disk while the page is still open, so the later check of the file
        // shows what clear did to it.
        Assert.True(File.Exists(KeptFile));

        // Delete asks as the button does.
        page.Keys(Key.Delete);
        Assert.True(PopupManager.IsActive);
        Assert.Equal(LocalizedTexts.Get(ReaderTextNames.DRAWING_CLEAR_HEADER).GetLocalizedString(), popup._title!.Content);
        Assert.Equal("Clear the drawing?", popup._title.Content);
        page.Scope.StepSeconds(0.3f);
        page.Scope.Click(inConfirm ? popup._buttonConfirm! : popup._buttonReturn!);
        page.Scope.StepSeconds(0.6f);
        Assert.False(PopupManager.IsActive);

        // Confirmed: no strokes and no file. Declined: both strokes and the file remain. Redo is
        // empty either way, so a confirmed clear cannot be taken back by redo.
        Assert.Equal(inConfirm ? 0 : 2, page.Strokes().Count);
        Assert.Equal(!inConfirm, File.Exists(KeptFile));
        Assert.False(page.Parts.Painting.CanRedo);
        // With nothing on the page, clear does not ask.
        if (inConfirm)
        {
            Assert.False(page.Parts.Tools.Clear.Interactable);
            page.Keys(Key.Delete);
            Assert.False(PopupManager.IsActive);
        }
    }

    [Fact]
    public void The_saved_picture_shows_each_brushs_width_and_the_eraser_painting_the_paper_and_the_sky_back()
    {
        var sky = Color.FromHex("#DCEBFA");
        var picture = DrawingScreen.Picture(sky);
        var red = DrawingScreen.PALETTE[1];
        float medium = picture.StrokeThickness;
        // Three red strokes across the paper and the sky band, the eraser across the middle of them.
        float skyY = picture.PaperCentre.Y + picture.PaperSize.Y / 2f - picture.SkyInset - picture.SkyHeight / 2f;
        // Y grows towards the top edge here: centre plus half the height is the edge, and taking
        // off the inset and half the band gives the band's middle. The eraser comes last because
        // strokes are painted in list order, and its black must not show anywhere.
        var strokes = new List<StrokeRecord>
        {
            new(red, [new Vector2(-400f, 0f), new Vector2(400f, 0f)], BrushSize.Small),
            new(red, [new Vector2(-400f, 300f), new Vector2(400f, 300f)], BrushSize.Large),
            new(red, [new Vector2(-400f, skyY), new Vector2(400f, skyY)]),
            new(Color.Black, [new Vector2(0f, -100f), new Vector2(0f, skyY + 100f)], BrushSize.Large, Eraser: true),
        };
        using var bitmap = SKBitmap.Decode(DrawingExport.RenderPng(picture, strokes));
        // Brush strokes are translucent, so red on paper is a mix of the two by STROKE_ALPHA.
        var half = Color.Lerp(Theme.Surface, red, Painting.STROKE_ALPHA);

        // The small brush is half the medium's width, the large twice it.
        AssertPixel(bitmap, picture, new Vector2(-300f, medium * 0.2f), half);
        // Offsets are from the stroke's centre line. The small brush reaches 0.25 * medium to each
        // side, so 0.2 is inside and 0.4 outside; the large one reaches 1.0 * medium, so 0.9 is
        // inside and 1.2 outside.
        AssertPixel(bitmap, picture, new Vector2(-300f, medium * 0.4f), Theme.Surface);
        AssertPixel(bitmap, picture, new Vector2(-300f, 300f + medium * 0.9f), half);
        AssertPixel(bitmap, picture, new Vector2(-300f, 300f + medium * 1.2f), Theme.Surface);
        // Where the eraser went, the paper shows again, and in the band the sky's colour.
        AssertPixel(bitmap, picture, new Vector2(0f, 0f), Theme.Surface);
        AssertPixel(bitmap, picture, new Vector2(0f, 300f), Theme.Surface);
        AssertPixel(bitmap, picture, new Vector2(0f, skyY), sky);
        AssertPixel(bitmap, picture, new Vector2(-300f, skyY), Color.Lerp(sky, red, Painting.STROKE_ALPHA));
        // The outlines stay where the eraser went.
        var kept = picture.Outlines.SelectMany(o => o).Where(p => Math.Abs(p.X) < 4f && p.Y > -60f && p.Y < skyY + 60f).ToList();
        // The filter keeps outline points near x = 0 and at least 40 units inside the eraser's
        // ends, so they lie under it. An empty list would let the loop pass without checking
        // anything.
        Assert.NotEmpty(kept);
        foreach (var point in kept) AssertPixel(bitmap, picture, point, Theme.TextPrimary);
    }

    [Fact]
    public void On_the_page_an_eraser_stroke_is_drawn_opaque_in_the_papers_colour_and_in_the_skys_within_the_band()
    {
        using var page = new DrawingPage(DataPath);
        page.Keys(Key.E);
        page.Drag(s_from, s_to);
        var recorder = new RecordingRenderer();
        page.Scope.World.Draw(recorder);
        // Read from the world, since the test does not set the sky's colour on this page.
        var sky = page.Scope.World.FindAll<RandomImageColor>().Single().GetComponent<Image>()!.Color;
        // The alpha limit leaves out translucent brush strokes; Near does not look at alpha.
        var lines = recorder.Commands.Where(c => c.Kind == DrawKind.Polyline && c.Color.A > 0.99f).ToList();
        Assert.Contains(lines, c => Near(c.Color, Theme.Surface) && c.Clip == null);
        Assert.Contains(lines, c => Near(c.Color, EraserStroke.SkyOnPaper(Theme.Surface, sky)) && c.Clip != null);
        // After the eraser, the outlines again, within its reach.
        int eraser = recorder.Commands.FindIndex(c => c.Kind == DrawKind.Polyline && Near(c.Color, Theme.Surface) && c.Color.A > 0.99f);
        // The index is valid because the first Contains above has already found an opaque line in
        // the paper's colour.
        Assert.Contains(recorder.Commands.Skip(eraser), c => c.Kind == DrawKind.Polyline && Near(c.Color, Theme.TextPrimary) && c.Clip != null);
    }

    /// <summary>
    /// Allows 0.01 per channel, about 2.5 steps of 255, and leaves alpha to the caller.
    /// </summary>
    static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) < 0.01f && Math.Abs(a.G - b.G) < 0.01f && Math.Abs(a.B - b.B) < 0.01f;

    /// <summary>
    /// PixelOf maps the picture point to the bitmap, and the cast drops the fraction. Each channel
    /// may be 4 steps off to absorb rounding: an expected 0.5 is 127.5, so 124 to 131 pass.
    /// </summary>
    static void AssertPixel(SKBitmap inBitmap, DrawingPicture inPicture, Vector2 inPoint, Color inExpected)
    {
        var at = DrawingExport.PixelOf(inPicture, inPoint);
        var pixel = inBitmap.GetPixel((int)at.X, (int)at.Y);
        var expected = (R: inExpected.R * 255f, G: inExpected.G * 255f, B: inExpected.B * 255f);
        Assert.True(Math.Abs(pixel.Red - expected.R) <= 4f && Math.Abs(pixel.Green - expected.G) <= 4f && Math.Abs(pixel.Blue - expected.B) <= 4f,
            $"the pixel at {inPoint} is {pixel}, not {inExpected}");
    }
}
