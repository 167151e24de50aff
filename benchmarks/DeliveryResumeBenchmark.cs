/*
 * Times a resumed download against a full one by serving a generated zip from a loopback FTP
 * server. Fresh, HalfHeld and Continued all work on the same local file, so their order matters:
 * HalfHeld has to cut the file back to its first half before each Continued. One untimed pass
 * warms everything up, then the timed rounds alternate the two sides and the medians are compared.
 */
using System.IO.Compression;
using App;
using Demo;

namespace Benchmarks;

/// <summary>
/// Continuing a download that was cut half way: the second half of a 50 MB package fetched after
/// "REST", then the whole package checked as a continued one is (its directory, every entry's size and
/// checksum), against fetching the whole package afresh, from the same loopback server in the same run.
/// </summary>
public sealed class DeliveryResumeBenchmark : IBenchmark
{
    public string Name => "delivery-resume";

    public void Run()
    {
        const int entries = 50, entryBytes = 1_000_000, runs = 7;
        using var bench = new DeliveryBench("resume");
        string root = Path.Combine(bench.Folder, "server");
        Directory.CreateDirectory(Path.Combine(root, "en"));
        string served = Path.Combine(root, "en", "Bench_en.zip");
        using (ZipArchive archive = ZipFile.Open(served, ZipArchiveMode.Create))
        {
            var random = new Random(1);
            var content = new byte[entryBytes];
            for (int i = 1; i <= entries; i++)
            {
                // Random bytes stored without compression keep each entry at its full size, so 50
                // entries make a package of slightly over 50 MB.
                random.NextBytes(content);
                using Stream stream = archive.CreateEntry(DocumentInfo.PageFileName(i), CompressionLevel.NoCompression).Open();
                stream.Write(content);
            }
        }
        byte[] package = File.ReadAllBytes(served);
        // Integer division rounds down; the remainder is taken as Length - half, so an odd length
        // loses no byte (101 splits into 50 and 51).
        int half = package.Length / 2;
        string password = Guid.NewGuid().ToString("N");
        using var server = LoopbackFtpServer.Start(root, "bench", password);
        string local = Path.Combine(bench.Folder, "Bench_en.zip");
        const string remote = "/en/Bench_en.zip";

        void Fresh()
        {
            int counter = 0;
            using var ftp = new FTP(server.Address, "bench", password);
            ftp.Download(remote, local, ref counter);
            if (counter != package.Length)
                throw new InvalidOperationException("download counted " + counter + " bytes");
        }
        void HalfHeld()
        {
            // FileMode.Create truncates the complete file left by the previous download, leaving
            // exactly the first half on disk.
            using var file = new FileStream(local, FileMode.Create, FileAccess.Write);
            file.Write(package, 0, half);
        }
        void Continued()
        {
            // Starts at the bytes already held, so it equals the package length only if the
            // download adds exactly the missing part.
            int counter = half;
            using (var ftp = new FTP(server.Address, "bench", password))
                ftp.Download(remote, local, ref counter, package.Length - half, half, CancellationToken.None);
            if (counter != package.Length || CheckProblem(local) is { } problem)
                throw new InvalidOperationException("the continued package is not whole: " + counter + " bytes");
        }
        static string? CheckProblem(string inPath)
        {
            if (!FileZipper.IsZipCorrupted(inPath))
                return "directory";
            using ZipPackage zip = ZipPackage.Open(inPath);
            // No result is returned here, so a null from this method means only that the
            // verification finished without throwing.
            zip.VerifyEntries(new byte[ZipPackage.COPY_BUFFER_SIZE]);
            return null;
        }

        Fresh();
        HalfHeld();
        Continued();
        var fresh = new List<double>();
        var continued = new List<double>();
        var clock = new System.Diagnostics.Stopwatch();
        for (int round = 0; round < runs; round++)
        {
            clock.Restart();
            Fresh();
            fresh.Add(clock.Elapsed.TotalMilliseconds);
            HalfHeld();
            // Restarted after HalfHeld so that writing the first half is not counted, while the
            // whole-package check inside Continued is.
            clock.Restart();
            Continued();
            continued.Add(clock.Elapsed.TotalMilliseconds);
        }
        // With seven runs the median is the fourth smallest time, so a single slow round does not
        // shift it.
        double ours = DeliveryBench.Median(continued);
        double reference = DeliveryBench.Median(fresh);
        Console.WriteLine($"continue at half + check whole, {package.Length / 1_000_000} MB: {ours,7:F1} ms");
        Console.WriteLine($"fresh download of the whole package:        {reference,7:F1} ms");
        Console.WriteLine($"ratio continued / fresh: {ours / reference:F2}x");
    }
}
