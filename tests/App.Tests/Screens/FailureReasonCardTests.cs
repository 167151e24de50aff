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
    readonly KeptDataFolder _kept = new();

    public void Dispose() => _kept.Dispose();

    static string Text(string inName) => LocalizedTexts.Get(inName).GetLocalizedString();

    static string Held(string inText, long inBytes, long inTotal) => string.Format(CultureInfo.CurrentCulture, CompositeFormat.Parse(Text(inText)),
        Megabytes(inBytes), Megabytes(inTotal));

    static string Megabytes(long inBytes) => MathJ.RoundToNDecimals((float)inBytes / Constants.MEGABYTE, 2).ToString(CultureInfo.CurrentCulture);

    ScreensScope Open(eLanguage inLanguage)
    {
        var scope = new ScreensScope(inDataPath: _kept.Path);
        if (inLanguage != eLanguage.en) LanguageData.SetLanguage(inLanguage, true);
        scope.Launch();
        scope.OpenKit("K1");
        return scope;
    }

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

        DocumentInfoDisplay card = scope.Card("K1_D3");
        Assert.True(ScreensScope.Shown(card.corruptedOverlay));
        Assert.Equal(reason, card.failureMessage!.Content);
    }

    [Theory]
    [InlineData(eLanguage.en)]
    [InlineData(eLanguage.zh)]
    public void A_download_cut_off_tells_what_is_held_across_a_refresh_and_a_new_start_and_Try_again_finishes_it(eLanguage inLanguage)
    {
        long held, total;
        using (ScreensScope first = Open(inLanguage))
        {
            first.Demo!.FtpServer.CutOffAfterBytes = 20_000;
            first.Download("K1_D3");
            DocumentInfo document = first.Card("K1_D3").documentInfo!;
            held = document.PartialDownload.HeldBytes;
            total = document.PartialDownload.RecordedSize();
            Assert.InRange(held, 1, 20_000);
            Assert.True(total > held);
            Assert.Equal(DocumentState.Corrupted, document.GetCurrentState());
            Assert.Equal(Held(ScreenTextNames.DOWNLOAD_HELD, held, total), first.Card("K1_D3").failureMessage!.Content);

            Refresh(first);
            Assert.Equal(Held(ScreenTextNames.DOWNLOAD_HELD, held, total), first.Card("K1_D3").failureMessage!.Content);
        }

        // The app started again on the same device: the partial package on disk tells it.
        using ScreensScope again = Open(inLanguage);
        DocumentInfoDisplay card = again.Card("K1_D3");
        Assert.True(ScreensScope.Shown(card.corruptedOverlay) && ScreensScope.Shown(card.RetryButton));
        Assert.Equal(Held(ScreenTextNames.DOWNLOAD_HELD, held, total), card.failureMessage!.Content);
        // The whole is told beside what is held ("0.02 of 0.1 MB is kept").
        Assert.Contains(Megabytes(held) + (inLanguage == eLanguage.en ? " of " + Megabytes(total) + " MB is kept" : " MB（共 " + Megabytes(total) + " MB）"),
            card.failureMessage.Content, StringComparison.Ordinal);

        card.RetryButton!.Press();
        again.StepUntil(() => !again.Documents.DocumentBusy(), "the continued download has ended");

        Assert.Equal(DocumentState.Downloaded, card.documentInfo!.GetCurrentState());
        Assert.False(card.documentInfo.PartialDownload.Exists);
        Assert.Equal(card.documentInfo.NumberOfPages, Directory.GetFiles(card.documentInfo.LocalDirectory_DocumentAssets).Length);
    }

    [Theory]
    [InlineData(eLanguage.en)]
    [InlineData(eLanguage.zh)]
    public void A_server_that_cannot_be_reached_gives_the_card_its_reason_and_the_log_one_line(eLanguage inLanguage)
    {
        using ScreensScope scope = Open(inLanguage);
        DeploymentSettings given = DeploymentSettings.Current;
        DeploymentSettings.Use(new DeploymentSettings(given.Database,
            new FtpSettings { Address = DeliveryScope.AddressWithNoServer().TrimEnd('/'), User = "u", Password = new Secret("p"), IsGiven = true }));
        int errorsBefore = scope.Lines(LogLevel.Error).Count;

        scope.Download("K1_D3");

        DocumentInfoDisplay card = scope.Card("K1_D3");
        Assert.True(ScreensScope.Shown(card.corruptedOverlay) && ScreensScope.Shown(card.RetryButton));
        Assert.Equal(Text(ScreenTextNames.FAILED_UNREACHABLE), card.failureMessage!.Content);
        string line = Assert.Single(scope.Lines(LogLevel.Error).Skip(errorsBefore));
        Assert.Contains("could not be reached: the connection was refused", line, StringComparison.Ordinal);
        Assert.DoesNotContain(scope.Log.Lines, l => l.Text.Contains("Could not find file", StringComparison.Ordinal));
    }
}
