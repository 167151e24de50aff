using System.Diagnostics;
using Demo;

namespace Benchmarks;

/// <summary>
/// The embedded default's first start (drawing and packing every page) against copying the same
/// finished files, and its later starts (content reused) against the first.
/// </summary>
public sealed class EmbeddedContentBenchmark : IBenchmark
{
    const int ROUNDS = 3;

    public string Name => "embedded-content";

    public void Run()
    {
        string root = Path.Combine(Path.GetTempPath(), "kit-bench-demo-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Warm-up: loads the drawing library and the font once.
            string source = Path.Combine(root, "source");
            ContentStore store = ContentStore.Open(source);
            string content = Path.Combine(store.Root, "content");
            long bytes = Directory.GetFiles(content, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

            double generate = Median(i => ContentStore.Open(Path.Combine(root, "gen" + i)));
            double copy = Median(i => CopyFolder(content, Path.Combine(root, "copy" + i)));
            double firstStart = Median(i => EmbeddedDefault.Start(Path.Combine(root, "start" + i)).Dispose());
            double laterStart = Median(i => EmbeddedDefault.Start(Path.Combine(root, "start" + i)).Dispose());

            Console.WriteLine($"content: {DemoCatalogue.Documents.Count * 2} packages, {bytes / 1_000_000.0:0.0} MB");
            Console.WriteLine($"generate content      {generate,8:0.0} ms   reference: copy the same files {copy,8:0.0} ms   ratio {generate / copy:0.00}");
            Console.WriteLine($"first start (servers) {firstStart,8:0.0} ms   later start (content reused)   {laterStart,8:0.0} ms   ratio {laterStart / firstStart:0.000}");
        }
        finally
        {
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }

    static double Median(Action<int> inRound)
    {
        var times = new List<double>();
        for (int i = 0; i < ROUNDS; i++)
        {
            var clock = Stopwatch.StartNew();
            inRound(i);
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times[ROUNDS / 2];
    }

    static void CopyFolder(string inFrom, string inTo)
    {
        foreach (string file in Directory.GetFiles(inFrom, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(inTo, Path.GetRelativePath(inFrom, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
