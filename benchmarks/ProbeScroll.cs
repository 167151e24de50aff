namespace Benchmarks;

public sealed class ProbeScroll : IBenchmark
{
    public string Name => "probe-ui";

    public void Run()
    {
        var b = new UIFrameBenchmark();
        b.Setup();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 5000; i++) b.ScrollingFrame();
        Console.WriteLine($"{sw.Elapsed.TotalMilliseconds / 5000 * 1000:F1} us/frame");
        b.Cleanup();
    }
}
