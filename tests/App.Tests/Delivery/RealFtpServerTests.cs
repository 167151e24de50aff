using App;
using Engine;

namespace App.Tests.Delivery;

/// <summary>
/// Downloads from a real FTP server (vsftpd) on loopback: its refusals give their reasons, and a
/// server that goes away in the middle of a transfer is noticed at once, what arrived is kept, and the
/// next attempt continues from there once the server is back.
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

    VsftpdServer Server(int inMaxRateBytes = 0)
    {
        var server = new VsftpdServer(inMaxRateBytes);
        server.Put("/en/K1_D1_en.zip", _package);
        return server;
    }

    public void Dispose() => _scope.Dispose();

    static DocumentInfo Doc(string inID = "K1_D1") => new() { ID = inID, NumberOfPages = 3 };

    void Use(VsftpdServer inServer, string inUser) =>
        _scope.UseFtp(inServer.Address, inUser, "guest@example.org", inDelivery: new DeliverySettings { StallSeconds = 5, FreeSpaceMarginBytes = 1 });

    void Download(DocumentInfo inDocument, Ref<int>? inReceived = null, Action? inWhileRunning = null)
    {
        bool done = false;
        Ref<int> received = inReceived ?? new Ref<int>();
        _scope.Start(FTPConnectionHandler.DownloadZipFromFTPAsync(inDocument, () => done = true, received, new Ref<int>(), inWhileRunning, CancellationToken.None));
        _scope.StepUntil(() => done, "the download has ended");
    }

    [Theory]
    [InlineData(VsftpdServer.ANONYMOUS, "K1_D1", null)]
    [InlineData("reader", "K1_D1", DeliveryProblem.LoginRefused)]
    [InlineData(VsftpdServer.ANONYMOUS, "K1_D9", DeliveryProblem.NotOnServer)]
    public void The_servers_answers_are_understood(string inUser, string inID, DeliveryProblem? inProblem)
    {
        using VsftpdServer server = Server();
        Use(server, inUser);
        DocumentInfo document = Doc(inID);

        Download(document);

        Assert.True(inProblem == document.LastDeliveryFailure?.Problem, string.Join("\n", _scope.Errors));
        if (inProblem == null)
            Assert.Equal(_package, File.ReadAllBytes(document.LocalDirectory_Zip));
        else
            Assert.DoesNotContain(_scope.Errors, e => e.Contains("\n   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_that_goes_away_mid_transfer_is_a_cut_download_that_continues_when_it_is_back()
    {
        // Slow enough to be stopped part of the way.
        using VsftpdServer server = Server(inMaxRateBytes: 100_000);
        Use(server, VsftpdServer.ANONYMOUS);
        DocumentInfo document = Doc();
        var received = new Ref<int>();
        bool killed = false;

        Download(document, received, () =>
        {
            if (!killed && Volatile.Read(ref received.value) > 50_000)
            {
                killed = true;
                server.Kill();
            }
        });

        Assert.True(killed);
        Assert.Equal(DeliveryProblem.Cut, document.LastDeliveryFailure?.Problem);
        long held = document.PartialDownload.HeldBytes;
        Assert.InRange(held, 50_000, PACKAGE_BYTES - 1);

        server.Start();
        Download(document);

        Assert.Null(document.LastDeliveryFailure);
        Assert.Equal(_package, File.ReadAllBytes(document.LocalDirectory_Zip));
        Assert.Contains(_scope.Lines(LogLevel.Info), l => l.Contains("continues at byte " + held, StringComparison.Ordinal));
    }
}
