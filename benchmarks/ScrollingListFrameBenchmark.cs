using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// A frame of one kit's document list scrolled with the wheel, with 2,000 cards in the scrolling view,
/// against the same list with 20 cards: cards outside the view should cost no layout, drawing, hit
/// testing or per-frame work (target within 1.3x).
/// </summary>
public class ScrollingListFrameBenchmark
{
    DocumentListScenario _many = null!, _few = null!;
    ListFrames _manyFrames = null!, _fewFrames = null!;

    [GlobalSetup]
    public void Setup()
    {
        _many = new DocumentListScenario(2000, 1, inMeasurer: new NullRenderer());
        _many.BuildCards();
        _many.OpenKit("K0");
        _manyFrames = new ListFrames(_many);

        _few = new DocumentListScenario(20, 1, inMeasurer: new NullRenderer());
        _few.BuildCards();
        _few.OpenKit("K0");
        _fewFrames = new ListFrames(_few);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _few.Dispose();
        _many.Dispose();
    }

    [Benchmark(Description = "frame, 2,000 cards in the view")]
    public void ManyCards() => _manyFrames.Frame();

    [Benchmark(Baseline = true, Description = "frame, 20 cards in the view")]
    public void FewCards() => _fewFrames.Frame();
}
