using System.IO.Compression;
using App;
using Engine;

namespace App.Tests.Delivery;

/// <summary>
/// Downloads that end early keep what they received, and the next attempt continues from there: the
/// server is asked to start at the bytes held, the package put together is checked whole and unpacks
/// as the original, also when the app was started again in between. A server that cannot continue, a
/// package that changed on the server, or a continued package that fails its check make the download
/// start over from byte 0, once, and the log says why.
/// </summary>
[Collection("App statics")]
public sealed class ResumableDownloadTests : IDisposable
{
    const int ENTRY_BYTES = 100_000;
    const int CUT_AFTER = 120_000;

    readonly KeptDataFolder _kept = new();
    readonly MisbehavingFtpServer _server;
    DeliveryScope _scope;

    public ResumableDownloadTests()
    {
        _server = new MisbehavingFtpServer(Package(3, 1));
        _scope = NewScope();
    }

    public void Dispose()
    {
        _scope.Dispose();
        _server.Dispose();
        _kept.Dispose();
    }

    /// <summary>A real package of <paramref name="inPages"/> stored (incompressible) pages, the same length for every seed.</summary>
    static byte[] Package(int inPages, int inSeed)
    {
        using var bytes = new MemoryStream();
        using (var archive = new ZipArchive(bytes, ZipArchiveMode.Create, leaveOpen: true))
        {
            var random = new Random(inSeed);
            for (int page = 1; page <= inPages; page++)
            {
                var content = new byte[ENTRY_BYTES];
                random.NextBytes(content);
                ZipArchiveEntry entry = archive.CreateEntry(DocumentInfo.PageFileName(page), CompressionLevel.NoCompression);
                entry.LastWriteTime = new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using Stream stream = entry.Open();
                stream.Write(content);
            }
        }
        return bytes.ToArray();
    }

    static Dictionary<string, byte[]> Entries(byte[] inPackage)
    {
        using var archive = new ZipArchive(new MemoryStream(inPackage), ZipArchiveMode.Read);
        return archive.Entries.ToDictionary(e => e.FullName, e =>
        {
            using var copy = new MemoryStream();
            using (Stream stream = e.Open())
                stream.CopyTo(copy);
            return copy.ToArray();
        });
    }

    DeliveryScope NewScope()
    {
        var scope = new DeliveryScope(_kept.Path);
        scope.UseFtp(_server.Address, DeliveryScope.USER, DeliveryScope.PASSWORD, inDelivery: new DeliverySettings { StallSeconds = 10, FreeSpaceMarginBytes = 1 });
        return scope;
    }

    static DocumentInfo Doc() => new() { ID = "K1_D1", NumberOfPages = 3 };

    /// <summary>One download through the app's routine; the progress figures it showed, in order.</summary>
    List<(int Received, int Total)> Download(DocumentInfo inDocument)
    {
        var received = new Ref<int>();
        var total = new Ref<int>();
        var shown = new List<(int, int)>();
        bool done = false;
        _scope.Start(FTPConnectionHandler.DownloadZipFromFTPAsync(inDocument, () => done = true, received, total,
            () => shown.Add((received.value, total.value)), CancellationToken.None));
        _scope.StepUntil(() => done, "the download has ended");
        shown.Add((received.value, total.value));
        return shown;
    }

    void Unpack(DocumentInfo inDocument)
    {
        _scope.Run(FileZipper.DecompressZipAsync(inDocument, inDocument.LocalDirectory_DocumentAssets, null, new Ref<long>(), new Ref<long>(), null));
    }

    /// <summary>The first attempt: the server drops the connection after <see cref="CUT_AFTER"/> bytes.</summary>
    DocumentInfo CutDownload()
    {
        DocumentInfo document = Doc();
        _server.CutAfterBytes = CUT_AFTER;
        Download(document);

        Assert.Equal(DeliveryProblem.Cut, document.LastDeliveryFailure?.Problem);
        Assert.Equal(CUT_AFTER, document.PartialDownload.HeldBytes);
        Assert.False(File.Exists(document.LocalDirectory_Zip));
        // A download that did not finish marks the document damaged, with Try again.
        Assert.Equal(DocumentState.Corrupted, document.GetCurrentState());
        return document;
    }

    public enum Between
    {
        /// <summary>Nothing changes: the next attempt continues.</summary>
        Nothing,

        /// <summary>The app is closed and started again on the same data folder.</summary>
        Restart,

        /// <summary>The server will not continue part of the way in.</summary>
        ServerRefusesToContinue,

        /// <summary>A new package of another size replaces the old one on the server.</summary>
        PackageChangesSize,

        /// <summary>A new package of the very same size replaces the old one: only the check of the whole finds it.</summary>
        PackageChangesContent,
    }

    [Theory]
    [InlineData(Between.Nothing, true, null)]
    [InlineData(Between.Restart, true, null)]
    [InlineData(Between.ServerRefusesToContinue, false, "cannot continue a download; it starts over from byte 0")]
    [InlineData(Between.PackageChangesSize, false, "changed on the server")]
    [InlineData(Between.PackageChangesContent, false, "fails its check")]
    public void A_download_cut_off_part_of_the_way_continues_from_the_bytes_held_or_starts_over_once(Between inBetween, bool inContinues, string? inStartOverLine)
    {
        CutDownload();
        byte[] served = _server.Content;
        switch (inBetween)
        {
            case Between.Restart:
                _scope.Dispose();
                _scope = NewScope();
                break;
            case Between.ServerRefusesToContinue:
                _server.RefuseRest = true;
                break;
            case Between.PackageChangesSize:
                served = _server.Content = Package(4, 2);
                break;
            case Between.PackageChangesContent:
                served = _server.Content = Package(3, 3);
                Assert.Equal(served.Length, Package(3, 1).Length);
                break;
        }
        DocumentInfo document = Doc();
        int retrievalsBefore = _server.Retrievals;

        List<(int Received, int Total)> shown = Download(document);

        // Whole, in place, and unpacked as the original.
        Assert.Equal(served, File.ReadAllBytes(document.LocalDirectory_Zip));
        Assert.False(document.PartialDownload.Exists);
        Assert.False(File.Exists(document.PartialDownload.SizePath));
        Assert.Null(document.LastDeliveryFailure);
        Assert.Equal((served.Length, served.Length), shown[^1]);
        Unpack(document);
        foreach (var (name, content) in Entries(served))
            Assert.Equal(content, File.ReadAllBytes(Path.Combine(document.LocalDirectory_DocumentAssets, name)));
        Assert.Equal(DocumentState.Downloaded, document.GetCurrentState());

        IReadOnlyList<string> warnings = _scope.Lines(LogLevel.Warning);
        if (inContinues)
        {
            // One transfer, asked to start at the bytes held; the card's figures never fall below them.
            // (The client asks once on its own, so a refusal is told apart from a refused transfer, and once with the transfer.)
            Assert.NotEmpty(_server.Restarts);
            Assert.All(_server.Restarts, r => Assert.Equal(CUT_AFTER, r));
            Assert.Equal(retrievalsBefore + 1, _server.Retrievals);
            Assert.All(shown, s => Assert.True(s.Received == 0 || s.Received >= CUT_AFTER, "shown " + s.Received));
            Assert.Contains(_scope.Lines(LogLevel.Info), l => l.Contains("continues at byte " + CUT_AFTER, StringComparison.Ordinal));
            Assert.DoesNotContain(warnings, w => w.Contains("starts over", StringComparison.Ordinal));
        }
        else
        {
            // Started over from byte 0 exactly once, and the log says why.
            Assert.Single(warnings, w => w.Contains("starts over from byte 0", StringComparison.Ordinal));
            Assert.Contains(warnings, w => w.Contains(inStartOverLine!, StringComparison.Ordinal));
            int transfers = inBetween == Between.PackageChangesContent ? 2 : 1;
            Assert.Equal(retrievalsBefore + transfers, _server.Retrievals);
        }
    }

    [Fact]
    public void A_partial_file_whose_recorded_size_is_missing_starts_over_and_says_so()
    {
        DocumentInfo document = CutDownload();
        File.Delete(document.PartialDownload.SizePath);

        Download(document);

        Assert.Equal(_server.Content, File.ReadAllBytes(document.LocalDirectory_Zip));
        Assert.Empty(_server.Restarts);
        Assert.Contains(_scope.Lines(LogLevel.Warning), w => w.Contains("size it was begun for is not known", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("partial file")]
    [InlineData("size file")]
    public void A_partial_or_size_file_planted_as_a_link_is_never_written_through_and_the_download_starts_its_own(string inPlanted)
    {
        DocumentInfo document = CutDownload();
        string outside = Path.Combine(_kept.Path, "..", "outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(outside, new byte[CUT_AFTER]);
        string planted = inPlanted == "partial file" ? document.PartialDownload.DataPath : document.PartialDownload.SizePath;
        File.Delete(planted);
        File.CreateSymbolicLink(planted, inPlanted == "size file" ? "/dev/zero" : outside);
        try
        {
            Download(document);

            Assert.Equal(new byte[CUT_AFTER], File.ReadAllBytes(outside));
            Assert.Equal(_server.Content, File.ReadAllBytes(document.LocalDirectory_Zip));
            Assert.Equal(FileKind.Missing, SafeFile.KindOf(document.PartialDownload.DataPath));
        }
        finally
        {
            File.Delete(outside);
        }
    }
}
