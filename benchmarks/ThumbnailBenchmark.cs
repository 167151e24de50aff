using App;
using Engine;
using SkiaSharp;

namespace Benchmarks;

/// <summary>
/// A reader thumbnail of an A4 page at 300 dpi (2480 x 3508): the smallest halving of the loaded
/// page's pixels that is still 220 pixels tall (what the strip does, no decode), against decoding the
/// page file again straight to that height with SkiaSharp's codec (the cheapest decode it avoids), in
/// the same run; and the memory each takes.
/// </summary>
public sealed class ThumbnailBenchmark : IBenchmark
{
    public string Name => "thumbnail";

    public void Run()
    {
        const int width = 2480, height = 3508, target = 220, runs = 9;
        using var bench = new DeliveryBench("thumbnail");
        string path = Path.Combine(bench.Folder, "Document_Page_01.png");
        File.WriteAllBytes(path, DeliveryDecodeBenchmark.MakePage(width, height));
        var page = ImageUtils.LoadTexture(path) ?? throw new InvalidOperationException("the page did not decode");

        EngineImage Halved() => ImageHalving.SmallestLevelAtLeast(page, target) ?? throw new InvalidOperationException("no thumbnail");
        void Decode()
        {
            using var codec = SKCodec.Create(path) ?? throw new InvalidOperationException("no codec");
            var size = codec.GetScaledDimensions(target / (float)height);
            var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            var result = codec.GetPixels(info, bitmap.GetPixels());
            if (result != SKCodecResult.Success)
            {
                // A codec that cannot scale decodes whole and resizes.
                using var whole = SKBitmap.Decode(path) ?? throw new InvalidOperationException("the page did not decode");
                using var scaled = whole.Resize(new SKImageInfo(target * width / height, target), new SKSamplingOptions(SKFilterMode.Linear));
            }
        }

        var sample = Halved();
        Decode();
        var halvedTimes = new List<double>();
        var decodeTimes = new List<double>();
        for (int round = 0; round < runs; round++)
        {
            halvedTimes.Add(DeliveryBench.MedianMs(1, () => Halved().Release()));
            decodeTimes.Add(DeliveryBench.MedianMs(1, Decode));
        }
        double halved = DeliveryBench.Median(halvedTimes), decode = DeliveryBench.Median(decodeTimes);

        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Halved().Release();
        long halvedBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"page: {width} x {height}, thumbnail {sample.Width} x {sample.Height} (at least {target} tall)");
        Console.WriteLine($"halving the loaded pixels: {halved,7:F1} ms, {halvedBytes / 1_000_000.0:F1} MB allocated");
        Console.WriteLine($"decoding the file again:   {decode,7:F1} ms");
        Console.WriteLine($"ratio halving / decode: {halved / decode:F2}x");
        page.Release();
    }
}
