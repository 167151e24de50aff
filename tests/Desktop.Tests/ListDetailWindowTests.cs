using System.Collections;
using App;
using Demo;
using Engine;
using Microsoft.Xna.Framework.Input;
using static Desktop.Tests.WindowDriver;

namespace Desktop.Tests;

/// <summary>
/// The kit list and a kit's documents side by side in a maximised window, end to end on the embedded
/// default: the app's scenes in the real window at 1920 x 1080, the test playing the mouse and the
/// keyboard through the window's input mapping, and what the window drew read back from screenshots.
/// </summary>
[Collection(WindowTestGroup.NAME)]
public sealed class ListDetailWindowTests
{
    static readonly (byte, byte, byte) s_white = (255, 255, 255);

    [Fact]
    public void A_kit_opened_at_1920_by_1080_keeps_the_kit_list_in_view_another_kit_switches_it_and_escape_closes_it()
    {
        string shots = Directory.CreateTempSubdirectory("list-detail-window-").FullName;
        string sideBySideShot = Path.Combine(shots, "side-by-side.png"), closedShot = Path.Combine(shots, "closed.png");
        WindowDriver? driver = null;
        var log = new List<string>();
        // Where the cards were drawn, in window pixels (y down), for the screenshots.
        RectF secondKit = default, firstDocument = default, lastKit = default;

        IEnumerator Steps()
        {
            var world = driver!.World;
            DocumentUISpawner Documents() => world.FindAll<DocumentUISpawner>()[0];
            KitInfoDisplay? Kit(string inID) => world.FindAll<KitInfoDisplay>().FirstOrDefault(k => k.kitInfo?.ID == inID && k.GameObject.ActiveInHierarchy);
            List<DocumentInfoDisplay> Shown() => DocumentUISpawner.listOfDocumentsDisplay.Where(c => c.IsAlive() && c.GameObject.ActiveInHierarchy).ToList();

            // The kit list after the launch refresh; the first kit's card opens its documents.
            yield return Until(() => Kit("K1") != null && Kit("K2") != null, "the kit cards");
            yield return Wait(2.5);
            yield return driver.Tap(Centre(Kit("K1")!));
            yield return Until(() => Documents().Opened && Documents().currentKit?.ID == "K1" && Documents()._backButton!.GameObject.ActiveSelf, "the first kit's documents");
            yield return Wait(0.5);

            // The second kit's card is still in view beside them, and switches the documents to its kit.
            yield return driver.Tap(Centre(Kit("K2")!));
            yield return Until(() => Documents().currentKit?.ID == "K2", "the second kit's documents");
            Assert.True(Documents().Opened);
            Assert.Equal(Documents().currentKit!.Name, Documents()._title!.Content);
            Assert.NotEmpty(Shown());
            Assert.All(Shown(), c => Assert.Equal("K2", c.documentInfo!.ParentKitID));
            yield return Wait(0.5);
            secondKit = Kit("K2")!.GameObject.RectTransform.ScreenRect;
            firstDocument = Shown()[0].GameObject.RectTransform.ScreenRect;
            yield return driver.Screenshot(sideBySideShot);

            // Escape closes the documents and gives the kit list the whole window again.
            yield return driver.PressKey(Keys.Escape);
            yield return Until(() => !Documents().Opened, "the documents to close");
            yield return Wait(0.6);
            lastKit = world.FindAll<KitInfoDisplay>().Where(k => k.GameObject.ActiveInHierarchy).MaxBy(k => k.GameObject.RectTransform.ScreenRect.X)!.GameObject.RectTransform.ScreenRect;
            yield return driver.Screenshot(closedShot);
        }

        try
        {
            // Every frame drawn, also at rest: the test's script runs from the frame hook.
            RunApp(new HostOptions { Width = 1920, Height = 1080, Seconds = 90, Continuous = true }, Steps, log, d => driver = d);

            // Side by side: the second kit's card at the left and the first document card at the right,
            // both drawn as white cards, the kit list ending before the documents begin.
            var side = Pixels.FromPng(sideBySideShot);
            Assert.True(secondKit.X + secondKit.Width < firstDocument.X, $"the kit card {secondKit} lies beside the document card {firstDocument}");
            Assert.True(WhiteShare(side, secondKit) > 0.4, "the second kit's card is drawn");
            Assert.True(WhiteShare(side, firstDocument) > 0.4, "the document card is drawn");
            // Closed: the kit list's cards reach across where the documents were.
            var closed = Pixels.FromPng(closedShot);
            Assert.True(lastKit.X > firstDocument.X, $"the kit list's last column {lastKit} reaches the right half");
            Assert.True(WhiteShare(closed, lastKit) > 0.4, "the kit card on the right is drawn");
        }
        finally
        {
            Directory.Delete(shots, recursive: true);
        }
    }

    /// <summary>The share of the rectangle's middle band drawn in a card's white.</summary>
    static double WhiteShare(Pixels inShot, RectF inRect)
    {
        int x = (int)(inRect.X + inRect.Width * 0.3f), y = (int)(inRect.Y + inRect.Height * 0.1f);
        int w = (int)(inRect.Width * 0.4f), h = (int)(inRect.Height * 0.15f);
        return inShot.Count(x, y, w, h, s_white, 6) / (double)(w * h);
    }
}
