/*
 * Puts a leftover package file for K1_D1 in the data folder before the screens are built, then
 * checks what the document's card shows and what its buttons do. One test follows the retry
 * through to a finished download; the other keeps the file as it is and varies only the failure
 * recorded on the document, to see which message the card picks.
 */
using App;
using Engine;

namespace App.Tests.Screens;

/// <summary>A package left behind by a broken download: the damaged card and its retry.</summary>
[Collection("App statics")]
public sealed class DamagedDownloadTests
{
    [Fact]
    public void A_leftover_package_shows_the_damaged_card_whose_retry_downloads_again()
    {
        // The file must be there before the build, so that the card is already laid out as damaged
        // when the kit opens. Three bytes are too few for a whole zip.
        using var scope = new ScreensScope(inBeforeBuild: s => File.WriteAllBytes(s.DataPath + "/K1_D1_en.zip", [0x50, 0x4B, 0x03]));
        scope.Launch();
        scope.OpenKit("K1");
        DocumentInfoDisplay card = scope.Card("K1_D1");

        Assert.True(card.corruptedOverlay!.GameObject.ActiveSelf);
        Assert.True(ScreensScope.Shown(card.RetryButton));
        Assert.False(card.ReadButton!.Interactable);
        // Pressed although it is not interactable: the button's action must itself start no
        // loading.
        card.ReadButton.Press();
        Assert.Null(scope.Documents.LoadingDocument);

        card.RetryButton!.Press();
        Assert.False(card.corruptedOverlay.GameObject.ActiveSelf);
        Assert.True(card.progressOverlay!.GameObject.ActiveSelf);
        scope.StepUntil(() => !scope.Documents.DocumentBusy(), "the new download has ended");

        Assert.Equal(DocumentState.Downloaded, card.documentInfo!.GetCurrentState());
        Assert.False(card.corruptedOverlay.GameObject.ActiveSelf);
        Assert.True(card.ReadButton.Interactable);
    }

    [Theory]
    [InlineData(null, ScreenTextNames.DOWNLOAD_UNFINISHED)]
    [InlineData(DeliveryProblem.Damaged, LocalizedTextNames.DAMAGED_DOWNLOAD)]
    public void A_leftover_whole_package_is_called_damaged_only_when_this_run_saw_it_fail_to_unpack(DeliveryProblem? inProblem, string inText)
    {
        // A whole package under its own name, as a run ended during its unpacking leaves it.
        using var scope = new ScreensScope(inBeforeBuild: s => File.WriteAllBytes(s.DataPath + "/K1_D1_en.zip", [0x50, 0x4B, 0x05, 0x06, .. new byte[18]]));
        scope.Launch();
        scope.OpenKit("K1");
        DocumentInfoDisplay card = scope.Card("K1_D1");
        // The card was laid out before the failure was set, so UpdateLayout has to run again for
        // the message to follow it. With null nothing is recorded, and the same file gives the
        // unfinished text.
        if (inProblem is { } problem) card.documentInfo!.LastDeliveryFailure = new DeliveryFailure(problem);
        card.UpdateLayout();

        Assert.True(ScreensScope.Shown(card.corruptedOverlay));
        Assert.Equal(LocalizedTexts.Get(inText).GetLocalizedString(), card.failureMessage!.Content);
    }
}
