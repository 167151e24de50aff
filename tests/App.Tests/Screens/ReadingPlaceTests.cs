using App;
using Engine;

namespace App.Tests.Screens;

/// <summary>
/// Continuing a document where it was left, through the app's first scene, the embedded default's
/// packages and the preferences file of the data folder: kept across a restart of the world, shown on
/// the card, forgotten at the end of the document and when the copy is deleted.
/// </summary>
[Collection("App statics")]
public sealed class ReadingPlaceTests : IDisposable
{
    // "Build Your Rover": a cover and 13 counted pages.
    const string DOCUMENT = "K1_D1";

    readonly string _dataPath = Path.Combine(Path.GetTempPath(), "kit-reading-place-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataPath, true); }
        catch (IOException) { }
    }

    ScreensScope Start()
    {
        Directory.CreateDirectory(_dataPath);
        var scope = new ScreensScope(inDataPath: _dataPath);
        scope.Launch();
        scope.OpenKit("K1");
        return scope;
    }

    static string PlaceLine(ScreensScope inScope)
    {
        var line = inScope.PlaceLine(DOCUMENT)._line!;
        return line.GameObject.ActiveInHierarchy ? line.Content : "";
    }

    static void CloseReader(ScreensScope inScope)
    {
        inScope.Parts.Reader.Panel.Close();
        inScope.StepSeconds(0.6f);
    }

    static string Counter(ScreensScope inScope) => inScope.Parts.Reader.Viewer._pageNumberText!.Content;

    [Fact]
    public void The_page_left_is_kept_across_a_restart_shown_on_the_card_and_forgotten_when_the_copy_is_deleted()
    {
        using (var first = Start())
        {
            first.Download(DOCUMENT);
            Assert.Equal("", PlaceLine(first));
            first.Read(DOCUMENT);
            var viewer = first.Parts.Reader.Viewer;
            Assert.Equal("0/13", Counter(first));
            for (int i = 0; i < 6; i++) viewer.NextPage();
            Assert.Equal("6/13", Counter(first));
            CloseReader(first);
            Assert.Equal("Page 6 of 13", PlaceLine(first));
        }

        // A new world on the same data folder: the card and the reader continue at page 6.
        using (var again = Start())
        {
            Assert.Equal("Page 6 of 13", PlaceLine(again));
            again.Read(DOCUMENT);
            Assert.True(again.Parts.Reader.Panel.Opened);
            Assert.Equal("6/13", Counter(again));
            Assert.Contains(again.Lines(LogLevel.Info), l => l.Contains("Continue from page 6", StringComparison.Ordinal));

            // Home goes back to the cover; a place on the cover is no place.
            again.Host.Feed(new InputState { KeysHeld = { Key.Home } });
            again.Step();
            again.Host.Feed(new InputState());
            again.Step();
            Assert.Equal("0/13", Counter(again));
            CloseReader(again);
            Assert.Equal("", PlaceLine(again));

            // Read to the end: the next opening starts at the cover again.
            again.Read(DOCUMENT);
            Assert.Equal("0/13", Counter(again));
            var viewer = again.Parts.Reader.Viewer;
            viewer.ModifyPage(9);
            CloseReader(again);
            Assert.Equal("Page 9 of 13", PlaceLine(again));
            again.Read(DOCUMENT);
            Assert.Equal("9/13", Counter(again));
            viewer.ModifyPage(13);
            Assert.Equal("13/13", Counter(again));
            CloseReader(again);
            Assert.Equal("", PlaceLine(again));
            again.Read(DOCUMENT);
            Assert.Equal("0/13", Counter(again));

            // Left at page 4, then the copy is deleted: downloaded again it starts at the cover.
            viewer.ModifyPage(4);
            CloseReader(again);
            Assert.Equal("Page 4 of 13", PlaceLine(again));
            again.Card(DOCUMENT).DeleteButton!.Press();
            again.StepSeconds(0.6f);
            again.Popup._buttonConfirm!.Press();
            again.StepUntil(() => again.Card(DOCUMENT).documentInfo!.GetCurrentState() == DocumentState.NotDownloaded, "the copy is deleted");
            again.StepSeconds(0.6f);
            Assert.Equal("", PlaceLine(again));
            Assert.Null(ReadingPlaces.Get(DOCUMENT, eLanguage.en));
            again.Download(DOCUMENT);
            again.Read(DOCUMENT);
            Assert.Equal("0/13", Counter(again));
        }
    }

    [Fact]
    public void Each_language_keeps_its_own_place_and_a_download_of_a_new_copy_forgets_the_old_one()
    {
        using var scope = Start();
        scope.Download(DOCUMENT);
        scope.Read(DOCUMENT);
        scope.Parts.Reader.Viewer.ModifyPage(5);
        CloseReader(scope);

        // The Chinese copy is another copy with its own place.
        LanguageData.SetLanguage(eLanguage.zh, false);
        scope.WaitForRest();
        Assert.NotNull(ReadingPlaces.Get(DOCUMENT, eLanguage.en));
        Assert.Null(ReadingPlaces.Get(DOCUMENT, eLanguage.zh));
        // Re-downloading in Chinese replaces the English copy, and its place goes with it.
        scope.Card(DOCUMENT).ReDownloadButton!.Press();
        scope.StepSeconds(0.6f);
        scope.Popup._buttonConfirm!.Press();
        scope.StepUntil(() => !scope.Documents.DocumentBusy() && scope.Card(DOCUMENT).documentInfo!.GetCurrentState() == DocumentState.Downloaded, "the Chinese copy is in place");
        Assert.Null(ReadingPlaces.Get(DOCUMENT, eLanguage.en));
        scope.Read(DOCUMENT);
        Assert.Equal("0/13", Counter(scope));
        scope.Parts.Reader.Viewer.ModifyPage(3);
        CloseReader(scope);
        Assert.Equal("第 3 页，共 13 页", PlaceLine(scope));
        Assert.Equal(new ReadingPlaces.Place(3, 14), ReadingPlaces.Get(DOCUMENT, eLanguage.zh));
    }

    [Theory]
    [InlineData("5/14", 5)]
    [InlineData("0/14", null)]   // the first image: no place
    [InlineData("13/14", null)]  // the last image: read to its end
    [InlineData("14/14", null)]
    [InlineData("-3/14", null)]
    [InlineData("5", null)]
    [InlineData("five/14", null)]
    [InlineData("5/14/2", null)]
    [InlineData("", null)]
    public void A_kept_place_is_read_only_when_sound(string inValue, int? inIndex)
    {
        using var scope = new ScreensScope(inOnline: false);
        Platform.Preferences.SetString(ReadingPlaces.PREFS_PREFIX + DOCUMENT + "_en", inValue);
        Assert.Equal(inIndex, ReadingPlaces.Get(DOCUMENT, eLanguage.en)?.Index);
    }

    [Theory]
    [InlineData("5/500")]
    [InlineData("5/10")]
    public void A_place_kept_for_another_page_count_than_the_copys_is_forgotten_not_shown(string inValue)
    {
        using (var first = Start())
            first.Download(DOCUMENT);
        // The preferences file edited between two runs: a place of a copy of another length.
        string prefs = Path.Combine(_dataPath, Preferences.FILE_NAME);
        var values = File.Exists(prefs) ? System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(prefs))! : new();
        values[ReadingPlaces.PREFS_PREFIX + DOCUMENT + "_en"] = inValue;
        File.WriteAllText(prefs, System.Text.Json.JsonSerializer.Serialize(values));

        using var again = Start();

        Assert.Equal("", PlaceLine(again));
        Assert.Null(ReadingPlaces.Get(DOCUMENT, eLanguage.en));
        again.Read(DOCUMENT);
        Assert.Equal("0/13", Counter(again));
    }
}
