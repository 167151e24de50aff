using App;
using App.Tests.Delivery;
using Engine;

namespace App.Tests.Screens;

/// <summary>A disk that fills up under the catalogue's cache files: the old caches stay and the user is told.</summary>
[Collection("App statics")]
public sealed class FullDiskTests
{
    [Fact]
    public void A_refresh_on_a_full_disk_keeps_the_old_caches_and_says_why()
    {
        SmallDisk? disk = null;
        var scope = new ScreensScope(inBeforeStart: data => disk = SmallDisk.TryMount(data, 96L * 1024 * 1024));
        try
        {
            // Only a real small disk fills up; where none can be mounted (not root) there is nothing to fill.
            if (disk == null)
                return;
            scope.Launch();
            string kitCache = scope.DataPath + Constants.JSON_KITINFO;
            byte[] before = File.ReadAllBytes(kitCache);
            Fill(Path.Combine(scope.DataPath, "filler.bin"));

            scope.Control.RefreshOnAppLaunch();
            scope.WaitForRest();

            Assert.Equal(before, File.ReadAllBytes(kitCache));
            Assert.Empty(Directory.GetFiles(scope.DataPath, "*.tmp"));
            Assert.Contains(scope.Lines(LogLevel.Error), e => e.Contains(Constants.JSON_KITINFO, StringComparison.Ordinal)
                && e.Contains("the disk ran out of space", StringComparison.Ordinal));
            Assert.Contains(LocalizedTexts.Get(LocalizedTextNames.CacheDiskFull).GetLocalizedString(), scope.Lines(LogLevel.Info));
            Assert.NotEmpty(scope.KitCards());
        }
        finally
        {
            disk?.Dispose();
            scope.Dispose();
        }
    }

    // Writes until the disk refuses, leaving it full.
    static void Fill(string inPath)
    {
        var chunk = new byte[1 << 20];
        using var file = new FileStream(inPath, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        try
        {
            while (true)
                file.Write(chunk);
        }
        catch (IOException)
        {
        }
        try
        {
            while (true)
                file.Write(chunk, 0, 1);
        }
        catch (IOException)
        {
        }
    }
}
