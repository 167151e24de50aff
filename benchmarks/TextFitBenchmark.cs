using BenchmarkDotNet.Attributes;
using Desktop.Fonts;
using Desktop.Rendering;
using Engine;

namespace Benchmarks;

/// <summary>
/// Fitting a card's description into its box with an ellipsis, as the renderer does each frame the card
/// draws: a description of 10 MB against one of 600 characters (what the card shows of any description),
/// with the system's fonts; the same string every call, as a card's text is from frame to frame.
/// </summary>
public class TextFitBenchmark
{
    const int HUGE = 10_000_000, SHORT = 600;

    TextDrawer _text = null!;
    string _huge = "", _short = "";
    readonly RectF _box = new(0, 0, 700, 96);
    readonly TextStyle _style = new(34, Color.Black, Wrap: true, Overflow: TextOverflow.Ellipsis);

    [GlobalSetup]
    public void Setup()
    {
        _text = TextDrawer.FromFiles(FontLocator.FindFonts());
        var words = new System.Text.StringBuilder(HUGE + 64);
        while (words.Length < HUGE)
            words.Append("Build an arm with five joints and make it move, step by step. ");
        _huge = words.ToString(0, HUGE);
        _short = _huge[..SHORT];
    }

    [GlobalCleanup]
    public void Cleanup() => _text.Dispose();

    [Benchmark(Description = "fit a 10 MB description into a card's box")]
    public int FitHuge() => _text.Fit(_huge, _box, _style).Lines.Count;

    [Benchmark(Baseline = true, Description = "fit a 600-character description")]
    public int FitShort() => _text.Fit(_short, _box, _style).Lines.Count;
}
