namespace Benchmarks;

public sealed class ProbeScroll : IBenchmark
{
    public string Name => "probe-scroll";

    public void Run()
    {
        using var s = new DocumentListScenario(int.Parse(Environment.GetEnvironmentVariable("PROBE_N") ?? "2000"), 1, inMeasurer: new NullRenderer());
        s.BuildCards();
        s.OpenKit("K0");
        var frames = new ListFrames(s);
        var f = typeof(Engine.World).GetField("_updating", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var l = typeof(Engine.World).GetField("_lateUpdating", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        foreach (var g in ((List<Engine.Component>)f.GetValue(s.World)!).GroupBy(c => c.GetType().Name).OrderByDescending(g => g.Count()).Take(8)) Console.WriteLine($"update {g.Key} {g.Count()}");
        foreach (var g in ((List<Engine.Component>)l.GetValue(s.World)!).GroupBy(c => c.GetType().Name).OrderByDescending(g => g.Count()).Take(8)) Console.WriteLine($"late {g.Key} {g.Count()}");
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 20000; i++) frames.Frame();
        Console.WriteLine($"{sw.Elapsed.TotalMilliseconds / 20000 * 1000:F1} us/frame");
    }
}
