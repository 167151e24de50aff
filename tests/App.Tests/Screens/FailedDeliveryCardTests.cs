/*
 * Drives the document card of an App screen through failed and cancelled downloads. Open builds a
 * ScreensScope, launches it and opens kit K1; a test then provokes a failure through a slow
 * server, a false disk figure, files laid out beforehand or a planted DeliveryFailure. It checks
 * the document's state and files, then what the card shows and says, and presses Try again or
 * Delete to leave the failure. DeploymentSettings and DiskSpace are replaced through static calls,
 * so the class sits in the "App statics" collection, whose tests xUnit does not run in parallel.
 */
using System.Globalization;
using System.Text;
using App;
using App.Tests.Delivery;
using Engine;

namespace App.Tests.Screens;

/// <summary>
/// The card of a download that cannot finish: cancelled while it runs, refused for want of space,
/// stalled or damaged; it tells why, in the current language, and offers Try again and Delete.
/// </summary>
[Collection("App statics")]
public sealed class FailedDeliveryCardTests
{
    static string Text(string inName) => LocalizedTexts.Get(inName).GetLocalizedString();

    /// <summary>
    /// Puts the steps in the order the tests rely on: inBeforeBuild is handed to the constructor so
    /// files can be laid down first, the language changes before Launch, and kit K1 is opened last
    /// so that its cards can be looked up.
    /// </summary>
    static ScreensScope Open(eLanguage inLanguage = eLanguage.en, Action<ScreensScope>? inBeforeBuild = null)
    {
        var scope = new ScreensScope(inBeforeBuild: inBeforeBuild);
        if (inLanguage != eLanguage.en) LanguageData.SetLanguage(inLanguage, true);
        scope.Launch();
        scope.OpenKit("K1");
        return scope;
    }

    /// <summary>
    /// Uses the same document object throughout, so the bytes held after the cancel can be compared
    /// with the offset the second transfer starts from.
    /// </summary>
    [Fact]
    public void Cancel_on_a_downloading_card_stops_the_transfer_keeps_what_arrived_and_Try_again_goes_on_from_there()
    {
        using ScreensScope scope = Open();
        byte[] package = File.ReadAllBytes(Path.Combine(scope.Demo!.FtpServer.RootFolder, "en", "K1_D3_en.zip"));
        // At 100 bytes every 20 ms the package comes at no more than about 5,000 bytes a second,
        // which leaves frames in which to press Cancel while the transfer is still under way.
        using var server = new MisbehavingFtpServer(package) { Mode = MisbehavingFtpServer.Behaviour.Trickle, TrickleBytes = 100, TrickleInterval = TimeSpan.FromMilliseconds(20) };
        DeploymentSettings given = DeploymentSettings.Current;
        // The settings are swapped after Open, so the catalogue is already loaded and the kit
        // open; the download pressed below then goes to the slow server. The database part is
        // carried over unchanged.
        DeploymentSettings.Use(new DeploymentSettings(given.Database,
            new FtpSettings { Address = server.Address.TrimEnd('/'), User = "u", Password = new Secret("p"), IsGiven = true }));
        DocumentInfoDisplay card = scope.Card("K1_D3");
        DocumentInfo document = card.documentInfo!;

        card.DownloadButton!.Press();
        Assert.True(ScreensScope.Shown(card.CancelButton));
        // Cancelling before a byte has arrived would leave nothing to continue from, and the range
        // check on the held bytes would fail.
        scope.StepUntil(() => document.PartialDownload.HeldBytes > 0, "bytes have arrived");
        card.CancelButton!.Press();
        // Cancel takes effect over later frames, so the files and the card are read once no
        // document is busy.
        scope.StepUntil(() => !scope.Documents.DocumentBusy(), "the cancelled download has ended");

        long held = document.PartialDownload.HeldBytes;
        Assert.False(File.Exists(document.LocalDirectory_Zip));
        // Both ends are inclusive: at least one byte was kept and at least one is still missing,
        // so this is a true partial package.
        Assert.InRange(held, 1, package.Length - 1);
        Assert.False(ScreensScope.Shown(card.progressOverlay));
        Assert.True(ScreensScope.Shown(card.corruptedOverlay) && ScreensScope.Shown(card.RetryButton) && ScreensScope.Shown(card.DamagedDeleteButton));
        // The text takes two figures, held and whole, each divided by MEGABYTE, rounded to two
        // decimals and written in the current culture, the way the card must have built them.
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, CompositeFormat.Parse(Text(ScreenTextNames.DOWNLOAD_CANCELLED)),
            MathJ.RoundToNDecimals((float)held / Constants.MEGABYTE, 2).ToString(CultureInfo.CurrentCulture),
            MathJ.RoundToNDecimals((float)package.Length / Constants.MEGABYTE, 2).ToString(CultureInfo.CurrentCulture)), card.failureMessage!.Content);
        Assert.True(scope.BackButtonShown);

        // Try again continues from the bytes held and gives the whole document.
        server.Mode = MisbehavingFtpServer.Behaviour.Sound;
        card.RetryButton!.Press();
        scope.StepUntil(() => !scope.Documents.DocumentBusy(), "the continued download has ended");
        // The held count among the server's restarts shows that the second transfer resumed at
        // that byte; a download begun again from zero would also end as Downloaded.
        Assert.Contains(held, server.Restarts);
        Assert.Equal(DocumentState.Downloaded, document.GetCurrentState());
        Assert.False(document.PartialDownload.Exists);
        Assert.True(ScreensScope.Shown(card.ReadButton) && !ScreensScope.Shown(card.corruptedOverlay));
    }

    [Theory]
    [InlineData(eLanguage.en)]
    [InlineData(eLanguage.zh)]
    public void A_package_the_disk_has_no_room_for_is_refused_with_the_free_and_needed_megabytes(eLanguage inLanguage)
    {
        using ScreensScope scope = Open(inLanguage);
        // Replaces the free space reported for whatever path is asked about. The 7,400,000 bytes
        // become the 7 MB expected below, so the fraction is not shown.
        DiskSpace.UseFigureForTests(_ => 7_400_000);
        DocumentInfoDisplay card = scope.Card("K1_D3");
        DocumentInfo document = card.documentInfo!;

        scope.Download("K1_D3");

        DeliveryFailure failure = document.LastDeliveryFailure!;
        Assert.Equal(DeliveryProblem.NotEnoughSpace, failure.Problem);
        Assert.False(File.Exists(document.LocalDirectory_Zip));
        Assert.True(ScreensScope.Shown(card.corruptedOverlay));
        Assert.True(ScreensScope.Shown(card.RetryButton));
        Assert.True(ScreensScope.Shown(card.DamagedDeleteButton));
        string expected = string.Format(CultureInfo.CurrentCulture, CompositeFormat.Parse(Text(LocalizedTextNames.FAILED_NOT_ENOUGH_SPACE)), 7, DiskSpace.Megabytes(failure.NeededBytes));
        Assert.Equal(expected, card.failureMessage!.Content);
        // The expected text above comes from the same table as the card's, so a text in the wrong
        // language would still match; the literal words pin the language and the figure 7.
        Assert.Contains(inLanguage == eLanguage.en ? "Not enough space: 7 MB free" : "存储空间不足：可用 7 MB", card.failureMessage.Content);

        // With room again, Try again downloads it.
        DiskSpace.UseFigureForTests(null);
        card.RetryButton!.Press();
        scope.StepUntil(() => !scope.Documents.DocumentBusy(), "the retried download has ended");
        Assert.Equal(DocumentState.Downloaded, document.GetCurrentState());
        Assert.False(ScreensScope.Shown(card.corruptedOverlay));
    }

    /// <summary>
    /// Lays down three kinds of leftovers before the screens are built: a package, a page folder
    /// and a staging folder with another page. Delete has to clear all three, or the document would
    /// not count as NotDownloaded with its space freed.
    /// </summary>
    [Fact]
    public void Delete_on_a_damaged_card_frees_every_file_of_the_document()
    {
        using ScreensScope scope = Open(inBeforeBuild: s =>
        {
            File.WriteAllBytes(s.DataPath + "/K1_D1_en.zip", new byte[3_000_000]);
            Directory.CreateDirectory(s.DataPath + "/K1_D1_en");
            File.WriteAllBytes(s.DataPath + "/K1_D1_en/Document_Page_01.png", new byte[10]);
            // The staging path is asked of ZipExtractor for the same page folder, so the test
            // follows its naming rule instead of repeating it.
            string staging = ZipExtractor.StagingFolder(s.DataPath + "/K1_D1_en");
            Directory.CreateDirectory(staging);
            File.WriteAllBytes(staging + "/Document_Page_02.png", new byte[10]);
        });
        DocumentInfoDisplay card = scope.Card("K1_D1");
        DocumentInfo document = card.documentInfo!;
        Assert.True(ScreensScope.Shown(card.corruptedOverlay));
        // A package this run did not see fail: the download or unpacking did not finish.
        Assert.Equal(Text(ScreenTextNames.DOWNLOAD_UNFINISHED), card.failureMessage!.Content);

        // Pressing Delete only raises the question; the files go after the popup's confirm button
        // is pressed.
        card.DamagedDeleteButton!.Press();
        Assert.True(PopupManager.IsActive);
        // The package's 3,000,000 bytes and the two 10-byte pages come to 3,000,020, which the
        // popup gives as 3MB.
        Assert.Contains("3MB", scope.Popup._description!.Content);
        scope.Popup._buttonConfirm!.Press();
        // Gives the work started by the confirmation a second of frames to finish before the disk
        // is examined.
        scope.StepSeconds(1f);

        Assert.False(File.Exists(document.LocalDirectory_Zip));
        Assert.False(Directory.Exists(document.LocalDirectory_DocumentAssets));
        Assert.False(Directory.Exists(ZipExtractor.StagingFolder(document.LocalDirectory_DocumentAssets)));
        Assert.Equal(DocumentState.NotDownloaded, document.GetCurrentState());
        Assert.True(ScreensScope.Shown(card.DownloadButton));
        Assert.False(ScreensScope.Shown(card.corruptedOverlay));
    }

    [Theory]
    [InlineData(DeliveryProblem.Stalled, LocalizedTextNames.FAILED_STALLED)]
    [InlineData(DeliveryProblem.DiskFull, LocalizedTextNames.FAILED_DISK_FULL)]
    [InlineData(DeliveryProblem.TooLarge, LocalizedTextNames.FAILED_TOO_LARGE)]
    public void A_download_that_failed_without_leaving_a_package_tells_why_and_offers_Try_again_and_Delete(DeliveryProblem inProblem, string inText)
    {
        using ScreensScope scope = Open();
        DocumentInfoDisplay card = scope.Card("K1_D3");
        // The failure is planted without a transfer and nothing is on disk, so the state stays
        // NotDownloaded and the overlay can come only from LastDeliveryFailure. UpdateLayout makes
        // the card read it.
        card.documentInfo!.LastDeliveryFailure = new DeliveryFailure(inProblem);

        card.UpdateLayout();

        Assert.Equal(DocumentState.NotDownloaded, card.documentInfo.GetCurrentState());
        Assert.True(ScreensScope.Shown(card.corruptedOverlay));
        Assert.False(ScreensScope.Shown(card.DownloadButton));
        Assert.True(ScreensScope.Shown(card.RetryButton) && ScreensScope.Shown(card.DamagedDeleteButton));
        Assert.Equal(Text(inText), card.failureMessage!.Content);
        // The equality above would also hold if both texts were blank, so this demands a real
        // reason.
        Assert.NotEqual("", card.failureMessage.Content);

        // Delete of a copy with no files left forgets the failure: the card offers Download.
        card.DamagedDeleteButton!.Press();
        scope.Popup._buttonConfirm!.Press();
        scope.StepSeconds(1f);
        // With no file to remove, clearing this failure is what turns the card back from Try again
        // to Download.
        Assert.Null(card.documentInfo.LastDeliveryFailure);
        Assert.True(ScreensScope.Shown(card.DownloadButton));
    }
}
