using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// One frame of a world of 1,000 objects with three components each (all with a per-frame update),
/// against the same work written as a plain list of 3,000 delegates. BenchmarkDotNet warms both up
/// until they are steady, so the figure is the frame loop's own cost, not the runtime warming up.
/// </summary>
public class EngineFrameBenchmark
{
    const int Objects = 1000;

    sealed class Counter : Component
    {
        public static long Sum;
        public int Step = 1;
        protected override void Update() => Sum += Step;
    }

    HeadlessHost _host = null!;
    readonly List<Action> _plain = new();
    long _plainSum;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < Objects; i++)
        {
            var g = _host.World.CreateObject("o" + i);
            for (int c = 0; c < 3; c++) g.AddComponent<Counter>().Step = c + 1;
        }
        for (int i = 0; i < Objects * 3; i++)
        {
            int step = i % 3 + 1;
            _plain.Add(() => _plainSum += step);
        }
        _host.StepFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "world frame (1,000 objects x 3 components)")]
    public void WorldFrame() => _host.World.Step(1f / 120f);

    [Benchmark(Baseline = true, Description = "plain delegate list (3,000 calls)")]
    public void DelegateList()
    {
        var plain = _plain;
        for (int i = 0; i < plain.Count; i++) plain[i]();
    }
}
