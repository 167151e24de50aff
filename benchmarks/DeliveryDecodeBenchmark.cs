using App;
using SkiaSharp;

namespace Benchmarks;

/// <summary>
/// Decoding an A4 page scanned at 300 dpi (a 2480 x 3508 PNG) through the app's page decoder into an
/// engine image, against SkiaSharp's own decoder into a bitmap, in the same run; and the memory the
/// app's decode takes, against the size of the decoded pixels.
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
    }

    // A page of an activity booklet: white paper, coloured panels, lines of "text" and a photo-like
    // noisy area, encoded as PNG.
    internal static byte[] MakePage(int width, int height)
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
            for (int line = 0; line < 120; line++)
            {
                float y = 200 + line * 26;
                for (float x = 150; x < width - 150; x += random.Next(20, 90))
                    canvas.DrawRect(x, y, random.Next(8, 60), 14, paint);
            }
        }
        // A photo: 800 x 600 of noise.
        var noise = new Random(9);
        for (int y = 2700; y < 3300; y++)
        {
            for (int x = 800; x < 1600; x++)
                bitmap.SetPixel(x, y, new SKColor((byte)noise.Next(256), (byte)noise.Next(256), (byte)noise.Next(256)));
        }
        using SKData data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
