using App;
using Demo;

namespace Benchmarks;

/// <summary>
/// A warm 50 MB download through the app's FTP client (connect, login, RETR streamed to a file)
/// against curl fetching the same file to /dev/null plus dd writing the same bytes to a file, all from
/// the same loopback server in the same run.
/// </summary>
public sealed class DeliveryFtpDownloadBenchmark : IBenchmark
{
    public string Name => "delivery-ftp-download";

    public void Run()
    {
        const int size = 50_000_000, runs = 7;
        using var bench = new DeliveryBench("ftp");
        string root = Path.Combine(bench.Folder, "server");
        Directory.CreateDirectory(Path.Combine(root, "en"));
        string remote = "/en/Bench_en.zip";
        var bytes = new byte[size];
        new Random(1).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(root, "en", "Bench_en.zip"), bytes);
        string password = Guid.NewGuid().ToString("N");
        using var server = LoopbackFtpServer.Start(root, "bench", password);
        string local = Path.Combine(bench.Folder, "Bench_en.zip");
        string netrc = Path.Combine(bench.Folder, "netrc");
        File.WriteAllText(netrc, "machine 127.0.0.1 login bench password " + password + "\n");
        string url = server.Address + remote.TrimStart('/');
        string ddCopy = Path.Combine(bench.Folder, "dd.bin");

        void Ours()
        {
            int counter = 0;
            using var ftp = new FTP(server.Address, "bench", password);
            ftp.Download(remote, local, ref counter);
            if (counter != size)
                throw new InvalidOperationException("download counted " + counter + " bytes");
        }
        void Curl() => DeliveryBench.RunProcess("curl", "-s", "--netrc-file", netrc, "-o", "/dev/null", url);
        void Dd() => DeliveryBench.RunProcess("dd", "if=" + Path.Combine(root, "en", "Bench_en.zip"), "of=" + ddCopy, "bs=204800", "status=none");

        // Warm the server, the page cache and both clients.
        Ours();
        Curl();
        Dd();
        // The three sides take turns, round by round, so all of them meet the same state of the machine.
        var times = new[] { new List<double>(), new List<double>(), new List<double>() };
        var sides = new Action[] { Ours, Curl, Dd };
        var clock = new System.Diagnostics.Stopwatch();
        for (int round = 0; round < runs; round++)
        {
            for (int side = 0; side < sides.Length; side++)
            {
                clock.Restart();
                sides[side]();
                times[side].Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        double Median(List<double> inTimes) => inTimes.Order().ElementAt(inTimes.Count / 2);
        double ours = Median(times[0]);
        double curl = Median(times[1]);
        double dd = Median(times[2]);
        double reference = curl + dd;
        Console.WriteLine($"FTP.Download, 50 MB to a file:       {ours,7:F1} ms");
        Console.WriteLine($"curl to /dev/null:                   {curl,7:F1} ms");
        Console.WriteLine($"dd writing the same bytes:           {dd,7:F1} ms");
        Console.WriteLine($"ratio FTP.Download / (curl + dd): {ours / reference:F2}x");
    }
}
