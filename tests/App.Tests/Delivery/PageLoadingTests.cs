/*
 * Tests how a document's page images are loaded from its folder, released again, and decoded from
 * single files. Most tests write numbered page files with DocWithPages, start a load or release
 * routine on the scope's game clock, and compare what its callbacks recorded in a Run with the
 * document's page list. Load steps the clock until the routine has finished, while Unload only
 * starts it and leaves the stepping to the caller. The last tests call ImageUtils directly, with
 * good, broken and oversized files.
 */
using App;
using Engine;
using SkiaSharp;

namespace App.Tests.Delivery;

/// <summary>
/// The code under test keeps static state, such as the current language and the connection flag, so
/// these tests share a collection with the other classes that use it; xUnit does not run tests of
/// one collection in parallel.
/// </summary>
[Collection("App statics")]
public sealed class PageLoadingTests : IDisposable
{
    const float FRAME = 1f / 60f;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets its own scope,
    /// disposed after it.
    /// </summary>
    readonly DeliveryScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>Page n is n pixels wide, so the order of the loaded pages shows in their widths.</summary>
    static DocumentInfo DocWithPages(int inPages, string inLanguage = "en", int inNumberOfPages = -1)
    {
        // A negative inNumberOfPages means the record agrees with the files; any other value is
        // stored as given, which lets a test make record and folder disagree.
        var document = new DocumentInfo { ID = "K1_D1", NumberOfPages = inNumberOfPages < 0 ? inPages : inNumberOfPages };
        string folder = document.LocalDirectory_DocumentAssetsWithoutLanguageExtension + "_" + inLanguage;
        Directory.CreateDirectory(folder);
        for (int n = 1; n <= inPages; n++)
            TestImages.WritePng(Path.Combine(folder, DocumentInfo.PageFileName(n)), n, 2);
        return document;
    }

    sealed class Run
    {
        public readonly Ref<int> Page = new();
        public readonly List<(int Page, float At)> Progress = new();
        /// <summary>
        /// Stays -1 until the completion callback has run, as game time 0 could be a real
        /// completion time.
        /// </summary>
        public float CompletedAt = -1;
        public int Completions;
    }

    Run Load(DocumentInfo inDocument, float inFrame = FRAME)
    {
        var run = new Run();
        Time time = _scope.World.Time;
        Routine routine = _scope.Start(inDocument.LoadAssetsAsync(
            () => { run.Completions++; run.CompletedAt = time.TimeSinceStart; },
            run.Page,
            () => run.Progress.Add((run.Page.value, time.TimeSinceStart))));
        // A longer inFrame only saves steps: at 0.1 s a frame covers a whole page interval, which
        // matters with 120 pages.
        _scope.StepUntil(() => routine.IsFinished, inSecondsPerFrame: inFrame);
        return run;
    }

    /// <summary>
    /// Returns right after the start call, so a test can look at what was done before any frame was
    /// stepped.
    /// </summary>
    Run Unload(DocumentInfo inDocument, out Routine outRoutine)
    {
        var run = new Run();
        Time time = _scope.World.Time;
        outRoutine = _scope.Start(inDocument.OffloadAssetAsync(
            () => { run.Completions++; run.CompletedAt = time.TimeSinceStart; },
            run.Page,
            () => run.Progress.Add((run.Page.value, time.TimeSinceStart))));
        return run;
    }

    [Fact]
    public void Three_pages_load_in_order_one_per_tenth_of_a_second_of_scaled_time()
    {
        DocumentInfo document = DocWithPages(3);
        // Half speed: the pacing follows scaled game time, not real time.
        _scope.World.Time.TimeScale = 0.5f;
        float start = _scope.World.Time.TimeSinceStart;

        Run run = Load(document);

        Assert.Equal([1, 2, 3], run.Progress.Select(p => p.Page));
        Assert.Equal([1, 2, 3], document.Pages.Select(p => p.Texture.Width));
        Assert.Equal(1, run.Completions);
        // The first page comes without a wait: no game time has passed when it is reported.
        Assert.Equal(start, run.Progress[0].At);
        // The completion time is added as a fourth entry, so the wait after the last page is
        // checked like those between pages.
        float[] at = run.Progress.Select(p => p.At).Append(run.CompletedAt).ToArray();
        // At half speed a frame adds 1/120 s of game time, so a 0.1 s wait may end up to that much
        // late; 1e-4 allows for float rounding.
        for (int i = 1; i < at.Length; i++)
            Assert.InRange(at[i] - at[i - 1], 0.1f - 1e-4f, 0.1f + FRAME * 0.5f + 1e-4f);
        // PagesLoaded is still false after the completion callback, so it does not tell that this
        // routine has finished.
        Assert.False(document.PagesLoaded);
        Assert.All(document.Pages, p => Assert.Equal(100f, p.PixelsPerUnit));
    }

    [Fact]
    public void Pages_ninety_nine_and_one_hundred_are_read_from_their_own_names()
    {
        // 120 pages take the file names past the step from two digits to three; page n is at index
        // n - 1 and is n pixels wide.
        DocumentInfo document = DocWithPages(120);

        Run run = Load(document, 0.1f);

        Assert.Equal(120, document.Pages.Count);
        Assert.Equal(99, document.Pages[98].Texture.Width);
        Assert.Equal(100, document.Pages[99].Texture.Width);
        Assert.Equal(120, document.Pages[119].Texture.Width);
        Assert.Equal(Enumerable.Range(1, 120), run.Progress.Select(p => p.Page));
    }

    [Fact]
    public void A_missing_middle_page_ends_the_load_after_the_pages_before_it()
    {
        DocumentInfo document = DocWithPages(3);
        string folder = document.LocalDirectory_DocumentAssets;
        // Renaming instead of deleting keeps three files in the folder, so the load passes the
        // count check and only stops when it looks for page 2.
        File.Move(folder + "/Document_Page_02.png", folder + "/Document_Page_2.png");

        Run run = Load(document);

        Assert.Single(document.Pages);
        Assert.Equal([1], run.Progress.Select(p => p.Page));
        Assert.Equal(1, run.Completions);
        Assert.Empty(_scope.Errors);
    }

    [Fact]
    public void An_undecodable_page_ends_the_load_like_a_missing_one()
    {
        DocumentInfo document = DocWithPages(3);
        // The file is overwritten, not removed, so the count still matches and pages 1 and 2 load
        // first.
        File.WriteAllText(document.LocalDirectory_DocumentAssets + "/Document_Page_03.png", "not an image");

        Run run = Load(document);

        Assert.Equal(2, document.Pages.Count);
        Assert.Equal(1, run.Completions);
    }

    [Fact]
    public void A_count_mismatch_loads_nothing_and_runs_neither_action()
    {
        DocumentInfo document = DocWithPages(5, inNumberOfPages: 12);

        Run run = Load(document);

        Assert.Empty(document.Pages);
        Assert.Empty(run.Progress);
        Assert.Equal(0, run.Completions);
        // The record keeps its own count here; only the offline case below replaces it with the
        // folder's.
        Assert.Equal(12, document.NumberOfPages);
    }

    [Fact]
    public void Offline_a_record_made_up_from_its_folder_takes_the_folder_count()
    {
        DocumentInfo document = DocWithPages(5, inNumberOfPages: 12);
        // The offline rebuild finds the folder with no cached record and makes one up.
        DBConnectionManager.GetDocumentInfosFromFileExistence();
        Assert.True(DBConnectionManager.NoConnectionAndJSON);

        Run run = Load(document);

        Assert.Equal(5, document.NumberOfPages);
        Assert.Equal(5, document.Pages.Count);
        Assert.Equal(1, run.Completions);
    }

    [Fact]
    public void A_document_downloaded_only_in_the_other_language_is_read_from_that_folder()
    {
        DocumentInfo document = DocWithPages(2, inLanguage: "zh");

        Load(document);

        // The language is still English, so the zh folder was found as a fallback and not through
        // a language change.
        Assert.Equal(eLanguage.en, LanguageData.CurrentLanguage);
        Assert.Equal(2, document.Pages.Count);
    }

    [Fact]
    public void A_missing_folder_ends_the_routine_without_a_callback()
    {
        var document = new DocumentInfo { ID = "K9_D9", NumberOfPages = 2 };

        Run run = Load(document);

        Assert.Equal(0, run.Completions);
        Assert.Empty(run.Progress);
        // The exception ends the routine and reaches the scope's error list; it does not come out
        // of Load.
        Assert.Contains(_scope.Errors, e => e.Contains("DirectoryNotFoundException", StringComparison.Ordinal));
    }

    [Fact]
    public void Releasing_four_pages_goes_from_the_last_down_and_frees_every_image()
    {
        DocumentInfo document = DocWithPages(4);
        Load(document, 0.1f);
        // A copy is needed, because the release empties document.Pages and the sprites are checked
        // afterwards.
        List<Sprite> pages = document.Pages.ToList();
        float start = _scope.World.Time.TimeSinceStart;

        Run run = Unload(document, out Routine routine);
        _scope.StepUntil(() => routine.IsFinished);

        // The value reported is the number of pages left; the last release reports no 0 but goes
        // to the completion callback.
        Assert.Equal([3, 2, 1], run.Progress.Select(p => p.Page));
        Assert.All(pages, p => Assert.True(p.IsReleased && p.Texture.IsReleased));
        Assert.Empty(document.Pages);
        Assert.Equal(1, run.Completions);
        // Four pages have three waits of 0.1 s between them, and each may run over by up to one
        // frame.
        Assert.InRange(run.CompletedAt - start, 0.3f - 1e-4f, 0.3f + 3 * FRAME);
    }

    [Fact]
    public void Releasing_one_page_leaves_the_others_intact()
    {
        DocumentInfo document = DocWithPages(3);
        Load(document, 0.1f);
        List<Sprite> pages = document.Pages.ToList();

        Run run = Unload(document, out Routine routine);

        // Inside the start call only the last page has gone.
        Assert.True(pages[2].IsReleased);
        Assert.False(pages[0].IsReleased);
        Assert.False(pages[1].IsReleased);
        Assert.Equal([2], run.Progress.Select(p => p.Page));
        _scope.StepUntil(() => routine.IsFinished);
    }

    [Fact]
    public void Releasing_an_empty_list_completes_at_once()
    {
        var document = new DocumentInfo { ID = "K1_D1" };

        // No frame is stepped here, so the completion must have run inside the start call.
        Run run = Unload(document, out Routine _);

        Assert.Equal(1, run.Completions);
        Assert.Empty(run.Progress);
    }

    [Fact]
    public void Png_and_jpeg_pages_decode_into_images_of_their_size()
    {
        string png = Path.Combine(_scope.DataPath, "page.png");
        // JPEG data under a .png name: the decoder has to go by the content, not the extension.
        string jpeg = Path.Combine(_scope.DataPath, "photo.png");
        File.WriteAllBytes(png, TestImages.Encode(40, 30, new SKColor(200, 10, 20, 255)));
        File.WriteAllBytes(jpeg, TestImages.Encode(64, 48, new SKColor(20, 200, 40, 255), SKEncodedImageFormat.Jpeg));

        Sprite? pngPage = ImageUtils.GetSpriteFromPath(png, 100f, SpriteMeshType.Tight);
        EngineImage? jpegImage = ImageUtils.LoadTexture(jpeg);

        Assert.NotNull(pngPage);
        Assert.Equal((40, 30), (pngPage.Texture.Width, pngPage.Texture.Height));
        Assert.Equal(new RectF(0, 0, 40, 30), pngPage.Rect);
        Assert.Equal(System.Numerics.Vector2.Zero, pngPage.Pivot);
        Assert.Equal(new byte[] { 200, 10, 20, 255 }, pngPage.Texture.Pixels.AsSpan(0, 4).ToArray());
        Assert.NotNull(jpegImage);
        Assert.Equal((64, 48), (jpegImage.Width, jpegImage.Height));
        // The pixel at column 32, row 24, the middle of the picture: index 24 * 64 + 32 = 1568,
        // times 4 bytes gives offset 6272.
        byte[] pixel = jpegImage.Pixels.AsSpan(4 * (24 * 64 + 32), 4).ToArray();
        // JPEG is lossy, so the colours may be off by 15 from 20 and 200, whereas the PNG above
        // must match exactly.
        Assert.InRange(pixel[0], 5, 35);
        Assert.InRange(pixel[1], 185, 215);
        Assert.Equal(255, pixel[3]);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("text")]
    [InlineData("truncated")]
    public void Files_that_are_no_whole_picture_give_no_image(string inKind)
    {
        string path = Path.Combine(_scope.DataPath, "bad.png");
        byte[] whole = TestImages.Encode(300, 200, SKColors.Orange);
        // "missing" has no case, so no file is written for it.
        switch (inKind)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "text": File.WriteAllText(path, "Document page"); break;
            case "truncated": File.WriteAllBytes(path, whole.AsSpan(0, whole.Length / 2).ToArray()); break;
        }

        Assert.Null(ImageUtils.LoadTexture(path));
        Assert.Null(ImageUtils.GetSpriteFromPath(path, 100f, SpriteMeshType.Tight));
    }

    [Fact]
    public void An_image_claiming_more_pixels_than_the_limit_is_refused_before_any_pixel_memory_is_taken()
    {
        string path = Path.Combine(_scope.DataPath, "bomb.png");
        // 10000 x 5000 = 50 million pixels, 200 MB decoded; the file is a few dozen bytes.
        File.WriteAllBytes(path, TestImages.PngClaiming(10_000, 5_000));
        // Guards the test itself: with a limit of 50 million or more the image would no longer be
        // a case for refusal.
        Assert.True(10_000L * 5_000 > ImageUtils.MAX_DECODED_PIXELS);

        // Counts managed allocations of this thread only, so the call must stay on the test's
        // thread to be measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        EngineImage? image = ImageUtils.LoadTexture(path);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(image);
        Assert.InRange(allocated, 0, 1_000_000);
    }
}
