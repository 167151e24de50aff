using System.Diagnostics;
using App;
using Engine;

namespace Benchmarks;

/// <summary>Shared pieces of the delivery benchmarks: a scratch folder with the app's platform services, and timing.</summary>
sealed class DeliveryBench : IDisposable
{
    public DeliveryBench(string name)
    {
        Folder = Path.Combine(Path.GetTempPath(), "kit-bench-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Platform.Use(new Services(Folder, Folder, logToConsole: true, logToFile: false));
    }

    public string Folder { get; }

    /// <summary>The median wall time in milliseconds of <paramref name="runs"/> runs; <paramref name="before"/> runs untimed before each.</summary>
    public static double MedianMs(int runs, Action run, Action? before = null)
    {
        var times = new List<double>();
        var watch = new Stopwatch();
        for (int i = 0; i < runs; i++)
        {
            before?.Invoke();
            watch.Restart();
            run();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        return Median(times);
    }

    public static double Median(List<double> times)
    {
        var sorted = times.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>Runs a program to its end and fails loudly when it does not succeed.</summary>
    public static void RunProcess(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + file);
        process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException(file + " failed (" + process.ExitCode + "): " + errors);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
