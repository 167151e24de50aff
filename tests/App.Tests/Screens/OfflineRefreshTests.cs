/*
 * Runs the launch with no server reachable, once with nothing saved and once with a kit list
 * already stored, and compares the cards, warnings and log lines. Each test builds its own offline
 * ScreensScope, checks what construction alone has logged and coloured, then calls Launch and
 * checks the outcome. Saved kits must therefore be written while the scope is being constructed.
 */
using App;
using Engine;

namespace App.Tests.Screens;

/// <summary>The launch refresh and the kit list with no server reachable.</summary>
[Collection("App statics")]
public sealed class OfflineRefreshTests
{
    [Fact]
    public void A_first_launch_offline_ends_the_refresh_with_no_cards_and_the_warning()
    {
        using var scope = new ScreensScope(inOnline: false);
        Assert.Contains("False", scope.Lines(LogLevel.Info));
        Assert.Equal(KitSpawner.FIRST_LAUNCH_COLOR, scope.Kits._unRefreshedWarning!.Color);

        scope.Launch();

        Assert.Equal(1, scope.CountLines(UIRefreshControl.CONNECTION_FAILED));
        Assert.Empty(scope.KitCards());
        Assert.Empty(DocumentUISpawner.listOfDocumentsDisplay);
        // A refresh that ends in failure does not count as the first one.
        Assert.False(scope.Documents.AlreadyRefreshedOnce);
        Assert.True(ScreensScope.Shown(scope.Kits._noConnectionWarning));
        Assert.False(ScreensScope.Shown(scope.Kits._unRefreshedWarning));
        // The list does not stand empty: it says there is nothing yet and how to try again.
        Assert.True(ScreensScope.Shown(scope.Kits._ignoreRefresh[2]));
        Assert.Contains("No kits available to load from! Please refresh/check your internet connection!", scope.Log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void A_later_launch_offline_shows_the_cached_kits_without_pictures()
    {
        KitInfo[] cached =
        [
            new KitInfo { ID = "K1", Name = "Cached Rover", Image_URL = "http://127.0.0.1:1/K1.png" },
            new KitInfo { ID = "K2", Name = "Cached Volcano", Image_URL = "http://127.0.0.1:1/K2.png" },
        ];
        using var scope = new ScreensScope(inOnline: false, s =>
        {
            // The path is static and OverwriteJSON is not passed a folder, so this scope's path
            // has to be set before the write.
            JSONManager.FILE_PATH = s.DataPath;
            JSONManager.OverwriteJSON(cached, Constants.JSON_KITINFO);
        });
        Assert.Contains("True", scope.Lines(LogLevel.Info));
        Assert.NotEqual(KitSpawner.FIRST_LAUNCH_COLOR, scope.Kits._unRefreshedWarning!.Color);

        scope.Launch();
        // Waits for one warning per cached kit, two in all; a sprite could also be null merely
        // because its request was still running.
        scope.StepUntil(() => scope.Lines(LogLevel.Warning).Count(l => l.StartsWith("Kit picture", StringComparison.Ordinal)) == 2, "both picture requests have failed");

        Assert.Equal(["Cached Rover", "Cached Volcano"], scope.KitCards().Select(c => c._kitName!.Content));
        Assert.All(scope.KitCards(), c => Assert.Null(c._kitGraphics!.Sprite));
        Assert.All(scope.KitCards(), c => Assert.True(c._picturePlaceholder!.ActiveSelf));
        Assert.True(ScreensScope.Shown(scope.Kits._noConnectionWarning));
        // With two cards listed, the empty-list message stays hidden.
        Assert.False(ScreensScope.Shown(scope.Kits._ignoreRefresh[2]));
    }
}
