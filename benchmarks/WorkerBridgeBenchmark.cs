using System.Collections;
using System.Diagnostics;
using App;
using Engine;

namespace Benchmarks;

/// <summary>
/// The worker-thread bridge: (1) the frame-loop cost of 100 bridges polling their busy threads, against
/// 100 routines that only wait a frame; (2) one operation from start to completion with empty work,
/// frames stepped back to back, against starting and joining a bare thread.
/// </summary>
public sealed class WorkerBridgeBenchmark : IBenchmark
{
    public string Name => "worker-bridge";

    sealed class Owner : Component
    {
    }

    static IEnumerator WaitFrames()
    {
        while (true) yield return null;
    }

    public void Run()
    {
        PollCost();
        RoundTrip();
    }

    static void PollCost()
    {
        const int bridges = 100, frames = 5000;
        using var release = new ManualResetEventSlim(false);
        using var bridgeHost = new HeadlessHost();
        using var plainHost = new HeadlessHost();
        Platform.Use(bridgeHost.Services);
        var bridgeOwner = bridgeHost.World.CreateObject("bridges").AddComponent<Owner>();
        var plainOwner = plainHost.World.CreateObject("routines").AddComponent<Owner>();
        for (int i = 0; i < bridges; i++)
        {
            bridgeOwner.StartRoutine(OrvUtils.AsyncOperation(() => release.Wait(), null));
            plainOwner.StartRoutine(WaitFrames());
        }
        bridgeHost.StepFrames(200);
        plainHost.StepFrames(200);
        double bridgeMs = 0, plainMs = 0;
        var sw = new Stopwatch();
        for (int round = 0; round < 5; round++)
        {
            sw.Restart();
            bridgeHost.StepFrames(frames / 5);
            bridgeMs += sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            plainHost.StepFrames(frames / 5);
            plainMs += sw.Elapsed.TotalMilliseconds;
        }
        release.Set();
        double bridgeUs = bridgeMs / frames * 1000, plainUs = plainMs / frames * 1000;
        Console.WriteLine($"frame with 100 polling bridges:        {bridgeUs:F1} us/frame");
        Console.WriteLine($"frame with 100 one-frame routines:     {plainUs:F1} us/frame");
        Console.WriteLine($"ratio bridges/routines: {bridgeUs / plainUs:F2}x");
    }

    static void RoundTrip()
    {
        const int operations = 500;
        using var host = new HeadlessHost();
        Platform.Use(host.Services);
        var owner = host.World.CreateObject("owner").AddComponent<Owner>();
        int done = 0;

        void Bridge()
        {
            int target = done + 1;
            owner.StartRoutine(OrvUtils.AsyncOperation(() => { }, () => done++));
            while (done < target) host.Step();
        }

        static void Bare()
        {
            var t = new Thread(() => { });
            t.Start();
            t.Join();
        }

        for (int i = 0; i < 50; i++) { Bridge(); Bare(); }
        double bridgeMs = 0, bareMs = 0;
        var sw = new Stopwatch();
        for (int round = 0; round < 5; round++)
        {
            sw.Restart();
            for (int i = 0; i < operations / 5; i++) Bridge();
            bridgeMs += sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (int i = 0; i < operations / 5; i++) Bare();
            bareMs += sw.Elapsed.TotalMilliseconds;
        }
        double bridgeUs = bridgeMs / operations * 1000, bareUs = bareMs / operations * 1000;
        Console.WriteLine($"bridge, start to completion (empty work): {bridgeUs:F1} us/operation");
        Console.WriteLine($"bare thread start and join:               {bareUs:F1} us/operation");
        Console.WriteLine($"ratio bridge/bare thread: {bridgeUs / bareUs:F2}x");
    }
}
