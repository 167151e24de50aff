/*
 * Checks that a drawing survives closing and restarting, that unusable kept files are refused, and
 * that saving exports a PNG or reports why it could not. Each test works in one temporary folder
 * holding a data folder, which the page reads and writes, and a pictures folder, which the saver
 * is pointed at through its _picturesFolder delegate. Building a new DrawingPage on the same data
 * folder stands for a restart. Saving runs over several frames, so tests step the world until
 * Saving is false before they look at the disk or the log.
 */
using System.Numerics;
using System.Text;
using App;
using Engine;
using SkiaSharp;

namespace App.Tests.Reader;

/// <summary>
/// The drawing is kept: its strokes outlive the page and the run (a world started again on the same
/// data folder), a kept file that means harm is ignored, and the save button writes a PNG of the
/// picture with its strokes into the pictures folder.
/// </summary>
[Collection("App statics")]
public sealed class KeptDrawingTests : IDisposable
{
    /// <summary>
    /// The common parent of data and pictures, which also gives tests a place outside both for
    /// planted files and links.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "kit-drawing-" + Guid.NewGuid().ToString("N"));

    string DataPath => Path.Combine(_folder, "data");
    string Pictures => Path.Combine(_folder, "pictures");
    string KeptFile => DrawingPage.KeptFile(DataPath);

    /// <summary>
    /// Only the data folder is created; the pictures folder is left missing, so an ordinary save
    /// has to make it.
    /// </summary>
    public KeptDrawingTests() => Directory.CreateDirectory(DataPath);

    /// <summary>
    /// A folder that cannot be removed is left behind, so that cleaning up does not turn a passing
    /// test into a failing one.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    static readonly Vector2 s_redFrom = new(-520f, 100f), s_redTo = new(-320f, 100f), s_blueAt = new(450f, 0f);

    [Fact]
    public void Strokes_are_kept_when_the_page_closes_and_across_a_restart_until_they_are_undone()
    {
        // Outlives the first page, as the strokes of the later runs are compared with it.
        List<(Color Color, Vector2[] Points)> drawn;
        using (var page = new DrawingPage(DataPath))
        {
            page.Pick(1);
            page.Drag(s_redFrom, s_redTo);
            page.Pick(6);
            page.Tap(s_blueAt);
            page.Parts.Panel.Close();
            page.Scope.StepSeconds(0.3f);
            drawn = page.Strokes().Select(s => (s.Color, s.Points.ToArray())).ToList();
            Assert.Equal(2, drawn.Count);
            Assert.True(File.Exists(KeptFile));
        }

        using (var page = new DrawingPage(DataPath))
        {
            var kept = page.Strokes();
            Assert.Equal(drawn.Select(d => d.Color), kept.Select(k => k.Color));
            for (int i = 0; i < drawn.Count; i++)
            {
                // Coordinates have been through text in the file, so points are compared by
                // distance within 0.01, while the number of points must match exactly.
                Assert.Equal(drawn[i].Points.Length, kept[i].Points.Count);
                for (int j = 0; j < drawn[i].Points.Length; j++)
                    Assert.True(Vector2.Distance(drawn[i].Points[j], kept[i].Points[j]) < 0.01f, $"stroke {i} point {j} moved");
            }
            // Undo takes the newest (blue) back, and the change is kept too.
            page.Scope.Click(page.Parts.ResetButton);
            Assert.Equal(drawn[0].Color, Assert.Single(page.Strokes()).Color);
        }

        // The second page was disposed without closing its panel, so the undo must have reached
        // the file without that.
        using (var page = new DrawingPage(DataPath))
        {
            Assert.Equal(drawn[0].Color, Assert.Single(page.Strokes()).Color);
            page.Scope.Click(page.Parts.ResetButton);
            Assert.Empty(page.Strokes());
        }
        // Undoing the last stroke removes the file; an empty list is not kept in its place.
        Assert.False(File.Exists(KeptFile));
        using (var page = new DrawingPage(DataPath))
            Assert.Empty(page.Strokes());
    }

    /// <summary>
    /// The first value names the case for the failure message, the second is the file's content. In
    /// the last three rows the content is a keyword that Hostile expands. The two large coordinates
    /// differ: 1e30 fits a float but lies far outside the picture, 1e400 is beyond even a double.
    /// </summary>
    public static TheoryData<string, string> HostileFiles() => new()
    {
        { "not JSON", "{\"Strokes\": [" },
        { "no list of strokes", "[1, 2, 3]" },
        { "a colour that is not #RRGGBB", "{\"Strokes\": [{\"Color\": \"red\", \"Points\": [0, 0, 1, 1]}]}" },
        { "a colour with alpha", "{\"Strokes\": [{\"Color\": \"#FF000080\", \"Points\": [0, 0, 1, 1]}]}" },
        { "an odd number of coordinates", "{\"Strokes\": [{\"Color\": \"#FF0000\", \"Points\": [0, 0, 1]}]}" },
        { "a coordinate far outside the picture", "{\"Strokes\": [{\"Color\": \"#FF0000\", \"Points\": [0, 0, 1e30, 1]}]}" },
        { "a coordinate that overflows", "{\"Strokes\": [{\"Color\": \"#FF0000\", \"Points\": [0, 0, 1e400, 1]}]}" },
        { "a text for a coordinate", "{\"Strokes\": [{\"Color\": \"#FF0000\", \"Points\": [0, \"0\"]}]}" },
        { "nesting deeper than a drawing has", "{\"Strokes\": [{\"Color\": \"#FF0000\", \"Points\": [[[[[[[[[0]]]]]]]]]}]}" },
        { "too many strokes", "many strokes" },
        { "too many points", "many points" },
        { "a file too large", "large" },
    };

    /// <summary>
    /// Each expansion breaks a single limit and is otherwise well formed. One stroke over the
    /// maximum; 2 * MAX_POINTS + 2 coordinates, which is one point too many but still an even
    /// count; and an empty drawing padded with spaces, which JSON permits, past the size limit.
    /// </summary>
    static string Hostile(string inContent) => inContent switch
    {
        "many strokes" => "{\"Strokes\": [" + string.Join(",", Enumerable.Repeat("{\"Color\": \"#FF0000\", \"Points\": [0, 0]}", DrawingStore.MAX_STROKES + 1)) + "]}",
        "many points" => "{\"Strokes\": [{\"Color\": \"#FF0000\", \"Points\": [" + string.Join(",", Enumerable.Repeat("1", 2 * DrawingStore.MAX_POINTS + 2)) + "]}]}",
        "large" => "{\"Strokes\": []" + new string(' ', (int)DrawingStore.MAX_FILE_BYTES) + "}",
        _ => inContent,
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void A_kept_file_that_means_harm_is_ignored_with_a_warning_and_the_page_draws_on(string inCase, string inContent)
    {
        // The drawings folder is not there until something is kept, so a planted file needs it
        // made first.
        Directory.CreateDirectory(Path.GetDirectoryName(KeptFile)!);
        File.WriteAllText(KeptFile, Hostile(inContent), Encoding.UTF8);
        using (var page = new DrawingPage(DataPath))
        {
            Assert.True(page.Strokes().Count == 0, inCase + ": strokes were made from the file");
            // The file is read while the page is built, so the warning is already in the log
            // before any input.
            Assert.Contains(page.Scope.Lines(LogLevel.Warning), l => l.StartsWith("The kept drawing " + KeptFile + " is ignored: ", StringComparison.Ordinal));
            page.Tap(s_blueAt);
            Assert.Single(page.Strokes());
        }
        // The next drawing replaces the file with one that is read back.
        using (var page = new DrawingPage(DataPath))
        {
            Assert.Single(page.Strokes());
            // An empty warning log shows that the refused file was replaced and not merely added
            // to.
            Assert.Empty(page.Scope.Lines(LogLevel.Warning));
        }
    }

    [Fact]
    public void A_drawing_beyond_the_limits_keeps_its_newest_strokes_so_the_file_is_always_read_back()
    {
        // Five strokes too many, each at its own place so they can be told apart: i = 2004 starts
        // at (4, 20), by remainder and whole division.
        var strokes = Enumerable.Range(0, DrawingStore.MAX_STROKES + 5)
            .Select(i => new StrokeRecord(Color.Red, [new Vector2(i % 100, i / 100), new Vector2(i % 100 + 1, i / 100)])).ToList();
        using var scope = new ReaderScope(DataPath);
        // Dropping old strokes still counts as a successful save.
        Assert.True(DrawingStore.Save(KeptFile, strokes));
        var back = DrawingStore.Load(KeptFile);
        Assert.Equal(DrawingStore.MAX_STROKES, back.Count);
        Assert.Equal(strokes[^1].Points, back[^1].Points);
        // The numbers are written out, so this text has to change together with MAX_STROKES: 2000
        // + 5 strokes went in.
        Assert.Contains(scope.Lines(LogLevel.Warning), l => l.Contains("the newest 2000 of 2005 strokes are kept", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("en", "Drawing saved to ")]
    [InlineData("zh", "画作已保存到 ")]
    public void Save_writes_a_PNG_of_the_picture_with_the_strokes_colours_at_their_places(string inLanguage, string inNotice)
    {
        using var page = new DrawingPage(DataPath);
        // The language is switched after the page was built, so the notice must use the language
        // in force when saving.
        if (inLanguage == "zh") LanguageData.SetLanguage(eLanguage.zh, true);
        page.Parts.Saver._picturesFolder = () => Pictures;
        page.Pick(1);
        page.Drag(s_redFrom, s_redTo);
        page.Pick(6);
        page.Tap(s_blueAt);

        page.Scope.Click(page.Parts.SaveButton);
        // The click only starts the save; the PNG is there once Saving has gone back to false.
        page.Scope.StepUntil(() => !page.Parts.Saver.Saving, "the drawing is saved");
        string path = Path.Combine(Pictures, DrawingExport.FOLDER, "Drawing-0001.png");
        // Two lines are expected: a fixed English one for the log, and the notice in the chosen
        // language.
        Assert.Contains("The drawing was saved to " + path, page.Scope.Lines(LogLevel.Info));
        Assert.Contains(inNotice + path, page.Scope.Lines(LogLevel.Info));

        using var bitmap = SKBitmap.Decode(path);
        Assert.NotNull(bitmap);
        var picture = DrawingScreen.Picture(Color.White);
        // The export has one pixel for each unit of the paper.
        Assert.Equal((int)picture.PaperSize.X, bitmap.Width);
        Assert.Equal((int)picture.PaperSize.Y, bitmap.Height);
        var red = DrawingScreen.PALETTE[1];
        var blue = DrawingScreen.PALETTE[6];
        // The middle of the drag is (-420, 100), well away from the stroke's ends, where the
        // colour is full.
        AssertPixel(bitmap, picture, Vector2.Lerp(s_redFrom, s_redTo, 0.5f), Half(red));
        AssertPixel(bitmap, picture, s_blueAt, Half(blue));
        // Paper where nothing was drawn stays white; an outline is drawn over the strokes.
        AssertPixel(bitmap, picture, new Vector2(450f, -400f), Color.White);
        AssertPixel(bitmap, picture, new Vector2(0f, -560f), Theme.TextPrimary);

        // A second save goes beside the first.
        page.Scope.Click(page.Parts.SaveButton);
        page.Scope.StepUntil(() => !page.Parts.Saver.Saving, "the drawing is saved again");
        Assert.True(File.Exists(Path.Combine(Pictures, DrawingExport.FOLDER, "Drawing-0002.png")));
    }

    [Fact]
    public void A_save_that_cannot_write_says_why_and_keeps_the_drawing()
    {
        using var page = new DrawingPage(DataPath);
        // A file where the pictures folder should be.
        Directory.CreateDirectory(_folder);
        // With a plain file at this path, no folder can be created beneath it, so the save fails
        // whatever rights the user has.
        File.WriteAllText(Pictures, "");
        page.Parts.Saver._picturesFolder = () => Pictures;
        page.Tap(s_blueAt);
        page.Scope.Click(page.Parts.SaveButton);
        page.Scope.StepUntil(() => !page.Parts.Saver.Saving, "the save ends");
        Assert.Contains(page.Scope.Lines(LogLevel.Warning), l => l.StartsWith("The drawing could not be saved: ", StringComparison.Ordinal));
        // The same reason appears twice, as a warning and at info level, where the notices to the
        // user are logged.
        Assert.Contains(page.Scope.Lines(LogLevel.Info), l => l.StartsWith("The drawing could not be saved: ", StringComparison.Ordinal));
        Assert.Single(page.Strokes());
    }

    /// <summary>
    /// Opening a pipe that has no writer blocks, and /dev/zero never ends, so a loader that simply
    /// read the path would hang the page. Getting past the constructor is itself part of the check.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    public void A_pipe_or_device_planted_as_the_kept_drawing_is_refused_at_once_and_the_page_draws(string inKind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(KeptFile)!);
        if (inKind == "fifo")
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [KeptFile]);
            // The pipe must exist before the page is built and looks for the file.
            mkfifo.WaitForExit();
        }
        else
        {
            File.CreateSymbolicLink(KeptFile, "/dev/zero");
        }
        using var page = new DrawingPage(DataPath);

        Assert.Contains(page.Scope.Lines(LogLevel.Warning), l => l.StartsWith("The kept drawing " + KeptFile + " is ignored: ", StringComparison.Ordinal));
        page.Tap(s_blueAt);
        Assert.Single(page.Strokes());
    }

    [Fact]
    public void Save_never_writes_through_a_planted_link_and_a_linked_folder_of_the_app_is_refused_with_the_reason()
    {
        using var page = new DrawingPage(DataPath);
        page.Parts.Saver._picturesFolder = () => Pictures;
        string folder = Path.Combine(Pictures, DrawingExport.FOLDER);
        Directory.CreateDirectory(folder);
        string outside = Path.Combine(_folder, "outside.png");
        File.WriteAllText(outside, "kept");
        // The first link occupies the name the save would try first, so the picture goes to 0002.
        // The second sits on that picture's name with .tmp added, where a write through it would
        // overwrite outside.png.
        File.CreateSymbolicLink(Path.Combine(folder, "Drawing-0001.png"), outside);
        File.CreateSymbolicLink(Path.Combine(folder, "Drawing-0002.png.tmp"), outside);
        page.Tap(s_blueAt);

        page.Scope.Click(page.Parts.SaveButton);
        page.Scope.StepUntil(() => !page.Parts.Saver.Saving, "the drawing is saved");

        Assert.Equal("kept", File.ReadAllText(outside));
        Assert.NotNull(SKBitmap.Decode(Path.Combine(folder, "Drawing-0002.png")));
        // No file with a name starting with a dot may be left beside the picture.
        Assert.Empty(Directory.GetFiles(folder, ".*"));

        // The app's own folder linked elsewhere: nothing is written, and the notice says why.
        Directory.Delete(folder, true);
        // The link leads back to the test's folder, so a save that followed it would leave a
        // Drawing- file there, which the last assertion looks for.
        Directory.CreateSymbolicLink(folder, _folder);
        page.Scope.Click(page.Parts.SaveButton);
        page.Scope.StepUntil(() => !page.Parts.Saver.Saving, "the save ends");
        Assert.Contains(page.Scope.Lines(LogLevel.Warning), l => l.StartsWith("The drawing could not be saved: ", StringComparison.Ordinal) && l.Contains("it is a link", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_folder, "Drawing-*"));
    }

    [Fact]
    public void A_save_onto_a_full_disk_leaves_no_file_behind_and_says_why()
    {
        // Mounts a disk of 64 KB at the pictures path. Where that gives null the test ends here.
        using var disk = App.Tests.Delivery.SmallDisk.TryMount(Pictures, 64 * 1024);
        if (disk == null) return;
        // Fill the disk but for a few bytes.
        using (var filler = new FileStream(Path.Combine(Pictures, "filler"), FileMode.Create))
        {
            var block = new byte[4096];
            try { while (true) filler.Write(block); }
            catch (IOException) { }
        }
        // The data folder lies outside the small disk, so keeping the strokes still works and only
        // the export runs out of room.
        using var page = new DrawingPage(DataPath);
        page.Parts.Saver._picturesFolder = () => Pictures;
        page.Pick(1);
        page.Drag(s_redFrom, s_redTo);

        page.Scope.Click(page.Parts.SaveButton);
        page.Scope.StepUntil(() => !page.Parts.Saver.Saving, "the save ends");

        Assert.Contains(page.Scope.Lines(LogLevel.Warning), l => l.StartsWith("The drawing could not be saved: ", StringComparison.Ordinal));
        string folder = Path.Combine(Pictures, DrawingExport.FOLDER);
        // Either the folder was not made or it is empty; a partly written or temporary file would
        // count as an entry.
        Assert.Empty(Directory.Exists(folder) ? Directory.GetFileSystemEntries(folder) : []);
    }

    /// <summary>
    /// What a brush stroke looks like on white paper, as its colour is laid on with STROKE_ALPHA.
    /// </summary>
    static Color Half(Color inColor) => Color.Lerp(Color.White, inColor, Painting.STROKE_ALPHA);

    /// <summary>
    /// Compares red, green and blue within 4 steps of 255, which leaves room for rounding in the
    /// blend; alpha is not compared.
    /// </summary>
    static void AssertPixel(SKBitmap inBitmap, DrawingPicture inPicture, Vector2 inPoint, Color inExpected)
    {
        var at = DrawingExport.PixelOf(inPicture, inPoint);
        var pixel = inBitmap.GetPixel((int)at.X, (int)at.Y);
        var expected = (R: inExpected.R * 255f, G: inExpected.G * 255f, B: inExpected.B * 255f);
        Assert.True(Math.Abs(pixel.Red - expected.R) <= 4f && Math.Abs(pixel.Green - expected.G) <= 4f && Math.Abs(pixel.Blue - expected.B) <= 4f,
            $"the pixel at {inPoint} is {pixel}, not {inExpected}");
    }

    /// <summary>
    /// The settings entry wins over the variable, and the variable over Pictures in the home
    /// folder. An entry is passed over when it is relative, starts with a variable other than
    /// $HOME, or names the home folder itself, as "$HOME/" does. A relative variable is passed over
    /// too, so the sixth case falls through to /home/kid/Pictures.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"\n", null, "/home/kid/Bilder")]
    [InlineData("# written by the desktop\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/srv/pictures\"\n", "/env/pictures", "/srv/pictures")]
    [InlineData(null, "/env/pictures", "/env/pictures")]
    [InlineData("XDG_PICTURES_DIR=\"pictures\"\n", null, "/home/kid/Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"\n", "/env/pictures", "/env/pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$OTHER/x\"\n", "relative/pictures", "/home/kid/Pictures")]
    [InlineData(null, null, "/home/kid/Pictures")]
    public void The_pictures_folder_comes_from_the_users_folder_settings_then_the_variable_then_home(string? inSettings, string? inVariable, string inExpected)
    {
        string config = Path.Combine(_folder, "config");
        Directory.CreateDirectory(config);
        if (inSettings != null) File.WriteAllText(Path.Combine(config, PicturesFolder.SETTINGS_FILE), inSettings);
        // A dictionary takes the place of the environment, so the result does not depend on the
        // machine. HOME is set in every case, and "/elsewhere" is never the expected answer.
        var variables = new Dictionary<string, string?> { ["HOME"] = "/home/kid", ["XDG_CONFIG_HOME"] = config, [PicturesFolder.VARIABLE] = inVariable };
        Assert.Equal(inExpected, PicturesFolder.Resolve(n => variables.GetValueOrDefault(n), "/elsewhere"));
    }
}
