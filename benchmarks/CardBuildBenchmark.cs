using App;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// Building the cards of 10,000 documents (or the command line's number) of one kit as a refresh does (a card per document from the
/// card template, its text and state kept, the list panel answering its buttons; with no kit open the
/// cards wait switched off, and the looks are made only for the cards about to be seen), with the
/// first frame after them, against the same for the 20 documents of a small catalogue.
/// </summary>
[WarmupCount(2)]
[IterationCount(6)]
[InvocationCount(1)]
public class CardBuildBenchmark
{
    DocumentListScenario _scenario = null!;

    /// <summary>The big catalogue's documents (the command line's number, else 10,000).</summary>
    public static int Size { get; set; } = 10_000;

    [IterationSetup(Target = nameof(TenThousand))]
    public void SetupTenThousand() => Setup(Size);

    [IterationSetup(Target = nameof(Twenty))]
    public void SetupTwenty() => Setup(20);

    void Setup(int documents)
    {
        _scenario = new DocumentListScenario(documents, 1, measurer: new NullRenderer());
        DocumentManager.allDocumentsInfo.AddRange(_scenario.Documents);
    }

    [IterationCleanup]
    public void Cleanup() => _scenario.Dispose();

    [Benchmark(Description = "the big catalogue's cards from the template, with the first frame")]
    public void TenThousand() => Build();

    [Benchmark(Baseline = true, Description = "20 cards from the template, with the first frame")]
    public void Twenty() => Build();

    void Build()
    {
        _scenario.Panel.SpawnDocumentUICards();
        _scenario.Host.Step(DocumentListScenario.FRAME);
        _scenario.World.Draw(_scenario.Host.Renderer);
        _scenario.Host.Renderer.Clear();
    }
}

/// <summary>
/// Building the cards of a kit of 100,000 documents whose first document has an age group and the rest
/// none (each card without a group goes before the group, so it is moved after it is made), against the
/// same kit with every document in an age group (no card moves).
/// </summary>
[WarmupCount(1)]
[IterationCount(5)]
[InvocationCount(1)]
public class FirstGroupedCardBuildBenchmark
{
    const int DOCUMENTS = 100_000;
    DocumentListScenario _scenario = null!;

    [IterationSetup(Target = nameof(FirstGrouped))]
    public void SetupFirstGrouped()
    {
        Setup();
        for (int i = 1; i < _scenario.Documents.Count; i++) _scenario.Documents[i].AgeCategory = DocumentUISpawner.NO_CATEGORY;
        DocumentManager.allDocumentsInfo.AddRange(_scenario.Documents);
    }

    [IterationSetup(Target = nameof(Grouped))]
    public void SetupGrouped()
    {
        Setup();
        DocumentManager.allDocumentsInfo.AddRange(_scenario.Documents);
    }

    void Setup() => _scenario = new DocumentListScenario(DOCUMENTS, 1, measurer: new NullRenderer());

    [IterationCleanup]
    public void Cleanup() => _scenario.Dispose();

    [Benchmark(Description = "100,000 cards, the first in an age group and the rest in none")]
    public void FirstGrouped() => _scenario.Panel.SpawnDocumentUICards();

    [Benchmark(Baseline = true, Description = "100,000 cards, all in age groups")]
    public void Grouped() => _scenario.Panel.SpawnDocumentUICards();
}
