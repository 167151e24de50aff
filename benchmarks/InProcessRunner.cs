using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Perfolizer.Horology;

namespace Benchmarks;

/// <summary>
/// Runs the in-process benchmarks on BenchmarkDotNet: each class holds the project's code and its
/// reference (marked as the baseline), so the summary gives the ratio with its spread and the
/// allocations of both. A short job (one process, a few warm-up and measured iterations) keeps the
/// whole set to a few minutes; the ratios are read against the baseline of the same run.
/// </summary>
internal static class InProcessRunner
{
    public static IConfig Config()
    {
        var job = Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithLaunchCount(1)
            .WithWarmupCount(4)
            .WithIterationCount(8)
            .WithIterationTime(TimeInterval.FromMilliseconds(150))
            .WithId("short");
        return ManualConfig.CreateEmpty()
            .AddJob(job)
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddLogger(ConsoleLogger.Default)
            .HideColumns(Column.Job, Column.Error, Column.Gen0, Column.Gen1, Column.Gen2)
            .WithSummaryStyle(SummaryStyle.Default.WithRatioStyle(RatioStyle.Value))
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "kitcompanion-benchmarks"))
            .WithOptions(ConfigOptions.DisableLogFile);
    }

    /// <summary>Runs the classes (a summary each) and ends with one line per class: the ratio of its means to its baseline's.</summary>
    public static void Run(IReadOnlyList<(string Name, Type Class)> inClasses)
    {
        if (inClasses.Count == 0) return;
        var summaries = BenchmarkRunner.Run(inClasses.Select(c => c.Class).ToArray(), Config());
        Console.WriteLine();
        Console.WriteLine("In-process ratios (mean against the baseline of the same run; see each table for the spread):");
        foreach (var (name, type) in inClasses)
        {
            var summary = summaries.FirstOrDefault(s => s.BenchmarksCases.Any(b => b.Descriptor.Type == type));
            var reports = summary?.Reports.Where(r => r.ResultStatistics != null && r.BenchmarkCase.Descriptor.Type == type).ToList() ?? [];
            var baseline = reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.Baseline);
            if (baseline == null)
            {
                Console.WriteLine($"  {name}: no result");
                continue;
            }
            foreach (var r in reports.Where(r => r != baseline))
            {
                double ratio = r.ResultStatistics!.Mean / baseline.ResultStatistics!.Mean;
                Console.WriteLine($"  {name}: {r.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo} {Micro(r.ResultStatistics.Mean)} against {baseline.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo} {Micro(baseline.ResultStatistics.Mean)}: {ratio:F2}x");
            }
        }
    }

    static string Micro(double inNanoseconds) => inNanoseconds >= 1e6 ? $"{inNanoseconds / 1e6:F1} ms" : $"{inNanoseconds / 1e3:F1} us";
}
