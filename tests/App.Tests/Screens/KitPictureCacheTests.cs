using App;
using Engine;

namespace App.Tests.Screens;

/// <summary>
/// Kit pictures kept on the device: an online run keeps each card's picture under a name made from its
/// address; a later run without a connection draws those very pictures (no request is sent), a picture
/// whose address changed is fetched again, and the picture of a kit that left the catalogue goes.
/// </summary>
[Collection("App statics")]
public sealed class KitPictureCacheTests : IDisposable
{
    readonly KeptDataFolder _kept = new();

    public void Dispose() => _kept.Dispose();

    static string PictureFolder(string inDataPath) => Path.Combine(inDataPath, Constants.BUNDLES_ZIPPED_FOLDER, KitPictureCache.FOLDER_NAME);

    /// <summary>An online run: every card's picture arrives and is kept. Returns the kits with their picture addresses.</summary>
    List<KitInfo> OnlineRun()
    {
        using var online = new ScreensScope(inDataPath: _kept.Path);
        online.Launch();
        online.StepUntil(() => online.KitCards().All(c => c.kitInfo!.Graphics != null), "every picture has arrived");
        return online.KitCards().Select(c => c.kitInfo!).ToList();
    }

    [Fact]
    public void An_offline_run_draws_the_pictures_kept_by_an_online_run_without_fetching_them()
    {
        List<KitInfo> kits = OnlineRun();

        // One file a kit, named by a hash of its address: nothing of the catalogue's text in the names.
        string[] kept = Directory.GetFiles(PictureFolder(_kept.Path)).Select(Path.GetFileName).ToArray()!;
        Assert.Equal(kits.Count, kept.Length);
        Assert.All(kept, name => Assert.Matches("^[0-9a-f]{64}" + System.Text.RegularExpressions.Regex.Escape(KitPictureCache.FILE_EXTENSION) + "$", name));
        Assert.Equal(kits.Select(k => KitPictureCache.PathFor(k.Image_URL)).Order(), Directory.GetFiles(PictureFolder(_kept.Path)).Order());

        using var offline = new ScreensScope(inOnline: false, inDataPath: _kept.Path);
        offline.Launch();
        offline.StepUntil(() => offline.KitCards().All(c => c.kitInfo!.Graphics != null), "every kept picture is shown");

        Assert.DoesNotContain(offline.Lines(LogLevel.Warning), l => l.StartsWith("Kit picture", StringComparison.Ordinal));
        RecordingRenderer drawn = offline.Host.Draw();
        int checkedCards = 0;
        foreach (KitInfoDisplay card in offline.KitCards())
        {
            Assert.False(card._picturePlaceholder!.ActiveSelf);
            EngineImage picture = card.kitInfo!.Graphics!.Texture;
            DrawCommand? draw = drawn.Commands.FirstOrDefault(c => c.Kind == DrawKind.Image && ReferenceEquals(c.Image, picture));
            if (draw == null) continue; // scrolled out of the window
            // The pixels drawn are those of the picture kept for this kit's address.
            EngineImage keptPicture = ImageUtils.Decode(File.ReadAllBytes(KitPictureCache.PathFor(card.kitInfo.Image_URL)))!;
            Assert.Equal((keptPicture.Width, keptPicture.Height), (picture.Width, picture.Height));
            Assert.Equal(keptPicture.Pixels, draw.Image!.Pixels);
            checkedCards++;
        }
        Assert.True(checkedCards >= 2, "at least two cards are in the window");

        // The offline catalogue takes none of the app's own folders for a document.
        Assert.DoesNotContain(DBConnectionManager.GetDocumentInfosFromFileExistence(), d => d.ParentKitID.Contains("Bundles", StringComparison.Ordinal) || d.ID.Contains("KitPictures", StringComparison.Ordinal));
    }

    [Fact]
    public void A_changed_address_is_fetched_again_and_a_kit_that_left_the_catalogue_loses_its_picture()
    {
        List<KitInfo> kits = OnlineRun();
        KitInfo changed = kits[0], removed = kits[1];
        string oldChangedFile = KitPictureCache.PathFor(changed.Image_URL);
        string removedFile = KitPictureCache.PathFor(removed.Image_URL);
        Assert.True(File.Exists(oldChangedFile) && File.Exists(removedFile));
        // What a write killed half way leaves; the next start sweeps it.
        string halfWritten = Engine.AtomicFile.TemporaryPathFor(KitPictureCache.PathFor(changed.Image_URL));
        File.WriteAllBytes(halfWritten, [1, 2]);

        // The catalogue as the next run finds it: the first kit's picture moved, the second kit is gone.
        KitInfo[] catalogue = kits.Where(k => !ReferenceEquals(k, removed)).Select(k => new KitInfo
        {
            ID = k.ID,
            Name = k.Name,
            Image_URL = ReferenceEquals(k, changed) ? "http://127.0.0.1:1/moved/" + k.ID + ".png" : k.Image_URL,
            Video_URL = k.Video_URL,
        }).ToArray();
        using var offline = new ScreensScope(inOnline: false, inBeforeBuild: s =>
        {
            JSONManager.FILE_PATH = s.DataPath;
            JSONManager.OverwriteJSON(catalogue, Constants.JSON_KITINFO);
        }, inDataPath: _kept.Path);
        offline.Launch();
        offline.StepUntil(() => offline.Lines(LogLevel.Warning).Any(l => l.StartsWith("Kit picture http://127.0.0.1:1/moved/", StringComparison.Ordinal)),
            "the moved picture was asked for");
        offline.StepUntil(() => offline.KitCards().Count(c => c.kitInfo!.Graphics != null) == catalogue.Length - 1, "the other pictures are shown");

        // The new address was asked for (and, offline, failed); the old picture is not shown in its place.
        Assert.Null(offline.KitCards().Single(c => c.kitInfo!.ID == changed.ID).kitInfo!.Graphics);
        Assert.False(File.Exists(oldChangedFile));
        Assert.False(File.Exists(removedFile));
        Assert.False(File.Exists(halfWritten));
        Assert.Equal(catalogue.Length - 1, Directory.GetFiles(PictureFolder(_kept.Path)).Length);
    }
}
