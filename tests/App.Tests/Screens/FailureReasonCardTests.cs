/*
 * Checks that a failed card goes on giving its reason after the document list is refreshed and
 * after the app is started again. The scopes of a test are opened on one kept data folder, so a
 * second scope finds what the first left on disk. Failures come from a low disk figure, a transfer
 * cut short, an unreachable or refusing server, or a DeliveryFailure planted on the document.
 * Tests compare the card's message with the localized text, filled with the held and total sizes
 * where it takes them.
 */
using System.Globalization;
using System.Text;
using App;
using App.Tests.Delivery;
using Engine;

namespace App.Tests.Screens;

/// <summary>
/// A failed card keeps telling why: across refreshes of the catalogue, across a new start of the app
/// where a partial package on the device shows it, and for a file server that cannot be reached.
/// </summary>
[Collection("App statics")]
public sealed class FailureReasonCardTests : IDisposable
{
    /// <summary>
    /// Outlives the scopes opened on it, which is what lets a test play a second start on the same
    /// device. xUnit makes a new instance of the class for each test case, so cases do not share a
    /// folder.
    /// </summary>
    readonly KeptDataFolder _kept = new();

    public void Dispose() => _kept.Dispose();

    static string Text(string inName) => LocalizedTexts.Get(inName).GetLocalizedString();

    /// <summary>
    /// Builds the expected message for texts that take two sizes, held first and whole second;
    /// swapping them would still format but tell the wrong story.
    /// </summary>
    static string Held(string inText, long inBytes, long inTotal) => string.Format(CultureInfo.CurrentCulture, CompositeFormat.Parse(Text(inText)),
        Megabytes(inBytes), Megabytes(inTotal));

    /// <summary>
    /// Two decimals in the current culture: 20,000 bytes give 0.02, so small differences in bytes
    /// vanish in the text. Exact counts are therefore asserted separately.
    /// </summary>
    static string Megabytes(long inBytes) => MathJ.RoundToNDecimals((float)inBytes / Constants.MEGABYTE, 2).ToString(CultureInfo.CurrentCulture);

    /// <summary>
    /// Can be called more than once in a test. Callers dispose the earlier scope first, so two
    /// running apps never share the kept folder.
    /// </summary>
    ScreensScope Open(eLanguage inLanguage)
    {
        var scope = new ScreensScope(inDataPath: _kept.Path);
        if (inLanguage != eLanguage.en) LanguageData.SetLanguage(inLanguage, true);
        scope.Launch();
        scope.OpenKit("K1");
        return scope;
    }

    /// <summary>
    /// Steps frames until the refresh reports back through its callback, then one more, so that the
    /// cards can take up the new list before they are read.
    /// </summary>
    static void Refresh(ScreensScope inScope)
    {
        bool refreshed = false;
        inScope.Documents.RefreshDocuments(() => refreshed = true);
        inScope.StepUntil(() => refreshed, "the document list is refreshed");
        inScope.Step();
    }

    [Theory]
    [InlineData(eLanguage.en)]
    [InlineData(eLanguage.zh)]
    public void A_refused_download_keeps_its_reason_on_the_card_across_a_refresh(eLanguage inLanguage)
    {
        using ScreensScope scope = Open(inLanguage);
        DiskSpace.UseFigureForTests(_ => 7_400_000);
        scope.Download("K1_D3");
        string reason = scope.Card("K1_D3").failureMessage!.Content;
        Assert.StartsWith(inLanguage == eLanguage.en ? "Not enough space" : "存储空间不足", reason, StringComparison.Ordinal);

        Refresh(scope);

        // The card is looked up again, not held over from before the refresh, so the assertions
        // look at what the screen shows now.
        DocumentInfoDisplay card = scope.Card("K1_D3");
        Assert.True(ScreensScope.Shown(card.corruptedOverlay));
        Assert.Equal(reason, card.failureMessage!.Content);
    }

    /// <summary>
    /// Runs in two stages on one data folder: the first scope leaves a partial package behind, and
    /// the second has only the disk to learn of it from. The two sizes are declared outside both so
    /// they can be compared across the restart.
    /// </summary>
    [Theory]
    [InlineData(eLanguage.en)]
    [InlineData(eLanguage.zh)]
    public void A_download_cut_off_tells_what_is_held_across_a_refresh_and_a_new_start_and_Try_again_finishes_it(eLanguage inLanguage)
    {
        long held, total;
        using (ScreensScope first = Open(inLanguage))
        {
            // The limit is set on the first scope's server before the download starts. The partial
            // package may hold up to and including 20,000 bytes, and the document must be larger
            // for the cut to happen at all.
            first.Demo!.FtpServer.CutOffAfterBytes = 20_000;
            first.Download("K1_D3");
            DocumentInfo document = first.Card("K1_D3").documentInfo!;
            held = document.PartialDownload.HeldBytes;
            total = document.PartialDownload.RecordedSize();
            Assert.InRange(held, 1, 20_000);
            Assert.True(total > held);
            // Bytes kept from a cut transfer make the document Corrupted, unlike a failure that
            // leaves no package, where it stays NotDownloaded.
            Assert.Equal(DocumentState.Corrupted, document.GetCurrentState());
            // The server cut the transfer: the card says so, with what is kept of the whole.
            Assert.Equal(total, document.LastDeliveryFailure!.TotalBytes);
            Assert.Equal(Held(ScreenTextNames.DOWNLOAD_CUT, held, total), first.Card("K1_D3").failureMessage!.Content);

            Refresh(first);
            Assert.Equal(Held(ScreenTextNames.DOWNLOAD_CUT, held, total), first.Card("K1_D3").failureMessage!.Content);
        }

        // The app started again on the same device: the partial package on disk tells it.
        using ScreensScope again = Open(inLanguage);
        DocumentInfoDisplay card = again.Card("K1_D3");
        Assert.True(ScreensScope.Shown(card.corruptedOverlay) && ScreensScope.Shown(card.RetryButton));
        // The text is now DOWNLOAD_HELD, not DOWNLOAD_CUT: both sizes are recovered after the
        // restart, but the message no longer says that the server cut the transfer.
        Assert.Equal(Held(ScreenTextNames.DOWNLOAD_HELD, held, total), card.failureMessage!.Content);
        // The whole is told beside what is held ("0.02 of 0.1 MB is kept").
        Assert.Contains(Megabytes(held) + (inLanguage == eLanguage.en ? " of " + Megabytes(total) + " MB is kept" : " MB（共 " + Megabytes(total) + " MB）"),
            card.failureMessage.Content, StringComparison.Ordinal);

        card.RetryButton!.Press();
        again.StepUntil(() => !again.Documents.DocumentBusy(), "the continued download has ended");

        Assert.Equal(DocumentState.Downloaded, card.documentInfo!.GetCurrentState());
        Assert.False(card.documentInfo.PartialDownload.Exists);
        // One file for each page shows that the joined package unpacked whole, with no page
        // missing and no stray file among them.
        Assert.Equal(card.documentInfo.NumberOfPages, Directory.GetFiles(card.documentInfo.LocalDirectory_DocumentAssets).Length);
    }

    [Theory]
    [InlineData(eLanguage.en)]
    [InlineData(eLanguage.zh)]
    public void A_server_that_cannot_be_reached_gives_the_card_its_reason_and_the_log_one_line(eLanguage inLanguage)
    {
        using ScreensScope scope = Open(inLanguage);
        DeploymentSettings given = DeploymentSettings.Current;
        // Done after Open, so the catalogue is loaded and only the delivery that follows meets the
        // address where no server listens.
        DeploymentSettings.Use(new DeploymentSettings(given.Database,
            new FtpSettings { Address = DeliveryScope.AddressWithNoServer().TrimEnd('/'), User = "u", Password = new Secret("p"), IsGiven = true }));
        // Errors logged while opening are counted first and skipped below, so Assert.Single fails
        // if the download adds no error line or more than one.
        int errorsBefore = scope.Lines(LogLevel.Error).Count;

        scope.Download("K1_D3");

        DocumentInfoDisplay card = scope.Card("K1_D3");
        Assert.True(ScreensScope.Shown(card.corruptedOverlay) && ScreensScope.Shown(card.RetryButton));
        Assert.Equal(Text(ScreenTextNames.FAILED_UNREACHABLE), card.failureMessage!.Content);
        string line = Assert.Single(scope.Lines(LogLevel.Error).Skip(errorsBefore));
        Assert.Contains("could not be reached: the connection was refused", line, StringComparison.Ordinal);
        // No package arrives when the connection is refused, so a line about a missing file would
        // mean that a later step had gone on to open it.
        Assert.DoesNotContain(scope.Log.Lines, l => l.Text.Contains("Could not find file", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(eLanguage.en, true)]
    [InlineData(eLanguage.zh, true)]
    [InlineData(eLanguage.en, false)]
    [InlineData(eLanguage.zh, false)]
    public void A_refused_login_and_a_package_the_server_lacks_give_the_card_their_reasons(eLanguage inLanguage, bool inLoginRefused)
    {
        using ScreensScope scope = Open(inLanguage);
        // The two switches are opposites, so each case has one cause: either the login is refused,
        // or it succeeds and the package is missing. The empty package is never meant to arrive.
        using var server = new MisbehavingFtpServer([]) { RefuseLogin = inLoginRefused, Missing = !inLoginRefused };
        DeploymentSettings given = DeploymentSettings.Current;
        DeploymentSettings.Use(new DeploymentSettings(given.Database,
            new FtpSettings { Address = server.Address, User = "u", Password = new Secret("p"), IsGiven = true }));

        scope.Download("K1_D3");

        DocumentInfoDisplay card = scope.Card("K1_D3");
        Assert.True(ScreensScope.Shown(card.corruptedOverlay) && ScreensScope.Shown(card.RetryButton));
        Assert.Equal(Text(inLoginRefused ? ScreenTextNames.FAILED_LOGIN_REFUSED : ScreenTextNames.FAILED_NOT_ON_SERVER), card.failureMessage!.Content);
    }

    [Theory]
    [InlineData(DeliveryProblem.UnsupportedCompression, "BZip2", 0, "The package is compressed with BZip2, which the app cannot unpack.", "资料包使用 BZip2 压缩")]
    [InlineData(DeliveryProblem.Encrypted, "", 0, "The package is locked with a password and cannot be unpacked.", "密码保护")]
    [InlineData(DeliveryProblem.SplitArchive, "", 0, "The package is one part of a split archive and cannot be unpacked on its own.", "分卷")]
    [InlineData(DeliveryProblem.NotAZip, "7z", 0, "The package is not a zip archive (7z) and cannot be unpacked.", "（7z）")]
    [InlineData(DeliveryProblem.MissingPage, "", 2, "The package cannot be opened: page 2 is missing from it.", "缺少第 2 页")]
    public void A_package_that_cannot_be_unpacked_names_its_cause_on_the_card_in_both_languages(DeliveryProblem inProblem, string inDetail, int inPage, string inEnglish, string inChinese)
    {
        // Each scope is disposed at the end of its round, before the next opens. The folder is
        // shared, so the second round starts with the three-byte package of the first already on
        // disk.
        foreach (eLanguage language in new[] { eLanguage.en, eLanguage.zh })
        {
            using ScreensScope scope = Open(language);
            DocumentInfoDisplay card = scope.Card("K1_D3");
            // Puts a package on disk without unpacking it. The cause on the card then comes from
            // the failure planted next, with its detail or page number filled into the text.
            File.WriteAllBytes(card.documentInfo!.LocalDirectory_Zip, [1, 2, 3]);
            card.documentInfo.LastDeliveryFailure = new DeliveryFailure(inProblem, Detail: inDetail, Page: inPage);

            card.UpdateLayout();

            Assert.True(ScreensScope.Shown(card.corruptedOverlay) && ScreensScope.Shown(card.RetryButton));
            // English is compared whole, Chinese only by the fragment that names the cause.
            if (language == eLanguage.en) Assert.Equal(inEnglish, card.failureMessage!.Content);
            else Assert.Contains(inChinese, card.failureMessage!.Content, StringComparison.Ordinal);
        }
    }
}
