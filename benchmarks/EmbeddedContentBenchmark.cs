using BenchmarkDotNet.Attributes;
using Demo;

namespace Benchmarks;

/// <summary>
/// The embedded default's content: generating it (drawing and packing every page) against copying the
/// same finished files (this class); and a later start, which reuses the content, against the first
/// start (<see cref="EmbeddedStartBenchmark"/>).
/// </summary>
[WarmupCount(1)]
[IterationCount(4)]
[InvocationCount(1)]
public class EmbeddedContentBenchmark
{
    string _root = "", _content = "", _target = "";
    int _round;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "kit-bench-demo-" + Guid.NewGuid().ToString("N"));
        // Also loads the drawing library and the font once.
        ContentStore store = ContentStore.Open(Path.Combine(_root, "source"));
        _content = Path.Combine(store.Root, "content");
        long bytes = Directory.GetFiles(_content, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Console.WriteLine($"// content: {DemoCatalogue.Documents.Count * 2} packages, {bytes / 1_000_000.0:0.0} MB");
    }

    [GlobalCleanup]
    public void Cleanup() => DeleteQuietly(_root);

    [IterationSetup]
    public void NewFolder() => _target = Path.Combine(_root, "run" + _round++);

    [Benchmark(Description = "generate the content")]
    public void Generate() => ContentStore.Open(_target);

    [Benchmark(Baseline = true, Description = "copy the same files")]
    public void Copy()
    {
        foreach (string file in Directory.GetFiles(_content, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(_target, Path.GetRelativePath(_content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    internal static void DeleteQuietly(string inFolder)
    {
        try
        {
            if (Directory.Exists(inFolder)) Directory.Delete(inFolder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A start of the embedded default that finds its content (servers only) against a first start, which generates it.</summary>
[WarmupCount(1)]
[IterationCount(4)]
[InvocationCount(1)]
public class EmbeddedStartBenchmark
{
    string _root = "", _reused = "", _fresh = "";
    int _round;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "kit-bench-start-" + Guid.NewGuid().ToString("N"));
        _reused = Path.Combine(_root, "reused");
        EmbeddedDefault.Start(_reused).Dispose();
    }

    [GlobalCleanup]
    public void Cleanup() => EmbeddedContentBenchmark.DeleteQuietly(_root);

    [IterationSetup]
    public void NewFolder() => _fresh = Path.Combine(_root, "fresh" + _round++);

    [Benchmark(Description = "later start (content reused)")]
    public void LaterStart() => EmbeddedDefault.Start(_reused).Dispose();

    [Benchmark(Baseline = true, Description = "first start (content generated, servers)")]
    public void FirstStart() => EmbeddedDefault.Start(_fresh).Dispose();
}
