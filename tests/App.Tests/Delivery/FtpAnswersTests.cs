using System.IO.Compression;
using App;
using Engine;

namespace App.Tests.Delivery;

/// <summary>
/// What the server answers is understood: a refused login and a package the server lacks give their
/// own reasons in one log line each; a transfer the server ends early is noticed as soon as the data
/// connection ends, however the server ends it, and what arrived is kept to continue from.
/// </summary>
[Collection("App statics")]
public sealed class FtpAnswersTests : IDisposable
{
    const int PACKAGE_BYTES = 300_000;
    const int CUT_AFTER = 120_000;

    readonly MisbehavingFtpServer _server;
    readonly DeliveryScope _scope = new();

    public FtpAnswersTests()
    {
        _server = new MisbehavingFtpServer(Package());
        // A deadline far beyond the test's patience: an early end noticed only at the deadline fails the test.
        _scope.UseFtp(_server.Address, DeliveryScope.USER, DeliveryScope.PASSWORD,
            inDelivery: new DeliverySettings { StallSeconds = 3600, FreeSpaceMarginBytes = 1 });
    }

    public void Dispose()
    {
        _scope.Dispose();
        _server.Dispose();
    }

    static byte[] Package()
    {
        using var bytes = new MemoryStream();
        using (var archive = new ZipArchive(bytes, ZipArchiveMode.Create, leaveOpen: true))
        {
            var random = new Random(5);
            for (int page = 1; page <= 3; page++)
            {
                var content = new byte[PACKAGE_BYTES / 3];
                random.NextBytes(content);
                using Stream stream = archive.CreateEntry(DocumentInfo.PageFileName(page), CompressionLevel.NoCompression).Open();
                stream.Write(content);
            }
        }
        return bytes.ToArray();
    }

    static DocumentInfo Doc() => new() { ID = "K1_D1", NumberOfPages = 3 };

    void Download(DocumentInfo inDocument)
    {
        bool done = false;
        _scope.Start(FTPConnectionHandler.DownloadZipFromFTPAsync(inDocument, () => done = true, new Ref<int>(), new Ref<int>(), null, CancellationToken.None));
        _scope.StepUntil(() => done, "the download has ended");
    }

    static bool IsCallTrace(string inLine) => inLine.Contains("\n   at ", StringComparison.Ordinal);

    public enum Answer
    {
        LoginRefused,
        NotOnServer,
        OtherRefusal,
    }

    [Theory]
    [InlineData(Answer.LoginRefused, DeliveryProblem.LoginRefused, "530", 0)]
    [InlineData(Answer.NotOnServer, DeliveryProblem.NotOnServer, "550", 1)]
    [InlineData(Answer.OtherRefusal, DeliveryProblem.Refused, "451", 1)]
    public void A_refusal_of_the_server_is_the_documents_reason_in_lines_without_a_call_trace(Answer inAnswer, DeliveryProblem inProblem, string inCode, int inRetrievals)
    {
        switch (inAnswer)
        {
            case Answer.LoginRefused: _server.RefuseLogin = true; break;
            case Answer.NotOnServer: _server.Missing = true; break;
            case Answer.OtherRefusal: _server.RetrAnswer = "451 Requested action aborted: local error in processing"; break;
        }
        DocumentInfo document = Doc();

        Download(document);

        Assert.Equal(inProblem, document.LastDeliveryFailure?.Problem);
        if (inAnswer == Answer.OtherRefusal)
            Assert.Equal("451 Requested action aborted: local error in processing", document.LastDeliveryFailure!.Detail);
        Assert.Equal(DocumentState.NotDownloaded, document.GetCurrentState());
        Assert.False(document.PartialDownload.Exists);
        Assert.Equal(inRetrievals, _server.Retrievals);
        IReadOnlyList<string> errors = _scope.Errors;
        Assert.NotEmpty(errors);
        Assert.Contains(errors, e => e.Contains("answered " + inCode, StringComparison.Ordinal));
        Assert.DoesNotContain(errors, IsCallTrace);
        // Addresses are logged as the server is asked for them.
        Assert.DoesNotContain(_scope.Log.Lines, l => l.Text.Contains("///", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains(_server.Address + "en/K1_D1_en.zip", StringComparison.Ordinal));
    }

    [Fact]
    public void A_package_held_in_part_that_the_server_no_longer_has_is_not_kept()
    {
        _server.CutAfterBytes = CUT_AFTER;
        DocumentInfo document = Doc();
        Download(document);
        Assert.Equal(CUT_AFTER, document.PartialDownload.HeldBytes);

        _server.Missing = true;
        Download(document);

        Assert.Equal(DeliveryProblem.NotOnServer, document.LastDeliveryFailure?.Problem);
        Assert.False(document.PartialDownload.Exists);
        Assert.Equal(DocumentState.NotDownloaded, document.GetCurrentState());
    }

    [Theory]
    [InlineData(MisbehavingFtpServer.CutEnding.ResetWith426)]
    [InlineData(MisbehavingFtpServer.CutEnding.CloseBoth)]
    [InlineData(MisbehavingFtpServer.CutEnding.CloseDataOnly)]
    public void A_transfer_the_server_ends_early_is_cut_at_once_and_what_arrived_is_kept_and_continued(MisbehavingFtpServer.CutEnding inHow)
    {
        _server.CutHow = inHow;
        _server.CutAfterBytes = CUT_AFTER;
        DocumentInfo document = Doc();

        Download(document);

        DeliveryFailure? failure = document.LastDeliveryFailure;
        Assert.Equal(DeliveryProblem.Cut, failure?.Problem);
        Assert.Equal(_server.Content.Length, failure!.TotalBytes);
        Assert.Equal(CUT_AFTER, document.PartialDownload.HeldBytes);
        Assert.Equal(DocumentState.Corrupted, document.GetCurrentState());
        Assert.Contains(_scope.Lines(LogLevel.Warning), w => w.Contains("was cut after " + CUT_AFTER + " of " + _server.Content.Length, StringComparison.Ordinal));
        Assert.DoesNotContain(_scope.Errors, IsCallTrace);

        Download(document);

        Assert.Null(document.LastDeliveryFailure);
        Assert.Equal(_server.Content, File.ReadAllBytes(document.LocalDirectory_Zip));
        Assert.Contains(CUT_AFTER, _server.Restarts);
    }

    [Fact]
    public void A_server_that_takes_the_restart_and_refuses_the_transfer_starts_over_once_and_is_not_asked_to_continue_again()
    {
        _server.CutAfterBytes = CUT_AFTER;
        DocumentInfo document = Doc();
        Download(document);
        _server.RefuseRetrAfterRest = true;

        // Asked to continue, refused, started over from byte 0: the whole package arrives in this attempt.
        Download(document);

        Assert.Null(document.LastDeliveryFailure);
        Assert.Equal(_server.Content, File.ReadAllBytes(document.LocalDirectory_Zip));
        Assert.Equal(3, _server.Retrievals);
        Assert.Single(_scope.Lines(LogLevel.Warning), w => w.Contains("starts over from byte 0", StringComparison.Ordinal));

        // A later cut download from the same server is not continued: the resume that failed is not asked for again.
        File.Delete(document.LocalDirectory_Zip);
        _server.CutAfterBytes = CUT_AFTER;
        Download(document);
        int restartsBefore = _server.Restarts.Count;
        Download(document);

        Assert.Equal(restartsBefore, _server.Restarts.Count);
        Assert.Equal(_server.Content, File.ReadAllBytes(document.LocalDirectory_Zip));
        Assert.Contains(_scope.Lines(LogLevel.Warning), w => w.Contains("refused to continue a download before", StringComparison.Ordinal));
    }
}
