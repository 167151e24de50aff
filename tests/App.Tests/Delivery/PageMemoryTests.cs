using System.Numerics;
using App;
using Engine;
using SkiaSharp;

namespace App.Tests.Delivery;

/// <summary>Page files checked before they are read, pages scaled to the texture limit and the memory budget, and pages released when a load stops.</summary>
[Collection("App statics")]
public sealed class PageMemoryTests : IDisposable
{
    private const long MB = PageSettings.MEGABYTE;
    private readonly DeliveryScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private static void UsePageSettings(PageSettings inPages)
    {
        DeploymentSettings.Use(new DeploymentSettings(new DatabaseSettings(), new FtpSettings()) { Pages = inPages });
    }

    /// <summary>A real PNG of the given size, then zero bytes up to <paramref name="inFileBytes"/> (a sparse file: no disk is used for them).</summary>
    private string PaddedPng(string inName, byte[] inPng, long inFileBytes)
    {
        string path = Path.Combine(_scope.DataPath, inName);
        using (var file = new FileStream(path, FileMode.Create, FileAccess.Write))
        {
            file.Write(inPng);
            file.SetLength(Math.Max(inPng.Length, inFileBytes));
        }
        return path;
    }

    private static long ProcessMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return process.WorkingSet64;
    }

    public static TheoryData<string, long, long, bool> PageFiles => new()
    {
        // what, file size, the page-file limit (0: the default), whether it decodes
        { "a 600 MB file over the default limit of 400 MB", 600 * MB, 0, false },
        { "a 3 MB file over a limit of 2 MB", 3 * MB, 2 * MB, false },
        { "a 3 MB file under a limit of 4 MB", 3 * MB, 4 * MB, true },
        { "a 300 MB file whose header claims 50 million pixels, under a limit of 512 MB", 300 * MB, 512 * MB, false },
    };

    [Theory]
    [MemberData(nameof(PageFiles))]
    public void A_page_file_over_its_size_or_pixel_limit_is_refused_without_being_read(string inWhat, long inFileBytes, long inLimit, bool inDecodes)
    {
        if (inLimit > 0)
            UsePageSettings(new PageSettings { MaxFileBytes = inLimit });
        byte[] png = inWhat.Contains("50 million", StringComparison.Ordinal)
            ? TestImages.PngClaiming(10_000, 5_000)
            : TestImages.Encode(64, 48, new SKColor(30, 160, 90, 255));
        string path = PaddedPng("Document_Page_01.png", png, inFileBytes);
        long processBefore = ProcessMemory();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

        EngineImage? image = ImageUtils.LoadTexture(path);
        bool header = ImageUtils.TryReadSize(path, out _, out _);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        long processGrowth = ProcessMemory() - processBefore;

        Assert.Equal(inDecodes, image != null);
        Assert.Equal(inDecodes, header);
        // Nothing near the file's size was taken, in managed or native memory: not its bytes, not the
        // pixels its header claims. (The process figure allows for tests running beside this one.)
        Assert.InRange(allocated, 0, 2 * MB);
        if (inFileBytes >= 100 * MB)
            Assert.InRange(processGrowth, long.MinValue, 64 * MB);
        if (!inDecodes && inFileBytes > ImageUtils.MaxPageFileBytes)
            Assert.Contains(_scope.Log.TextsOf(LogLevel.Warning), l => l.Contains("is refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(3000, 500, 1024, SKEncodedImageFormat.Png, 1024, 171)]
    [InlineData(500, 3000, 1024, SKEncodedImageFormat.Png, 171, 1024)]
    [InlineData(2600, 1000, 1024, SKEncodedImageFormat.Jpeg, 1024, 394)]
    [InlineData(1024, 900, 1024, SKEncodedImageFormat.Png, 1024, 900)]
    [InlineData(5000, 100, 0, SKEncodedImageFormat.Png, 4096, 82)]
    public void A_page_larger_than_the_texture_limit_is_decoded_scaled_to_fit(int inWidth, int inHeight, int inReportedLimit, SKEncodedImageFormat inFormat, int inExpectedWidth, int inExpectedHeight)
    {
        // The host reports its graphics card's limit; without a report the limit is 4096.
        if (inReportedLimit > 0)
            _scope.Host.Services.Application.MaxTextureSize = inReportedLimit;
        string path = Path.Combine(_scope.DataPath, "Document_Page_01.png");
        File.WriteAllBytes(path, TestImages.Encode(inWidth, inHeight, new SKColor(200, 40, 30, 255), inFormat));

        Sprite? page = ImageUtils.GetSpriteFromPath(path, 100f, SpriteMeshType.Tight);

        Assert.NotNull(page);
        // The file is read through a stream the decoder closes when it is done.
        Assert.False(FileUtils.IsFileLocked(new FileInfo(path)));
        Assert.Equal((inExpectedWidth, inExpectedHeight), (page.Texture.Width, page.Texture.Height));
        Assert.Equal(new RectF(0, 0, inExpectedWidth, inExpectedHeight), page.Rect);
        // The picture is the page's, not an empty image: its middle keeps the page's colour.
        int middle = ((inExpectedHeight / 2) * inExpectedWidth + inExpectedWidth / 2) * 4;
        byte[] pixel = page.Texture.Pixels.AsSpan(middle, 4).ToArray();
        Assert.InRange(pixel[0], 185, 215);
        Assert.InRange(pixel[1], 25, 55);
        Assert.Equal(255, pixel[3]);
    }

    /// <summary>A folder of <paramref name="inPages"/> pages of the given size, for document K1_D1 in English.</summary>
    private static DocumentInfo DocumentOf(int inPages, int inWidth, int inHeight)
    {
        var document = new DocumentInfo { ID = "K1_D1", NumberOfPages = inPages };
        string folder = document.LocalDirectory_DocumentAssetsWithoutLanguageExtension + "_en";
        Directory.CreateDirectory(folder);
        byte[] png = TestImages.Encode(inWidth, inHeight, new SKColor(240, 235, 220, 255));
        for (int n = 1; n <= inPages; n++)
            File.WriteAllBytes(folder + "/" + DocumentInfo.PageFileName(n), png);
        return document;
    }

    private List<float> Load(DocumentInfo inDocument)
    {
        var progress = new List<float>();
        bool completed = false;
        Time time = _scope.World.Time;
        Routine routine = _scope.Start(inDocument.LoadAssetsAsync(() => completed = true, new Ref<int>(), () => progress.Add(time.TimeSinceStart)));
        _scope.StepUntil(() => routine.IsFinished);
        Assert.True(completed);
        return progress;
    }

    [Theory]
    // pages, page size, budget in MB, window (0: unknown)
    [InlineData(12, 1240, 1754, 24, 0, 0)]    // large pages (decoded on workers), the budget decides
    [InlineData(30, 600, 850, 8, 0, 0)]       // small pages (decoded in the step), the budget decides
    [InlineData(6, 1240, 1754, 2048, 270, 480)] // the window at the largest zoom decides
    public void A_document_that_would_exceed_the_memory_budget_is_decoded_smaller_within_it(int inPages, int inWidth, int inHeight, int inBudgetMegabytes, int inWindowWidth, int inWindowHeight)
    {
        UsePageSettings(new PageSettings { MemoryBudgetBytes = inBudgetMegabytes * MB });
        PageMemory.WindowSize = new Vector2(inWindowWidth, inWindowHeight);
        DocumentInfo document = DocumentOf(inPages, inWidth, inHeight);
        long fullSize = (long)inPages * inWidth * inHeight * 4;

        List<float> progress = Load(document);

        Assert.Equal(inPages, document.Pages.Count);
        long decoded = PageMemory.DecodedBytes(document.Pages);
        Assert.True(decoded < fullSize, "the pages were decoded at full size");
        Assert.InRange(decoded, 1, PageMemory.BudgetBytes);
        foreach (Sprite page in document.Pages)
        {
            // Smaller, with the page's proportions, and never more than the window shows at the largest zoom.
            Assert.InRange(page.Texture.Width / (float)page.Texture.Height, inWidth / (float)inHeight - 0.01f, inWidth / (float)inHeight + 0.01f);
            if (inWindowWidth > 0)
                Assert.True(page.Texture.Width <= inWindowWidth * ReaderScreen.MAX_ZOOM && page.Texture.Height <= inWindowHeight * ReaderScreen.MAX_ZOOM);
        }
        // The pacing of a page every 0.1 s of game time stays, whoever decodes.
        for (int i = 1; i < progress.Count; i++)
            Assert.True(progress[i] - progress[i - 1] >= 0.1f - 1e-4f);
    }

    [Fact]
    public void A_document_within_the_budget_keeps_its_pages_at_full_size()
    {
        UsePageSettings(new PageSettings { MemoryBudgetBytes = 256 * MB });
        DocumentInfo document = DocumentOf(4, 1240, 1754);

        Load(document);

        Assert.All(document.Pages, p => Assert.Equal((1240, 1754), (p.Texture.Width, p.Texture.Height)));
    }

    [Theory]
    [InlineData(1_000_000_000, 256)]
    [InlineData(4_000_000_000, 500)]
    [InlineData(24_000_000_000, 2048)]
    [InlineData(0, 256)]
    public void The_default_budget_is_an_eighth_of_the_machine_kept_between_256_MB_and_2_GB(long inMachineBytes, long inBudgetMegabytes)
    {
        Assert.Equal(inBudgetMegabytes * MB, PageSettings.DefaultBudgetBytes(inMachineBytes));
    }

    [Fact]
    public void The_page_limits_are_read_from_the_settings_file_and_the_environment()
    {
        File.WriteAllText(Path.Combine(_scope.DataPath, DeploymentSettings.FILE_NAME),
            "{ \"Pages\": { \"MaxFileMegabytes\": 64, \"MemoryBudgetMegabytes\": 900 } }");

        DeploymentSettings fromFile = DeploymentSettings.Load(_scope.DataPath, new Dictionary<string, string>());
        DeploymentSettings fromBoth = DeploymentSettings.Load(_scope.DataPath, new Dictionary<string, string> { ["KITCOMPANION_PAGES_MEMORY_BUDGET_MEGABYTES"] = "300" });
        DeploymentSettings wrong = DeploymentSettings.Load(_scope.DataPath, new Dictionary<string, string> { ["KITCOMPANION_PAGES_MAX_FILE_MEGABYTES"] = "lots" });

        Assert.Equal((64 * MB, 900 * MB), (fromFile.Pages.MaxFileBytes, fromFile.Pages.MemoryBudgetBytes));
        Assert.Equal((64 * MB, 300 * MB), (fromBoth.Pages.MaxFileBytes, fromBoth.Pages.MemoryBudgetBytes));
        // A value that cannot be read keeps the default, as every setting does.
        Assert.Equal(PageSettings.DEFAULT_MAX_FILE_MEGABYTES * MB, wrong.Pages.MaxFileBytes);
        Assert.Contains(_scope.Errors, e => e.Contains("PAGES_MAX_FILE_MEGABYTES", StringComparison.Ordinal));
        // Page limits alone do not turn the embedded default off.
        Assert.False(fromFile.IsGiven);
    }
}
