using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// A frame of the document list showing one kit's 20 cards, scrolled with the wheel, while the cards of
/// 2,000 documents of 100 kits are built (the other kits' hidden), against the same list with only
/// those 20 cards built. Hidden cards should cost a frame nothing (target within 1.1x).
/// </summary>
public class DocumentListFrameBenchmark
{
    DocumentListScenario _all = null!, _shown = null!;
    ListFrames _allFrames = null!, _shownFrames = null!;

    [GlobalSetup]
    public void Setup()
    {
        _all = new DocumentListScenario(2000, 100, inMeasurer: new NullRenderer());
        _all.BuildCards();
        _all.OpenKit("K0");
        _allFrames = new ListFrames(_all);

        // The same kit's documents alone, in a world of their own.
        var kit = _all.Documents.Where(d => d.ParentKitID == "K0").ToList();
        _shown = new DocumentListScenario(0, 1, inMeasurer: new NullRenderer());
        _shown.Documents.AddRange(kit);
        _shown.BuildCards();
        _shown.OpenKit("K0");
        _shownFrames = new ListFrames(_shown);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _shown.Dispose();
        _all.Dispose();
    }

    [Benchmark(Description = "frame, 20 of 2,000 cards shown")]
    public void AllBuilt() => _allFrames.Frame();

    [Benchmark(Baseline = true, Description = "frame, only those 20 cards built")]
    public void ShownBuilt() => _shownFrames.Frame();
}
