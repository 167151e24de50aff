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
    private static string Text(string inName) => LocalizedTexts.Get(inName).GetLocalizedString();

    private static ScreensScope Open(eLanguage inLanguage = eLanguage.en, Action<ScreensScope>? inBeforeBuild = null)
    {
        var scope = new ScreensScope(inBeforeBuild: inBeforeBuild);
        if (inLanguage != eLanguage.en) LanguageData.SetLanguage(inLanguage, true);
        scope.Launch();
        scope.OpenKit("K1");
        return scope;
    }

    [Fact]
    public void Cancel_on_a_downloading_card_stops_the_transfer_removes_the_partial_file_and_offers_Download_again()
    {
        using ScreensScope scope = Open();
        var content = new byte[100_000];
        using var server = new MisbehavingFtpServer(content) { Mode = MisbehavingFtpServer.Behaviour.Trickle, TrickleBytes = 100, TrickleInterval = TimeSpan.FromMilliseconds(20) };
        DeploymentSettings given = DeploymentSettings.Current;
        DeploymentSettings.Use(new DeploymentSettings(given.Database,
            new FtpSettings { Address = server.Address.TrimEnd('/'), User = "u", Password = new Secret("p"), IsGiven = true }));
        DocumentInfoDisplay card = scope.Card("K1_D3");
        DocumentInfo document = card.documentInfo!;

        card.DownloadButton!.Press();
        Assert.True(ScreensScope.Shown(card.CancelButton));
        scope.StepUntil(() => File.Exists(document.LocalDirectory_Zip) && new FileInfo(document.LocalDirectory_Zip).Length > 0, "bytes have arrived");
        card.CancelButton!.Press();
        scope.StepUntil(() => !scope.Documents.DocumentBusy(), "the cancelled download has ended");

        Assert.False(File.Exists(document.LocalDirectory_Zip));
        Assert.Equal(DocumentState.NotDownloaded, document.GetCurrentState());
        Assert.True(ScreensScope.Shown(card.DownloadButton));
        Assert.False(ScreensScope.Shown(card.corruptedOverlay));
        Assert.False(ScreensScope.Shown(card.progressOverlay));
        Assert.True(scope.BackButtonShown);
    }

    [Theory]
    [InlineData(eLanguage.en)]
    [InlineData(eLanguage.zh)]
    public void A_package_the_disk_has_no_room_for_is_refused_with_the_free_and_needed_megabytes(eLanguage inLanguage)
    {
        using ScreensScope scope = Open(inLanguage);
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
        string expected = string.Format(Text(LocalizedTextNames.FailedNotEnoughSpace), 7, DiskSpace.Megabytes(failure.NeededBytes));
        Assert.Equal(expected, card.failureMessage!.Content);
        Assert.Contains(inLanguage == eLanguage.en ? "Not enough space: 7 MB free" : "存储空间不足：可用 7 MB", card.failureMessage.Content);

        // With room again, Try again downloads it.
        DiskSpace.UseFigureForTests(null);
        card.RetryButton!.Press();
        scope.StepUntil(() => !scope.Documents.DocumentBusy(), "the retried download has ended");
        Assert.Equal(DocumentState.Downloaded, document.GetCurrentState());
        Assert.False(ScreensScope.Shown(card.corruptedOverlay));
    }

    [Fact]
    public void Delete_on_a_damaged_card_frees_every_file_of_the_document()
    {
        using ScreensScope scope = Open(inBeforeBuild: s =>
        {
            File.WriteAllBytes(s.DataPath + "/K1_D1_en.zip", new byte[3_000_000]);
            Directory.CreateDirectory(s.DataPath + "/K1_D1_en");
            File.WriteAllBytes(s.DataPath + "/K1_D1_en/Document_Page_01.png", new byte[10]);
            string staging = ZipExtractor.StagingFolder(s.DataPath + "/K1_D1_en");
            Directory.CreateDirectory(staging);
            File.WriteAllBytes(staging + "/Document_Page_02.png", new byte[10]);
        });
        DocumentInfoDisplay card = scope.Card("K1_D1");
        DocumentInfo document = card.documentInfo!;
        Assert.True(ScreensScope.Shown(card.corruptedOverlay));
        Assert.Equal(Text(LocalizedTextNames.DamagedDownload), card.failureMessage!.Content);

        card.DamagedDeleteButton!.Press();
        Assert.True(PopupManager.IsActive);
        Assert.Contains("3MB", scope.Popup._description!.Content);
        scope.Popup._buttonConfirm!.Press();
        scope.StepSeconds(1f);

        Assert.False(File.Exists(document.LocalDirectory_Zip));
        Assert.False(Directory.Exists(document.LocalDirectory_DocumentAssets));
        Assert.False(Directory.Exists(ZipExtractor.StagingFolder(document.LocalDirectory_DocumentAssets)));
        Assert.Equal(DocumentState.NotDownloaded, document.GetCurrentState());
        Assert.True(ScreensScope.Shown(card.DownloadButton));
        Assert.False(ScreensScope.Shown(card.corruptedOverlay));
    }

    [Theory]
    [InlineData(DeliveryProblem.Stalled, LocalizedTextNames.FailedStalled)]
    [InlineData(DeliveryProblem.DiskFull, LocalizedTextNames.FailedDiskFull)]
    [InlineData(DeliveryProblem.TooLarge, LocalizedTextNames.FailedTooLarge)]
    public void A_download_that_failed_without_leaving_a_package_tells_why_and_offers_Try_again_and_Delete(DeliveryProblem inProblem, string inText)
    {
        using ScreensScope scope = Open();
        DocumentInfoDisplay card = scope.Card("K1_D3");
        card.documentInfo!.LastDeliveryFailure = new DeliveryFailure(inProblem);

        card.UpdateLayout();

        Assert.Equal(DocumentState.NotDownloaded, card.documentInfo.GetCurrentState());
        Assert.True(ScreensScope.Shown(card.corruptedOverlay));
        Assert.False(ScreensScope.Shown(card.DownloadButton));
        Assert.True(ScreensScope.Shown(card.RetryButton) && ScreensScope.Shown(card.DamagedDeleteButton));
        Assert.Equal(Text(inText), card.failureMessage!.Content);
        Assert.NotEqual("", card.failureMessage.Content);

        // Delete of a copy with no files left forgets the failure: the card offers Download.
        card.DamagedDeleteButton!.Press();
        scope.Popup._buttonConfirm!.Press();
        scope.StepSeconds(1f);
        Assert.Null(card.documentInfo.LastDeliveryFailure);
        Assert.True(ScreensScope.Shown(card.DownloadButton));
    }
}
