using App;
using Engine;

namespace App.Tests.Delivery;

[Collection("App statics")]
public sealed class FtpDownloadTests : IDisposable
{
    readonly DeliveryScope _scope = new();

    public void Dispose() => _scope.Dispose();

    static DocumentInfo Doc(string inID = "K1_D1") => new() { ID = inID, NumberOfPages = 3 };

    sealed class Run
    {
        public readonly Ref<int> Downloaded = new();
        public readonly Ref<int> Total = new();
        public readonly List<(int Downloaded, int Total)> Progress = new();
        public int Completions;
        public int ProgressAfterCompletion;
    }

    Run Download(DocumentInfo inDocument)
    {
        var run = new Run();
        _scope.Start(FTPConnectionHandler.DownloadZipFromFTPAsync(inDocument,
            () => run.Completions++,
            run.Downloaded, run.Total,
            () =>
            {
                if (run.Completions > 0)
                    run.ProgressAfterCompletion++;
                run.Progress.Add((run.Downloaded.value, run.Total.value));
            }));
        _scope.StepUntil(() => run.Completions > 0);
        // The routine has ended: further frames run neither action again.
        _scope.Host.StepFrames(3);
        return run;
    }

    [Fact]
    public void Downloads_a_megabyte_package_with_the_counter_rising_to_its_size()
    {
        byte[] content = _scope.PutOnServer("/en/K1_D1_en.zip", 1_000_000);
        DocumentInfo document = Doc();

        Run run = Download(document);

        Assert.Equal(1, run.Completions);
        Assert.Equal(0, run.ProgressAfterCompletion);
        Assert.Equal(1_000_000, run.Total.value);
        Assert.Equal(1_000_000, run.Downloaded.value);
        Assert.Equal(content, File.ReadAllBytes(document.LocalDirectory_Zip));
        Assert.NotEmpty(run.Progress);
        Assert.Equal(0, run.Progress[0].Downloaded);
        Assert.True(run.Progress.Zip(run.Progress.Skip(1)).All(p => p.First.Downloaded <= p.Second.Downloaded), "the counter never goes back");
        Assert.All(run.Progress, p => Assert.InRange(p.Downloaded, 0, 1_000_000));
        Assert.Empty(_scope.Errors);
        Assert.Equal(1, _scope.Server.LoginAttempts);
        // The package lies on the device, not yet unpacked.
        Assert.Equal(DocumentState.Corrupted, document.GetCurrentState());
    }

    [Fact]
    public void Downloads_in_the_current_language()
    {
        byte[] content = _scope.PutOnServer("/zh/K1_D1_zh.zip", 5000, inSeed: 7);
        LanguageData.SetLanguage(eLanguage.zh, true);
        DocumentInfo document = Doc();

        Download(document);

        Assert.Equal(_scope.DataPath + "/K1_D1_zh.zip", document.LocalDirectory_Zip);
        Assert.Equal(content, File.ReadAllBytes(document.LocalDirectory_Zip));
    }

    [Theory]
    // An empty package gives an empty file and no error.
    [InlineData("/en/K1_D1_en.zip", 0, new string[0])]
    // A missing one makes no file; the size query and the download are logged.
    [InlineData("/en/other_en.zip", -1, new[] { "FTP size query of ", "FTP download of " })]
    public void An_empty_or_missing_package_brings_no_bytes_and_the_routine_still_completes(string inOnServer, long inFileLength, string[] inErrors)
    {
        _scope.PutOnServer(inOnServer, 0);
        DocumentInfo document = Doc();

        Run run = Download(document);

        Assert.Equal(1, run.Completions);
        Assert.Equal((0, 0), (run.Total.value, run.Downloaded.value));
        Assert.Equal(inFileLength, File.Exists(document.LocalDirectory_Zip) ? new FileInfo(document.LocalDirectory_Zip).Length : -1);
        Assert.Equal(inErrors.Length, _scope.Errors.Count);
        Assert.All(inErrors, start => Assert.Contains(_scope.Errors, e => e.StartsWith(start, StringComparison.Ordinal) && e.Contains("/en/K1_D1_en.zip")));
        if (inFileLength < 0)
            Assert.Equal(DocumentState.NotDownloaded, document.GetCurrentState());
    }

    public enum Unreachable
    {
        NotListening,
        NoServerSet,
        UnknownName,
        EncryptionRefused,
    }

    [Theory]
    [InlineData(Unreachable.NotListening, "the connection was refused")]
    [InlineData(Unreachable.NoServerSet, "No FTP server address is set")]
    [InlineData(Unreachable.UnknownName, "the server's name is unknown")]
    [InlineData(Unreachable.EncryptionRefused, "the encrypted connection was refused")]
    public void A_server_that_cannot_be_reached_gives_one_line_naming_the_cause_and_the_reason_on_the_document(Unreachable inHow, string inCause)
    {
        switch (inHow)
        {
            case Unreachable.NotListening:
                _scope.UseFtp(DeliveryScope.AddressWithNoServer(), DeliveryScope.USER, DeliveryScope.PASSWORD);
                break;
            case Unreachable.UnknownName:
                _scope.UseFtp("ftp://no-such-host.invalid", DeliveryScope.USER, DeliveryScope.PASSWORD);
                break;
            case Unreachable.EncryptionRefused:
                // A server without TLS: with FTPS on, nothing is sent in the clear to it.
                _scope.PutOnServer("/en/K1_D1_en.zip", 100);
                _scope.UseFtp(_scope.Server.Address, DeliveryScope.USER, DeliveryScope.PASSWORD, inUseFtps: true);
                break;
        }
        DocumentInfo document = Doc();

        Run run = Download(document);

        Assert.Equal(1, run.Completions);
        Assert.Equal(0, run.Total.value);
        Assert.False(File.Exists(document.LocalDirectory_Zip));
        Assert.False(document.PartialDownload.Exists);
        Assert.True(_scope.Errors.Count == 1, string.Join("\n", _scope.Errors));
        string line = _scope.Errors[0];
        Assert.Contains("could not be reached", line, StringComparison.Ordinal);
        Assert.Contains(inCause, line, StringComparison.Ordinal);
        Assert.DoesNotContain(DeliveryScope.PASSWORD, line, StringComparison.Ordinal);
        Assert.Equal(DeliveryProblem.Unreachable, document.LastDeliveryFailure?.Problem);
        if (inHow == Unreachable.EncryptionRefused)
            Assert.Equal((0, 0), (_scope.Server.LoginAttempts, _scope.Server.DownloadsStarted));
    }

    [Fact]
    public void A_wrong_password_is_logged_without_the_password()
    {
        _scope.PutOnServer("/en/K1_D1_en.zip", 100);
        const string wrong = "not-the-password-123";
        _scope.UseFtp(_scope.Server.Address, DeliveryScope.USER, wrong);
        DocumentInfo document = Doc();

        Download(document);

        Assert.False(File.Exists(document.LocalDirectory_Zip));
        Assert.NotEmpty(_scope.Errors);
        Assert.All(_scope.Log.Lines, l => Assert.DoesNotContain(wrong, l.Text));
    }

    [Fact]
    public void A_second_download_truncates_the_first_file()
    {
        DocumentInfo document = Doc();
        File.WriteAllBytes(document.LocalDirectory_Zip, new byte[300_000]);
        byte[] content = _scope.PutOnServer("/en/K1_D1_en.zip", 1000, inSeed: 3);

        Run run = Download(document);

        Assert.Equal(1000, run.Downloaded.value);
        Assert.Equal(content, File.ReadAllBytes(document.LocalDirectory_Zip));
    }

    [Fact]
    public void A_transfer_cut_off_keeps_the_partial_file_with_the_counter_at_the_bytes_received()
    {
        byte[] content = _scope.PutOnServer("/en/K1_D1_en.zip", 1_000_000);
        _scope.Server.CutOffAfterBytes = 300_000;
        DocumentInfo document = Doc();

        Run run = Download(document);

        Assert.Equal(1, run.Completions);
        Assert.Equal(1_000_000, run.Total.value);
        // Kept under the partial name: a package file means one that arrived whole.
        Assert.False(File.Exists(document.LocalDirectory_Zip));
        byte[] partial = File.ReadAllBytes(document.PartialDownload.DataPath);
        Assert.Equal(partial.Length, run.Downloaded.value);
        Assert.InRange(partial.Length, 1, 300_000);
        Assert.Equal(content.AsSpan(0, partial.Length).ToArray(), partial);
        Assert.Contains(_scope.Errors, e => e.StartsWith("FTP download of ", StringComparison.Ordinal));
        Assert.Equal(DocumentState.Corrupted, document.GetCurrentState());
    }

    [Fact]
    public void One_client_serves_the_size_query_and_the_download_over_one_login()
    {
        byte[] content = _scope.PutOnServer("/en/K1_D1_en.zip", 250_000);
        string local = Path.Combine(_scope.DataPath, "copy.zip");
        int counter = 0;

        using (var ftp = new FTP(_scope.Server.Address, DeliveryScope.USER, DeliveryScope.PASSWORD))
        {
            Assert.Equal(250_000, ftp.GetFileSize("/en/K1_D1_en.zip"));
            ftp.Download("/en/K1_D1_en.zip", local, ref counter);
            // The connection stays usable after a download: the transfer's final reply was read.
            Assert.Equal(250_000, ftp.GetFileSize("/en/K1_D1_en.zip"));
        }

        Assert.Equal(250_000, counter);
        Assert.Equal(content, File.ReadAllBytes(local));
        Assert.Empty(_scope.Errors);
    }

    [Fact]
    public void The_file_operations_work_on_the_server()
    {
        _ = _scope.Server;
        string local = Path.Combine(_scope.DataPath, "up.bin");
        byte[] content = new byte[450_000];
        new Random(5).NextBytes(content);
        File.WriteAllBytes(local, content);

        using var ftp = new FTP(_scope.Server.Address, DeliveryScope.USER, DeliveryScope.PASSWORD);
        ftp.CreateDirectory("/up");
        ftp.Upload("/up/a.bin", local);
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(_scope.ServerRoot, "up", "a.bin")));

        ftp.Rename("/up/a.bin", "b.bin");
        Assert.True(File.Exists(Path.Combine(_scope.ServerRoot, "up", "b.bin")));
        // One piece per line the server sent (this server lists "." and ".." too), then an empty one.
        string[] names = ftp.DirectoryListSimple("/up");
        Assert.Contains("b.bin", names.Select(Path.GetFileName));
        Assert.Equal("", names[^1]);
        string[] detailed = ftp.DirectoryListDetailed("/up");
        Assert.Contains(detailed, line => line.EndsWith(" b.bin", StringComparison.Ordinal));
        Assert.Equal("", detailed[^1]);
        Assert.Matches("^[0-9]{14}", ftp.GetFileCreatedDateTime("/up/b.bin"));

        ftp.Delete("/up/b.bin");
        Assert.False(File.Exists(Path.Combine(_scope.ServerRoot, "up", "b.bin")));
        Assert.DoesNotContain("b.bin", ftp.DirectoryListSimple("/up").Select(Path.GetFileName));
        Assert.Equal([""], ftp.DirectoryListSimple("/no-such-folder"));
        Assert.Equal("", ftp.GetFileCreatedDateTime("/up/missing.bin"));
    }

    [Theory]
    [InlineData("ftp://files.example.org///en/K1_en.zip", "files.example.org", 21, "/en/K1_en.zip")]
    [InlineData("ftp://127.0.0.1:2121///zh/K1_zh.zip", "127.0.0.1", 2121, "/zh/K1_zh.zip")]
    [InlineData("ftp://[::1]:2121/base//en/x.zip", "::1", 2121, "/base/en/x.zip")]
    public void Addresses_are_split_into_host_port_and_path(string inAddress, string inHost, int inPort, string inPath)
    {
        var (host, port, _, path) = FTP.ParseAddress(inAddress);
        Assert.Equal((inHost, inPort, inPath), (host, port, path));
    }

    [Theory]
    [InlineData("http://files.example.org/en/x.zip")]
    [InlineData("ftp://user:secret@files.example.org/en/x.zip")]
    [InlineData("///en/x.zip")]
    public void Addresses_that_are_not_plain_ftp_are_refused(string inAddress)
    {
        Assert.Throws<UriFormatException>(() => FTP.ParseAddress(inAddress));
    }
}
