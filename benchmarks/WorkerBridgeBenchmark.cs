using System.Collections;
using App;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>A component that owns the routines of the worker-bridge benchmarks.</summary>
public sealed class BridgeOwner : Component
{
}

/// <summary>
/// The worker-thread bridge's cost to the frame loop: a frame with 100 bridges polling their busy
/// threads, against a frame with 100 routines that only wait a frame.
/// </summary>
public class WorkerBridgePollBenchmark
{
    const int Bridges = 100;
    readonly ManualResetEventSlim _release = new(false);
    HeadlessHost _bridgeHost = null!, _plainHost = null!;

    static IEnumerator WaitFrames()
    {
        while (true) yield return null;
    }

    [GlobalSetup]
    public void Setup()
    {
        _bridgeHost = new HeadlessHost();
        _plainHost = new HeadlessHost();
        Platform.Use(_bridgeHost.Services);
        var bridgeOwner = _bridgeHost.World.CreateObject("bridges").AddComponent<BridgeOwner>();
        var plainOwner = _plainHost.World.CreateObject("routines").AddComponent<BridgeOwner>();
        for (int i = 0; i < Bridges; i++)
        {
            bridgeOwner.StartRoutine(OrvUtils.AsyncOperation(() => _release.Wait(), null));
            plainOwner.StartRoutine(WaitFrames());
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _release.Set();
        _bridgeHost.Dispose();
        _plainHost.Dispose();
    }

    [Benchmark(Description = "frame with 100 polling bridges")]
    public void Bridges100() => _bridgeHost.World.Step(1f / 120f);

    [Benchmark(Baseline = true, Description = "frame with 100 one-frame routines")]
    public void Routines100() => _plainHost.World.Step(1f / 120f);
}

/// <summary>
/// One bridged operation with empty work, from its start to its completion action, frames stepped back
/// to back, against starting and joining a bare thread.
/// </summary>
public class WorkerBridgeRoundTripBenchmark
{
    HeadlessHost _host = null!;
    BridgeOwner _owner = null!;
    int _done;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Platform.Use(_host.Services);
        _owner = _host.World.CreateObject("owner").AddComponent<BridgeOwner>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "bridge, start to completion (empty work)")]
    public void Bridge()
    {
        int target = _done + 1;
        _owner.StartRoutine(OrvUtils.AsyncOperation(() => { }, () => _done++));
        while (_done < target) _host.Step();
    }

    [Benchmark(Baseline = true, Description = "bare thread start and join")]
    public void BareThread()
    {
        var t = new Thread(() => { });
        t.Start();
        t.Join();
    }
}
