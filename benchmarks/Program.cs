namespace Benchmarks;

/// <summary>A whole-process benchmark (against curl, or in the window): measures the project's code against a reference in the same run and prints the ratio.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run();
}

/// <summary>Runs the named benchmarks (or all of them).</summary>
public static class Program
{
    /// <summary>The in-process benchmarks, run on BenchmarkDotNet (one line each).</summary>
    static readonly Dictionary<string, Type[]> s_inProcess = new(StringComparer.OrdinalIgnoreCase)
    {
        ["engine-frame"] = [typeof(EngineFrameBenchmark)],
        ["ui-frame"] = [typeof(UIFrameBenchmark), typeof(UILabelChangeBenchmark)],
        ["card-build"] = [typeof(CardBuildBenchmark), typeof(FirstGroupedCardBuildBenchmark)],
        ["document-list-frame"] = [typeof(DocumentListFrameBenchmark)],
        ["scrolling-list-frame"] = [typeof(ScrollingListFrameBenchmark)],
        ["offline-rebuild"] = [typeof(OfflineRebuildBenchmark)],
        ["catalogue-refresh"] = [typeof(CatalogueRefreshBenchmark)],
        ["catalogue-refresh-sqlserver"] = [typeof(SqlServerRefreshBenchmark)],
        ["delivery-unzip"] = [typeof(DeliveryUnzipBenchmark), typeof(DeliveryUnzipOverCopyBenchmark)],
        ["embedded-content"] = [typeof(EmbeddedContentBenchmark), typeof(EmbeddedStartBenchmark)],
        ["secret-mask"] = [typeof(SecretMaskBenchmark)],
        ["text-fit"] = [typeof(TextFitBenchmark)],
        ["worker-bridge"] = [typeof(WorkerBridgePollBenchmark), typeof(WorkerBridgeRoundTripBenchmark)],
    };

    public static int Main(string[] args)
    {
        var whole = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0)
        {
            Console.WriteLine("In process (BenchmarkDotNet): " + string.Join(", ", s_inProcess.Keys.Order(StringComparer.Ordinal)));
            Console.WriteLine("Whole process: " + string.Join(", ", whole.Select(b => b.Name)));
            Console.WriteLine("Give names, or \"all\" (\"in-process\" for the BenchmarkDotNet set alone).");
            return 0;
        }
        if (args[0] == "make-catalogue")
        {
            if (args.Length < 2) { Console.WriteLine("make-catalogue FILE [DOCUMENTS]"); return 1; }
            int documents = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 2000;
            CatalogueFile.Create(args[1], documents);
            Console.WriteLine($"{args[1]}: kit K1 with {documents} documents, kit K2 with 20");
            return 0;
        }
        if (args[0] == CatalogueWindowBenchmark.RUN_ONE && args.Length > 1)
        {
            CatalogueWindowBenchmark.RunOne(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), args.Contains("loose"));
            return 0;
        }
        if (args[0] == IdleFrameBenchmark.RUN_ONE && args.Length > 2)
        {
            IdleFrameBenchmark.RunOne(args[1], args[2]);
            return 0;
        }
        // A number among the names is the size of the big catalogue of the benchmarks that take one.
        foreach (string arg in args)
        {
            if (!int.TryParse(arg, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int size) || size <= 0) continue;
            CatalogueWindowBenchmark.Big = size;
            CardBuildBenchmark.Size = size;
        }
        CatalogueWindowBenchmark.Loose = args.Contains("loose", StringComparer.OrdinalIgnoreCase);
        bool all = args.Contains("all", StringComparer.OrdinalIgnoreCase);
        bool processSet = all || args.Contains("in-process", StringComparer.OrdinalIgnoreCase);
        var chosenInProcess = s_inProcess.Where(p => processSet || args.Contains(p.Key, StringComparer.OrdinalIgnoreCase)).SelectMany(p => p.Value.Select(t => (p.Key, t))).ToList();
        var chosenWhole = whole.Where(b => all || args.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToList();
        if (chosenInProcess.Count == 0 && chosenWhole.Count == 0)
        {
            Console.WriteLine("No benchmark of that name; run without arguments for the list.");
            return 1;
        }
        InProcessRunner.Run(chosenInProcess);
        foreach (var b in chosenWhole)
        {
            Console.WriteLine($"== {b.Name}");
            b.Run();
        }
        return 0;
    }
}
