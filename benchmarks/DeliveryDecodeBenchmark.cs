using System.Diagnostics;
using System.Numerics;
using App;
using Engine;
using SkiaSharp;

namespace Benchmarks;

/// <summary>
/// Decoding an A4 page scanned at 300 dpi (a 2480 x 3508 PNG) through the app's page decoder into an
/// engine image, against SkiaSharp's own decoder into a bitmap, in the same run; and the memory the
/// app's decode takes, against the size of the decoded pixels. Then opening a document of 40 print-size
/// photos (4000 x 3000 JPEG made by cjpeg, baseline and progressive, and PNG pages carrying a 5 MB
/// metadata chunk) through the page loader on a frame loop stepped in real time, against the pacing
/// of one page every 0.1 s and against decoding the same pages back to back; with the longest frame.
/// </summary>
public sealed class DeliveryDecodeBenchmark : IBenchmark
{
    public string Name => "delivery-decode";

    public void Run()
    {
        const int width = 2480, height = 3508, runs = 9;
        using var bench = new DeliveryBench("decode");
        string path = Path.Combine(bench.Folder, "Document_Page_01.png");
        File.WriteAllBytes(path, MakePage(width, height));
        long pixelBytes = (long)width * height * 4;

        void Ours()
        {
            var image = ImageUtils.LoadTexture(path) ?? throw new InvalidOperationException("the page did not decode");
            image.Release();
        }
        void Skia()
        {
            using var bitmap = SKBitmap.Decode(path) ?? throw new InvalidOperationException("the page did not decode");
        }

        // The codec straight into a bitmap of the same pixel format as the engine's images.
        void Codec()
        {
            using var codec = SKCodec.Create(path) ?? throw new InvalidOperationException("no codec");
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            if (codec.GetPixels(info, bitmap.GetPixels()) != SKCodecResult.Success)
                throw new InvalidOperationException("the page did not decode");
        }

        Ours();
        Skia();
        Codec();
        // Alternate the three so all see the same machine state; take the median of each.
        var oursTimes = new List<double>();
        var skiaTimes = new List<double>();
        var codecTimes = new List<double>();
        for (int round = 0; round < runs; round++)
        {
            oursTimes.Add(DeliveryBench.MedianMs(1, Ours));
            skiaTimes.Add(DeliveryBench.MedianMs(1, Skia));
            codecTimes.Add(DeliveryBench.MedianMs(1, Codec));
        }
        double ours = DeliveryBench.Median(oursTimes);
        double skia = DeliveryBench.Median(skiaTimes);
        double codec = DeliveryBench.Median(codecTimes);

        // Memory of one decode: everything it allocates (the file's bytes and the pixels) while the
        // image is alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var kept = ImageUtils.LoadTexture(path)!;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        kept.Release();

        Console.WriteLine($"page: {width} x {height} PNG, {new FileInfo(path).Length / 1_000_000.0:F1} MB file, {pixelBytes / 1_000_000.0:F1} MB of pixels");
        Console.WriteLine($"ImageUtils.LoadTexture:  {ours,7:F1} ms");
        Console.WriteLine($"SKBitmap.Decode:         {skia,7:F1} ms");
        Console.WriteLine($"SKCodec into RGBA:       {codec,7:F1} ms");
        Console.WriteLine($"ratio ImageUtils / SkiaSharp (the faster of the two): {ours / Math.Min(skia, codec):F2}x");
        Console.WriteLine($"memory of one decode: {allocated / 1_000_000.0:F1} MB, ratio to the decoded pixels: {(double)allocated / pixelBytes:F2}x");

        PrintSizeDocuments(bench.Folder);
    }

    const int PHOTO_PAGES = 40, PHOTO_WIDTH = 4000, PHOTO_HEIGHT = 3000;

    // 40 pages of each kind opened through the loader, in a window whose reader shows them at two sizes.
    static void PrintSizeDocuments(string inFolder)
    {
        string ppm = Path.Combine(inFolder, "photo.ppm");
        WritePpm(ppm, PHOTO_WIDTH, PHOTO_HEIGHT);
        string baseline = Path.Combine(inFolder, "baseline.jpg"), progressive = Path.Combine(inFolder, "progressive.jpg"), metadata = Path.Combine(inFolder, "metadata.png");
        DeliveryBench.RunProcess("cjpeg", "-quality", "90", "-outfile", baseline, ppm);
        DeliveryBench.RunProcess("cjpeg", "-quality", "90", "-progressive", "-outfile", progressive, ppm);
        File.WriteAllBytes(metadata, WithMetadataChunk(MakePage(1240, 1754), 5_000_000));
        File.Delete(ppm);
        Console.WriteLine($"pages: {PHOTO_PAGES} of {PHOTO_WIDTH} x {PHOTO_HEIGHT} JPEG ({new FileInfo(baseline).Length / 1e6:F1} MB baseline, "
            + $"{new FileInfo(progressive).Length / 1e6:F1} MB progressive), and of 1240 x 1754 PNG with a 5 MB metadata chunk; pacing {PHOTO_PAGES} x {DocumentInfo.PAGE_STEP_SECONDS} s");
        // The reader's window: one whose largest zoom shows a page at 1620 x 1215, and a 1280 x 720 one.
        foreach (Vector2 window in new[] { new Vector2(540, 405), new Vector2(1280, 720) })
        {
            foreach ((string kind, string page) in new[] { ("baseline JPEG", baseline), ("progressive JPEG", progressive), ("PNG + 5 MB metadata", metadata) })
            {
                string id = "D" + Guid.NewGuid().ToString("N")[..8];
                string folder = Path.Combine(inFolder, id + "_en");
                Directory.CreateDirectory(folder);
                for (int n = 1; n <= PHOTO_PAGES; n++)
                    File.Copy(page, Path.Combine(folder, DocumentInfo.PageFileName(n)));
                OpenDocument(id, folder, kind, window);
                Directory.Delete(folder, true);
            }
        }
    }

    static void OpenDocument(string inId, string inFolder, string inKind, Vector2 inWindow)
    {
        using var host = new HeadlessHost(Path.GetDirectoryName(inFolder));
        Platform.Use(host.Services);
        PageMemory.WindowSize = inWindow;
        var owner = host.World.CreateObject("reader").AddComponent<BenchOwner>();
        var document = new DocumentInfo { ID = inId, NumberOfPages = PHOTO_PAGES };

        // Decoding alone: every page back to back within the same limits, on one thread.
        ImageUtils.TryReadSize(inFolder + "/" + DocumentInfo.PageFileName(1), out int width, out int height);
        PageDecodeLimits limits = PageMemory.LimitsFor(PHOTO_PAGES, (long)width * height * 4);
        var decodeWatch = Stopwatch.StartNew();
        (int Width, int Height) size = (0, 0);
        for (int n = 1; n <= PHOTO_PAGES; n++)
        {
            EngineImage image = ImageUtils.LoadTexture(inFolder + "/" + DocumentInfo.PageFileName(n), limits)!;
            size = (image.Width, image.Height);
            image.Release();
        }
        double decodeSeconds = decodeWatch.Elapsed.TotalSeconds;

        // The loader on a frame loop at 120 frames a second of real time.
        bool done = false;
        owner.StartRoutine(document.LoadAssetsAsync(() => done = true, new Ref<int>(), null));
        var clock = Stopwatch.StartNew();
        double last = 0, longestFrame = 0;
        long frames = 0;
        while (!done && clock.Elapsed.TotalSeconds < 60)
        {
            double now = clock.Elapsed.TotalSeconds;
            var frame = Stopwatch.StartNew();
            host.Step((float)Math.Max(now - last, 1e-4));
            longestFrame = Math.Max(longestFrame, frame.Elapsed.TotalMilliseconds);
            frames++;
            last = now;
            double next = now + 1.0 / 120;
            while (clock.Elapsed.TotalSeconds < next)
                Thread.Sleep(1);
        }
        double openSeconds = clock.Elapsed.TotalSeconds;
        int loaded = document.Pages.Count;
        document.ReleasePages();
        double pacing = PHOTO_PAGES * DocumentInfo.PAGE_STEP_SECONDS;
        Console.WriteLine($"  {inKind,-20} window {inWindow.X}x{inWindow.Y}, pages at {size.Width} x {size.Height}: opened {loaded} pages in {openSeconds:F2} s, "
            + $"ratio to the pacing {openSeconds / pacing:F2}x; decoding alone {decodeSeconds:F2} s ({decodeSeconds * 1000 / PHOTO_PAGES:F0} ms a page); "
            + $"longest frame {longestFrame:F1} ms of {frames}");
    }

    // An RGB picture for cjpeg: a page's shapes and text over a photo-like noisy area.
    static void WritePpm(string inPath, int inWidth, int inHeight)
    {
        using SKBitmap page = SKBitmap.Decode(MakePage(inWidth, inHeight));
        using var file = new FileStream(inPath, FileMode.Create);
        file.Write(System.Text.Encoding.ASCII.GetBytes("P6\n" + inWidth + " " + inHeight + "\n255\n"));
        byte[] row = new byte[inWidth * 3];
        for (int y = 0; y < inHeight; y++)
        {
            for (int x = 0; x < inWidth; x++)
            {
                SKColor c = page.GetPixel(x, y);
                (row[x * 3], row[x * 3 + 1], row[x * 3 + 2]) = (c.Red, c.Green, c.Blue);
            }
            file.Write(row);
        }
    }

    // A PNG with a text chunk of this many bytes right after its header, as some tools write their metadata.
    static byte[] WithMetadataChunk(byte[] inPng, int inBytes)
    {
        var chunk = new byte[12 + inBytes];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(chunk, (uint)inBytes);
        "tEXt"u8.CopyTo(chunk.AsSpan(4));
        "Comment\0"u8.CopyTo(chunk.AsSpan(8));
        chunk.AsSpan(16, inBytes - 8).Fill((byte)'m');
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + inBytes), System.IO.Hashing.Crc32.HashToUInt32(chunk.AsSpan(4, 4 + inBytes)));
        const int afterHeader = 8 + 25;
        return [.. inPng.AsSpan(0, afterHeader), .. chunk, .. inPng.AsSpan(afterHeader)];
    }

    // A page of an activity booklet: white paper, coloured panels, lines of "text" and a photo-like
    // noisy area, encoded as PNG.
    static byte[] MakePage(int width, int height)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.White);
            var random = new Random(7);
            using var paint = new SKPaint { IsAntialias = true };
            for (int i = 0; i < 12; i++)
            {
                paint.Color = new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
                canvas.DrawRoundRect(random.Next(width - 600), random.Next(height - 400), 600, 400, 40, 40, paint);
            }
            paint.Color = new SKColor(40, 40, 40);
            for (int line = 0; line < 120 && 200 + line * 26 < height - 40; line++)
            {
                float y = 200 + line * 26;
                for (float x = 150; x < width - 150; x += random.Next(20, 90))
                    canvas.DrawRect(x, y, random.Next(8, 60), 14, paint);
            }
        }
        // A photo: a third of the width and a sixth of the height of noise (800 x 600 on an A4 scan).
        var noise = new Random(9);
        for (int y = height * 2700 / 3508; y < height * 3300 / 3508; y++)
        {
            for (int x = width * 800 / 2480; x < width * 1600 / 2480; x++)
                bitmap.SetPixel(x, y, new SKColor((byte)noise.Next(256), (byte)noise.Next(256), (byte)noise.Next(256)));
        }
        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}

/// <summary>The component the benchmark's page loads run on.</summary>
public sealed class BenchOwner : Component
{
}
