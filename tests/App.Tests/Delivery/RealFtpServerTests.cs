using App;
using Engine;

namespace App.Tests.Delivery;

/// <summary>
/// Downloads from a real FTP server (proftpd; vsftpd serves the same cases where it is the one
/// installed, as Debian installs one FTP server at a time) on loopback: their refusals give their reasons; a
/// server that goes away in the middle of a transfer is noticed at once, what arrived is kept, and the
/// next attempt continues from there once the server is back; a server with restarts turned off (it
/// takes the REST, then refuses the transfer) makes the download start over, once.
/// </summary>
[Collection("App statics")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class RealFtpServerTests : IDisposable
{
    const int PACKAGE_BYTES = 400_000;

    readonly DeliveryScope _scope = new();
    readonly byte[] _package;

    public RealFtpServerTests()
    {
        _package = new byte[PACKAGE_BYTES];
        new Random(11).NextBytes(_package);
    }

    public void Dispose() => _scope.Dispose();

    RealFtpServer Server(RealFtpServer.Kind inKind, int inMaxRateBytes = 0, bool inRestarts = true)
    {
        var server = new RealFtpServer(inKind, inMaxRateBytes, inRestarts);
        server.Put("/en/K1_D1_en.zip", _package);
        return server;
    }

    static DocumentInfo Doc(string inID = "K1_D1") => new() { ID = inID, NumberOfPages = 3 };

    void Use(RealFtpServer inServer, string inUser) =>
        _scope.UseFtp(inServer.Address, inUser, "guest@example.org", inDelivery: new DeliverySettings { StallSeconds = 5, FreeSpaceMarginBytes = 1 });

    void Download(DocumentInfo inDocument, Ref<int>? inReceived = null, Action? inWhileRunning = null)
    {
        bool done = false;
        Ref<int> received = inReceived ?? new Ref<int>();
        _scope.Start(FTPConnectionHandler.DownloadZipFromFTPAsync(inDocument, () => done = true, received, new Ref<int>(), inWhileRunning, CancellationToken.None));
        _scope.StepUntil(() => done, "the download has ended");
    }

    [Theory]
    [InlineData(RealFtpServer.Kind.Proftpd, RealFtpServer.ANONYMOUS, "K1_D1", null)]
    [InlineData(RealFtpServer.Kind.Proftpd, "reader", "K1_D1", DeliveryProblem.LoginRefused)]
    [InlineData(RealFtpServer.Kind.Proftpd, RealFtpServer.ANONYMOUS, "K1_D9", DeliveryProblem.NotOnServer)]
    public void The_servers_answers_are_understood(RealFtpServer.Kind inKind, string inUser, string inID, DeliveryProblem? inProblem)
    {
        using RealFtpServer server = Server(inKind);
        Use(server, inUser);
        DocumentInfo document = Doc(inID);

        Download(document);

        Assert.True(inProblem == document.LastDeliveryFailure?.Problem, string.Join("\n", _scope.Errors));
        if (inProblem == null)
            Assert.Equal(_package, File.ReadAllBytes(document.LocalDirectory_Zip));
        else
            Assert.DoesNotContain(_scope.Errors, e => e.Contains("\n   at ", StringComparison.Ordinal));
    }

    /// <summary>The first attempt, with the server killed once more than 50 KB have come; the bytes held.</summary>
    long CutByKill(RealFtpServer inServer, DocumentInfo inDocument)
    {
        var received = new Ref<int>();
        bool killed = false;
        Download(inDocument, received, () =>
        {
            if (!killed && Volatile.Read(ref received.value) > 50_000)
            {
                killed = true;
                inServer.Kill();
            }
        });
        Assert.True(killed);
        Assert.Equal(DeliveryProblem.Cut, inDocument.LastDeliveryFailure?.Problem);
        long held = inDocument.PartialDownload.HeldBytes;
        Assert.InRange(held, 50_000, PACKAGE_BYTES - 1);
        return held;
    }

    [Theory]
    [InlineData(RealFtpServer.Kind.Proftpd)]
    public void A_server_that_goes_away_mid_transfer_is_a_cut_download_that_continues_when_it_is_back(RealFtpServer.Kind inKind)
    {
        // Slow enough to be stopped part of the way.
        using RealFtpServer server = Server(inKind, inMaxRateBytes: 100_000);
        Use(server, RealFtpServer.ANONYMOUS);
        DocumentInfo document = Doc();
        long held = CutByKill(server, document);

        server.Start();
        Download(document);

        Assert.Null(document.LastDeliveryFailure);
        Assert.Equal(_package, File.ReadAllBytes(document.LocalDirectory_Zip));
        Assert.Contains(_scope.Lines(LogLevel.Info), l => l.Contains("continues at byte " + held, StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_with_restarts_off_takes_the_restart_refuses_the_transfer_and_the_download_starts_over_once()
    {
        using RealFtpServer server = Server(RealFtpServer.Kind.Proftpd, inMaxRateBytes: 100_000, inRestarts: false);
        Use(server, RealFtpServer.ANONYMOUS);
        DocumentInfo document = Doc();
        CutByKill(server, document);
        server.Start();

        Download(document);

        Assert.Null(document.LastDeliveryFailure);
        Assert.Equal(_package, File.ReadAllBytes(document.LocalDirectory_Zip));
        IReadOnlyList<string> warnings = _scope.Lines(LogLevel.Warning);
        Assert.Contains(warnings, w => w.Contains("accepted to continue at byte", StringComparison.Ordinal) && w.Contains("451", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("starts over from byte 0", StringComparison.Ordinal));
    }
}
