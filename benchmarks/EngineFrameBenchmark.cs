using System.Diagnostics;
using Engine;

namespace Benchmarks;

/// <summary>
/// The cost of one frame of a world of 1,000 objects with three components each (all with a per-frame
/// update), against the same work written as a plain list of delegates, in the same run.
/// </summary>
public sealed class EngineFrameBenchmark : IBenchmark
{
    public string Name => "engine-frame";

    sealed class Counter : Component
    {
        public static long Sum;
        public int Step = 1;
        protected override void Update() => Sum += Step;
    }

    public void Run()
    {
        const int objects = 1000, frames = 2000;
        using var host = new HeadlessHost();
        for (int i = 0; i < objects; i++)
        {
            var g = host.World.CreateObject("o" + i);
            for (int c = 0; c < 3; c++) g.AddComponent<Counter>().Step = c + 1;
        }
        var plain = new List<Action>();
        long plainSum = 0;
        for (int i = 0; i < objects * 3; i++)
        {
            int step = i % 3 + 1;
            plain.Add(() => plainSum += step);
        }

        // Warm both up, then measure alternately so both see the same machine state.
        host.StepFrames(200);
        for (int f = 0; f < 200; f++) foreach (var a in plain) a();
        double engineMs = 0, plainMs = 0;
        var sw = new Stopwatch();
        for (int round = 0; round < 5; round++)
        {
            sw.Restart();
            host.StepFrames(frames / 5);
            engineMs += sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (int f = 0; f < frames / 5; f++) foreach (var a in plain) a();
            plainMs += sw.Elapsed.TotalMilliseconds;
        }
        double enginePerFrame = engineMs / frames * 1000, plainPerFrame = plainMs / frames * 1000;
        Console.WriteLine($"world frame (1,000 objects x 3 components): {enginePerFrame:F1} us/frame");
        Console.WriteLine($"plain delegate list (3,000 calls):         {plainPerFrame:F1} us/frame");
        Console.WriteLine($"ratio engine/plain: {enginePerFrame / plainPerFrame:F2}x");
        GC.KeepAlive(Counter.Sum + plainSum);
    }
}
