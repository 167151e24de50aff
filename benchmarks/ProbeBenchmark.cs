using System.Diagnostics;
using App;

namespace Benchmarks;

/// <summary>Temporary probe: times the card build at a few sizes.</summary>
public sealed class ProbeBenchmark : IBenchmark
{
    public string Name => "probe";

    static int[] ProbeSizes() => (Environment.GetEnvironmentVariable("PROBE_SIZES") ?? "250,500,1000,2000").Split(",").Select(int.Parse).ToArray();

    public void Run()
    {
        foreach (int n in ProbeSizes())
        {
            using var s = new DocumentListScenario(n, 1);
            var sw = Stopwatch.StartNew();
            s.BuildCards();
            double build = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            s.OpenKit("K0");
            double open = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (int i = 0; i < 120; i++) { s.Host.Step(1f / 120f); s.World.Draw(s.Host.Renderer); s.Host.Renderer.Clear(); }
            double frame = sw.Elapsed.TotalMilliseconds / 120;
            Console.WriteLine($"{n}: build {build:F0} ms, open {open:F0} ms, idle frame {frame:F2} ms, components {s.World.ComponentCount}");
            if (n >= 1000 && build > 20000) break;
        }
    }
}
