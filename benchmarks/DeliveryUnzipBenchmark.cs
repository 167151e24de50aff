using System.IO.Compression;
using App;

namespace Benchmarks;

/// <summary>
/// Extraction of a 100-page package through the app's extractor (byte counting, path checks, the
/// entry limit and the free-space check before the first write, checksums, writing into a staging
/// folder moved into place at the end) against the framework's whole-archive extraction of the same
/// file, in the same run: into a new folder, and over an existing copy of the pages.
/// </summary>
public sealed class DeliveryUnzipBenchmark : IBenchmark
{
    public string Name => "delivery-unzip";

    public void Run()
    {
        const int pages = 100, runs = 11;
        using var bench = new DeliveryBench("unzip");
        string package = Path.Combine(bench.Folder, "package.zip");
        MakePackage(package, pages);
        string work = Path.Combine(bench.Folder, "work.zip");
        string oursFolder = Path.Combine(bench.Folder, "ours");
        string frameworkFolder = Path.Combine(bench.Folder, "framework");

        void Reset(string inFolder)
        {
            if (Directory.Exists(inFolder))
                Directory.Delete(inFolder, true);
            File.Copy(package, work, true);
        }
        var written = new Ref<long>();
        var total = new Ref<long>();
        void Ours() => new ZipExtractor().DecompressFile(work, oursFolder, written, total);
        void Framework() => ZipFile.ExtractToDirectory(work, frameworkFolder, true);

        Reset(oursFolder);
        Ours();
        Reset(frameworkFolder);
        Framework();
        // Alternate the two so both see the same machine state; take the median of each.
        var oursTimes = new List<double>();
        var frameworkTimes = new List<double>();
        for (int round = 0; round < runs; round++)
        {
            oursTimes.Add(DeliveryBench.MedianMs(1, Ours, () => Reset(oursFolder)));
            frameworkTimes.Add(DeliveryBench.MedianMs(1, Framework, () => Reset(frameworkFolder)));
        }
        double ours = DeliveryBench.Median(oursTimes);
        double framework = DeliveryBench.Median(frameworkTimes);

        // Over an existing copy: the app moves each finished file over the old one, the framework overwrites in place.
        void Refill(string inFolder)
        {
            File.Copy(package, work, true);
            if (!Directory.Exists(inFolder))
                ZipFile.ExtractToDirectory(package, inFolder, true);
        }
        var oursOverTimes = new List<double>();
        var frameworkOverTimes = new List<double>();
        for (int round = 0; round < runs; round++)
        {
            oursOverTimes.Add(DeliveryBench.MedianMs(1, Ours, () => Refill(oursFolder)));
            frameworkOverTimes.Add(DeliveryBench.MedianMs(1, Framework, () => Refill(frameworkFolder)));
        }
        double oursOver = DeliveryBench.Median(oursOverTimes);
        double frameworkOver = DeliveryBench.Median(frameworkOverTimes);
        Console.WriteLine($"package: {pages} pages, {total.value / 1_000_000.0:F1} MB unpacked, {new FileInfo(package).Length / 1_000_000.0:F1} MB packed");
        Console.WriteLine($"ZipExtractor.DecompressFile:   {ours,7:F1} ms");
        Console.WriteLine($"ZipFile.ExtractToDirectory:    {framework,7:F1} ms");
        Console.WriteLine($"ratio ZipExtractor / framework: {ours / framework:F2}x");
        Console.WriteLine($"over an existing copy: {oursOver,7:F1} ms against {frameworkOver,7:F1} ms, ratio {oursOver / frameworkOver:F2}x");
    }

    // Pages as a content tool makes them: each entry partly noise (like the compressed pixels of a
    // PNG, which deflate cannot shrink) and partly long runs, about 600 KB a page.
    private static void MakePackage(string inPath, int inPages)
    {
        var random = new Random(3);
        using ZipArchive archive = ZipFile.Open(inPath, ZipArchiveMode.Create);
        var page = new byte[600_000];
        for (int n = 1; n <= inPages; n++)
        {
            random.NextBytes(page.AsSpan(0, 400_000));
            page.AsSpan(400_000).Fill((byte)n);
            using Stream entry = archive.CreateEntry(DocumentInfo.PageFileName(n), CompressionLevel.Optimal).Open();
            entry.Write(page);
        }
    }
}
