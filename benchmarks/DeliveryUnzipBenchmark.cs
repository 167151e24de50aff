using System.IO.Compression;
using App;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// Extraction of a 100-page package through the app's extractor (byte counting, path checks, the
/// entry limit and the free-space check before the first write, checksums, writing into a staging
/// folder moved into place at the end) against the framework's whole-archive extraction of the same
/// file, into a new folder (this class) and over an existing copy of the pages
/// (<see cref="DeliveryUnzipOverCopyBenchmark"/>).
/// </summary>
[WarmupCount(3)]
[IterationCount(11)]
[InvocationCount(1)]
public class DeliveryUnzipBenchmark
{
    const int Pages = 100;

    DeliveryBench _bench = null!;
    string _package = "", _work = "", _ours = "", _framework = "";
    readonly Ref<long> _written = new(), _total = new();

    /// <summary>Whether each run unpacks over the pages of the run before instead of into a new folder.</summary>
    protected virtual bool OverACopy => false;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new DeliveryBench("unzip");
        _package = Path.Combine(_bench.Folder, "package.zip");
        MakePackage(_package, Pages);
        _work = Path.Combine(_bench.Folder, "work.zip");
        _ours = Path.Combine(_bench.Folder, "ours");
        _framework = Path.Combine(_bench.Folder, "framework");
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    // A fresh package file for each run (the extractor deletes it when done); the folder emptied, or
    // (over a copy) holding the pages already.
    [IterationSetup]
    public void Prepare()
    {
        File.Copy(_package, _work, true);
        foreach (string folder in new[] { _ours, _framework })
        {
            if (!OverACopy && Directory.Exists(folder)) Directory.Delete(folder, true);
            if (OverACopy && !Directory.Exists(folder)) ZipFile.ExtractToDirectory(_package, folder, true);
        }
    }

    [Benchmark(Description = "ZipExtractor.DecompressFile")]
    public void Ours() => new ZipExtractor().DecompressFile(_work, _ours, _written, _total);

    [Benchmark(Baseline = true, Description = "ZipFile.ExtractToDirectory")]
    public void Framework() => ZipFile.ExtractToDirectory(_work, _framework, true);

    // Pages as a content tool makes them: each entry partly noise (like the compressed pixels of a
    // PNG, which deflate cannot shrink) and partly long runs, about 600 KB a page.
    static void MakePackage(string inPath, int inPages)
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

/// <summary>The same extraction over an existing copy: the app moves each finished file over the old one, the framework overwrites in place.</summary>
public class DeliveryUnzipOverCopyBenchmark : DeliveryUnzipBenchmark
{
    protected override bool OverACopy => true;
}
