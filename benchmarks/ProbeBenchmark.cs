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
        int kits = int.Parse(Environment.GetEnvironmentVariable("PROBE_KITS") ?? "1");
        foreach (int n in ProbeSizes())
        {
            using var s = new DocumentListScenario(n, kits);
            var sw = Stopwatch.StartNew();
            s.BuildCards();
            double build = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            s.OpenKit("K0");
            double open = sw.Elapsed.TotalMilliseconds;
            double idle = IdleFrames(s, 600);
            double scroll = ScrollFrames(s, 600);
            Console.WriteLine($"{n}: build {build:F0} ms, open {open:F0} ms, idle frame {idle:F3} ms, scroll frame {scroll:F3} ms, components {s.World.ComponentCount}");
        }
    }

    static double IdleFrames(DocumentListScenario s, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { s.Host.Step(1f / 120f); s.World.Draw(s.Host.Renderer); s.Host.Renderer.Clear(); }
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    static double ScrollFrames(DocumentListScenario s, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            s.Host.Feed(new Engine.InputState { MousePosition = new System.Numerics.Vector2(270, 480), ScrollDelta = new System.Numerics.Vector2(0, (i / 60 % 2 == 0) ? -1 : 1) });
            s.Host.Step(1f / 120f); s.World.Draw(s.Host.Renderer); s.Host.Renderer.Clear();
        }
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}
