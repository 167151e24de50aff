/*
 * Drives the FTP download from start to completion callback against a server whose behaviour each
 * test chooses, and checks the file, the document's state, the recorded failure and the log. Start
 * launches a download and returns a Run that is filled in while the scope steps it; Download also
 * steps until the callback has come. The constructor puts the server and a short stall deadline
 * into the static deployment settings, and tests that need other limits replace those settings
 * before they start.
 */
using System.Diagnostics;
using System.Globalization;
using App;
using Engine;

namespace App.Tests.Delivery;

/// <summary>
/// Downloads against servers that misbehave (trickling, silent after the greeting, claiming a huge
/// size) and against a disk without room: each fails within its deadline or before any byte is
/// fetched, leaves no partial file where it must not, and tells the reason on the document.
/// </summary>
[Collection("App statics")]
public sealed class DownloadLimitsTests : IDisposable
{
    /// <summary>
    /// The time limits asserted for a stuck download scale from this: from 1.5 * 0.9 = 1.35 seconds
    /// to 1.5 * 2 + 3 = 6 seconds.
    /// </summary>
    const double STALL_SECONDS = 1.5;

    readonly DeliveryScope _scope = new();
    readonly byte[] _content = new byte[200_000];
    readonly MisbehavingFtpServer _server;

    public DownloadLimitsTests()
    {
        // The fixed seed gives the same bytes on each run. Random content also lets a comparison
        // notice lost or shifted bytes, which a run of zeros would hide.
        new Random(11).NextBytes(_content);
        _server = new MisbehavingFtpServer(_content);
        _scope.UseFtp(_server.Address, DeliveryScope.USER, DeliveryScope.PASSWORD,
            inDelivery: new DeliverySettings { StallSeconds = STALL_SECONDS, FreeSpaceMarginBytes = 1_000_000 });
    }

    public void Dispose()
    {
        _server.Dispose();
        _scope.Dispose();
    }

    static DocumentInfo Doc() => new() { ID = "K1_D1", NumberOfPages = 1 };

    /// <summary>
    /// What one download reports. The counters change while it runs, whereas Took stays zero until
    /// the completion callback sets it.
    /// </summary>
    sealed class Run : IDisposable
    {
        public readonly Ref<int> Downloaded = new();
        public readonly Ref<int> Total = new();
        public readonly CancellationTokenSource Cancel = new();
        public int Completions;
        public TimeSpan Took;

        public void Dispose() => Cancel.Dispose();
    }

    /// <summary>
    /// Returns without waiting for the end, so a test can act in mid-transfer. The work moves on
    /// when the scope is stepped.
    /// </summary>
    Run Start(DocumentInfo inDocument)
    {
        var run = new Run();
        var clock = Stopwatch.StartNew();
        _scope.Start(FTPConnectionHandler.DownloadZipFromFTPAsync(inDocument, () =>
        {
            run.Completions++;
            run.Took = clock.Elapsed;
        }, run.Downloaded, run.Total, null, run.Cancel.Token));
        return run;
    }

    Run Download(DocumentInfo inDocument)
    {
        Run run = Start(inDocument);
        _scope.StepUntil(() => run.Completions > 0);
        return run;
    }

    [Theory]
    [InlineData(MisbehavingFtpServer.Behaviour.Trickle)]
    [InlineData(MisbehavingFtpServer.Behaviour.StallAfterGreeting)]
    public void A_server_without_progress_fails_within_its_deadline_and_the_retry_works(MisbehavingFtpServer.Behaviour inBehaviour)
    {
        // The mode is changed on the same server later and the same document is used again, so the
        // retry has to cope with whatever the failed attempt left behind.
        _server.Mode = inBehaviour;
        DocumentInfo document = Doc();

        Run stuck = Download(document);

        // A deadline (and for the silent server, the connection's one wait) plus a margin for a busy machine.
        Assert.InRange(stuck.Took.TotalSeconds, STALL_SECONDS * 0.9, STALL_SECONDS * 2 + 3);
        Assert.Equal(DeliveryProblem.Stalled, document.LastDeliveryFailure?.Problem);
        Assert.Contains(_scope.Errors, e => e.Contains("no progress", StringComparison.Ordinal) || e.Contains("stopped answering", StringComparison.Ordinal));
        if (inBehaviour == MisbehavingFtpServer.Behaviour.Trickle)
        {
            // Like a cut transfer: the few bytes received stay as a partial package, which marks the document damaged.
            Assert.InRange(document.PartialDownload.HeldBytes, 1, FTP.MIN_PROGRESS_BYTES);
            Assert.Equal(DocumentState.Corrupted, document.GetCurrentState());
        }
        else
        {
            // This server goes silent after its greeting, before a file could be requested, so
            // there is no partial package here.
            Assert.False(File.Exists(document.LocalDirectory_Zip));
            Assert.Equal(0, _server.Retrievals);
        }

        _server.Mode = MisbehavingFtpServer.Behaviour.Sound;
        Run retry = Download(document);

        Assert.Equal(_content, File.ReadAllBytes(document.LocalDirectory_Zip));
        // The count is the whole 200,000 bytes, also after the trickle case has left some of them
        // on disk.
        Assert.Equal(_content.Length, retry.Downloaded.value);
        Assert.Null(document.LastDeliveryFailure);
    }

    [Fact]
    public void A_slow_server_that_keeps_making_progress_is_not_cut_off()
    {
        // 1,000 bytes a quarter second is slow, but brings more than the minimum within every deadline.
        var slow = new byte[6_000];
        // 6,000 bytes in parts of 1,000 make six parts with five pauses of 250 ms, about 1.25
        // seconds. That is longer than the one-second deadline set below, so the test would fail
        // if the deadline covered the whole transfer instead of the time without progress.
        new Random(3).NextBytes(slow);
        using var server = new MisbehavingFtpServer(slow)
        {
            Mode = MisbehavingFtpServer.Behaviour.Trickle,
            TrickleBytes = 1_000,
            TrickleInterval = TimeSpan.FromMilliseconds(250),
        };
        // Replaces the settings made in the constructor, so the download goes to this server and
        // not to the shared one.
        _scope.UseFtp(server.Address, DeliveryScope.USER, DeliveryScope.PASSWORD, inDelivery: new DeliverySettings { StallSeconds = 1, FreeSpaceMarginBytes = 1 });
        DocumentInfo document = Doc();

        Run run = Download(document);

        Assert.True(run.Took.TotalSeconds > 1.2, "the transfer outlasted one deadline");
        Assert.Equal(slow, File.ReadAllBytes(document.LocalDirectory_Zip));
        Assert.Null(document.LastDeliveryFailure);
    }

    [Fact]
    public void A_cancelled_download_stops_at_once_and_keeps_what_it_received_for_the_next_attempt()
    {
        _server.Mode = MisbehavingFtpServer.Behaviour.Trickle;
        _server.TrickleInterval = TimeSpan.FromMilliseconds(5);
        // The 30-second deadline is far above the 10 seconds allowed below, so a quick end can
        // only come from the cancellation.
        _scope.UseDelivery(new DeliverySettings { StallSeconds = 30, FreeSpaceMarginBytes = 1 });
        DocumentInfo document = Doc();
        Run run = Start(document);
        // Waits until some bytes have arrived, so that the cancellation falls in the middle of the
        // transfer.
        _scope.StepUntil(() => run.Downloaded.value > 10);
        Assert.True(document.PartialDownload.Exists);

        var clock = Stopwatch.StartNew();
        run.Cancel.Cancel();
        _scope.StepUntil(() => run.Completions > 0);

        Assert.True(clock.Elapsed.TotalSeconds < 10, "the transfer stopped at once, not at its deadline");
        Assert.False(File.Exists(document.LocalDirectory_Zip));
        long held = document.PartialDownload.HeldBytes;
        // At least one byte and at most 199,999: something was kept, but not the full package.
        Assert.InRange(held, 1, _content.Length - 1);
        // The kept bytes must be an exact beginning of the package, or a later attempt could not
        // carry on from them.
        Assert.Equal(_content.AsSpan(0, (int)held).ToArray(), File.ReadAllBytes(document.PartialDownload.DataPath));
        Assert.Equal(DocumentState.Corrupted, document.GetCurrentState());
        Assert.Equal(DeliveryProblem.Cancelled, document.LastDeliveryFailure?.Problem);
        Assert.Contains(_scope.Log.TextsOf(LogLevel.Info), l => l.Contains(held + " bytes are kept", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2_147_483_648L)]
    [InlineData(5_000_000_000L)]
    public void A_package_of_2_31_bytes_or_more_is_refused_before_any_byte_is_fetched(long inSize)
    {
        // The smaller size, 2,147,483,648, is int.MaxValue + 1, the first that the int progress
        // counters cannot hold.
        _server.ReportedSize = inSize;
        DocumentInfo document = Doc();

        Run run = Download(document);

        Assert.Equal(0, _server.Retrievals);
        Assert.False(File.Exists(document.LocalDirectory_Zip));
        // The total stays 0 because such a size does not fit the counter. In the refusal for lack
        // of space the total is set, as the size there is an ordinary one.
        Assert.Equal(0, run.Total.value);
        Assert.Equal(new DeliveryFailure(DeliveryProblem.TooLarge, 0, inSize), document.LastDeliveryFailure);
        Assert.Contains(_scope.Errors, e => e.Contains(inSize.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) && e.Contains("not downloaded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_package_larger_than_the_free_space_is_refused_before_any_byte_is_fetched()
    {
        // The 200,000-byte package alone would fit into this figure; it is the margin to be kept
        // free that makes the download fail.
        DiskSpace.UseFigureForTests(_ => 900_000);
        DocumentInfo document = Doc();

        Run run = Download(document);

        Assert.Equal(0, _server.Retrievals);
        Assert.False(File.Exists(document.LocalDirectory_Zip));
        Assert.Equal(_content.Length, run.Total.value);
        // 200,000 bytes of package and 1,000,000 kept free do not fit in 900,000.
        Assert.Equal(new DeliveryFailure(DeliveryProblem.NotEnoughSpace, 900_000, 1_200_000), document.LastDeliveryFailure);
        Assert.Contains(_scope.Log.TextsOf(LogLevel.Warning), w => w.StartsWith("Not enough space to download", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disk_that_fills_up_during_a_download_loses_only_the_partial_file()
    {
        // A real full disk: on a small file system where the machine allows mounting one, else the
        // device that answers every write with "no space left"; the package comes from the loopback FTP server.
        _scope.PutOnServer("/en/K1_D1_en.zip", 200_000);
        // Asking for Server starts it and points the settings at it. This call then sets them
        // again with a margin of one byte, so that the margin plays no part.
        _scope.UseFtp(_scope.Server.Address, DeliveryScope.USER, DeliveryScope.PASSWORD, inDelivery: new DeliverySettings { FreeSpaceMarginBytes = 1 });
        DocumentInfo document = Doc();
        File.WriteAllText(Path.Combine(_scope.DataPath, "earlier.txt"), "kept");
        using SmallDisk? disk = SmallDisk.TryMount(_scope.DataPath, 128 * 1024);
        // A disk mounted over the data folder hides the file written before, so it is written
        // again on the new disk. At 128 KiB, or 131,072 bytes, that disk cannot take the
        // 200,000-byte package.
        if (disk != null)
            File.WriteAllText(Path.Combine(_scope.DataPath, "earlier.txt"), "kept");
        else
            File.CreateSymbolicLink(document.LocalDirectory_Zip, "/dev/full");
        // The check made before the download sees plenty of room, so the failure comes from a
        // write.
        DiskSpace.UseFigureForTests(_ => long.MaxValue / 2);

        Download(document);

        Assert.False(File.Exists(document.LocalDirectory_Zip));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_scope.DataPath, "earlier.txt")));
        Assert.Equal(DeliveryProblem.DiskFull, document.LastDeliveryFailure?.Problem);
        Assert.Contains(_scope.Errors, e => e.Contains("ran out of disk space", StringComparison.Ordinal) && e.Contains("partial file is removed", StringComparison.Ordinal));
        // With the partial file gone the document counts as not downloaded, unlike a stalled or
        // cancelled transfer, whose kept bytes mark it Corrupted.
        Assert.Equal(DocumentState.NotDownloaded, document.GetCurrentState());
    }
}
