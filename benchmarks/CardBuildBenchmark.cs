using App;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// Building the cards of 2,000 documents of one kit as a refresh does (a copy of the card template per
/// document, its text, its state's layout and its buttons wired), and the first frame that starts and
/// lays them out, against building the same object trees directly with the card's building code.
/// </summary>
[WarmupCount(2)]
[IterationCount(6)]
[InvocationCount(1)]
public class CardBuildBenchmark
{
    const int Documents = 2000;

    DocumentListScenario _scenario = null!;

    [IterationSetup]
    public void Setup()
    {
        _scenario = new DocumentListScenario(Documents, 1, inMeasurer: new NullRenderer());
        DocumentManager.allDocumentsInfo.AddRange(_scenario.Documents);
    }

    [IterationCleanup]
    public void Cleanup() => _scenario.Dispose();

    [Benchmark(Description = "2,000 cards from the template, with the first frame")]
    public void FromTemplate()
    {
        _scenario.Panel.SpawnDocumentUICards();
        FirstFrame();
    }

    [Benchmark(Baseline = true, Description = "the same trees built directly, with the first frame")]
    public void BuiltDirectly()
    {
        var panel = _scenario.Panel;
        var groups = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        foreach (var document in _scenario.Documents)
        {
            if (!groups.TryGetValue(document.AgeCategory, out var group))
            {
                group = _scenario.World.Instantiate(panel.containerTemplate!, panel._container);
                group.SetActive(true);
                groups[document.AgeCategory] = group;
            }
            var card = DocumentCardTemplate.Build(group);
            card.SetActive(true);
            var display = card.GetComponent<DocumentInfoDisplay>()!;
            display.documentInfo = document;
            display.Display();
            display.UpdateLayout();
        }
        FirstFrame();
    }

    void FirstFrame()
    {
        _scenario.Host.Step(DocumentListScenario.FRAME);
        _scenario.World.Draw(_scenario.Host.Renderer);
        _scenario.Host.Renderer.Clear();
    }
}
