/*
 * Starts the app's side and the embedded demo together and follows a document from the catalogue
 * query to its loaded pages. Each test gets its own EndToEndScope with a fresh data folder and
 * log, and EmbeddedDefaultStartup.Apply decides from the arguments and that folder's settings file
 * whether a demo is started. A returned demo must be disposed by the test; null means that nothing
 * was started. The first test depends on its order, as each routine works on what the one before
 * left on disk. The others cover given settings, posted surveys and the offline start.
 */
using System.Net;
using App;
using Demo;
using Engine;
using Microsoft.Data.Sqlite;

namespace App.Tests.EndToEnd;

/// <summary>
/// The app's start-up with no deployment settings: the embedded default starts, and the app's own
/// catalogue client, download routine, unpacking routine and page loader work against it.
/// </summary>
[Collection("App statics")]
public sealed class EmbeddedDefaultEndToEndTests : IDisposable
{
    static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(10) };
    readonly EndToEndScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Theory]
    [InlineData(eLanguage.en, "K1_D1")] // the document with a cover page
    [InlineData(eLanguage.zh, "K1_D2")] // the document of more than 100 pages
    public async Task With_no_settings_the_app_reads_downloads_unpacks_and_loads_from_the_embedded_default(eLanguage inLanguage, string inDocumentID)
    {
        using EmbeddedDefault? demo = EmbeddedDefaultStartup.Apply([], _scope.DataPath);

        Assert.NotNull(demo);
        Assert.Contains(_scope.Log.TextsOf(LogLevel.Info), l => l.Contains("the embedded default is in use", StringComparison.Ordinal));
        // The password is looked for in all recorded lines, whatever their level.
        Assert.DoesNotContain(_scope.AllLogTexts, l => l.Contains(demo.FtpPassword, StringComparison.Ordinal));
        // The enum member's own name, en or zh, is also the code used in package names and by the
        // catalogue's In method.
        string language = inLanguage.ToString();
        // Set before the queries, because the names and categories below are compared in this
        // language. Passing true sets it without storing it as the user's choice.
        LanguageData.SetLanguage(inLanguage, true);

        // Both catalogue queries through the app's client, as the refresh runs them.
        DBConnectionManager.RefreshKitCache();
        Assert.True(DBConnectionManager.ConnectionEstablished);
        List<KitInfo> kits = DBConnectionManager.DownloadedKitInfos!;
        // Sequences are compared in order, so the kits must come back complete and in catalogue
        // order.
        Assert.Equal(DemoCatalogue.Kits.Select(k => (k.ID, k.Name.In(language))), kits.Select(k => (k.ID, k.Name)));
        // A kit without a video must reach the app with an empty address and not null. The next
        // line makes sure that the other kind is present too.
        Assert.Contains(kits, k => k.Video_URL == "");
        Assert.Contains(kits, k => k.Video_URL != "");
        _scope.Run(DocumentManager.RefreshDocumentsRoutine(null));
        Assert.True(DBConnectionManager.ConnectionEstablished);
        List<DocumentInfo> documents = DocumentManager.allDocumentsInfo;
        Assert.Equal(DemoCatalogue.Documents.Select(d => (d.ID, d.Name.In(language), d.Category.In(language), d.NumberOfPages)),
            documents.Select(d => (d.ID, d.Name, d.AgeCategory, d.NumberOfPages)));
        Assert.Contains(documents, d => d.URL == "");

        // The kit picture and the document's survey page come from the loopback web server.
        using (HttpResponseMessage picture = await s_http.GetAsync(kits[0].Image_URL))
            Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        DocumentInfo document = documents.Single(d => d.ID == inDocumentID);
        Assert.Contains("<form", await s_http.GetStringAsync(document.URL));

        // Download through the app's FTP routine.
        var downloaded = new Ref<int>();
        // The routines report their counts through Ref objects, which keep the final values after
        // the run.
        var total = new Ref<int>();
        _scope.Run(FTPConnectionHandler.DownloadZipFromFTPAsync(document, null, downloaded, total, null));
        // The server's own file is the measure: the size announced and the bytes received must
        // both equal it.
        long packageSize = new FileInfo(Path.Combine(demo.Store.PackageRoot, language, document.ID + "_" + language + ".zip")).Length;
        Assert.Equal(packageSize, total.value);
        Assert.Equal(packageSize, downloaded.value);
        // A zip that has arrived but is not yet unpacked counts as Corrupted, so this state is
        // expected here; it becomes Downloaded after the extraction below.
        Assert.Equal(DocumentState.Corrupted, document.GetCurrentState());

        // Unpack through the app's extraction routine.
        var written = new Ref<long>();
        var uncompressed = new Ref<long>();
        _scope.Run(FileZipper.DecompressZipAsync(document, document.LocalDirectory_DocumentAssets, null, written, uncompressed, null));
        Assert.Equal(DocumentState.Downloaded, document.GetCurrentState());
        // Unpacking also removes the zip, so only the page folder stays on the device.
        Assert.False(File.Exists(document.LocalDirectory_Zip));
        Assert.Equal(uncompressed.value, written.value);
        // Joined with a forward slash and not with Path.Combine, so the text also matches the
        // app's path on Windows. In the first case it ends in /K1_D1_en.
        Assert.Equal(_scope.DataPath + "/" + document.ID + "_" + language, document.LocalDirectory_DocumentAssets);

        // Load its pages through the app's page loader.
        var page = new Ref<int>();
        _scope.Run(document.LoadAssetsAsync(null, page, null), DocumentInfo.PAGE_STEP_SECONDS);
        Assert.Equal(document.NumberOfPages, document.Pages.Count);
        Assert.Equal(document.NumberOfPages, page.value);
        // The cover is loaded like any page but is not counted here: a document of 10 pages with
        // an uncounted cover has 10 in Pages and a maximum of 9.
        Assert.Equal(document.IgnoreCoverPageCount ? document.NumberOfPages - 1 : document.NumberOfPages, document.GetMaxPages());
        Assert.All(document.Pages, p => Assert.Equal((600f, 850f), (p.Rect.Width, p.Rect.Height)));
        Assert.Empty(_scope.Log.TextsOf(LogLevel.Error));
    }

    [Fact]
    public void Given_settings_win_and_nothing_is_started()
    {
        // A deployment with its own catalogue file and no FTP server.
        string catalogue = Path.Combine(_scope.DataPath, "Own.sqlite");
        // Without pooling, the file is released at the end of this block, before the app opens it.
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = catalogue, Pooling = false }.ConnectionString))
        {
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            // The real schema is used, so the app's query runs unchanged. Finding Z9 alone at the
            // end shows that this file was the one read.
            command.CommandText = CatalogueFile.SCHEMA + "INSERT INTO Kit VALUES ('Z9', 'Own kit', '自有套件', 'http://127.0.0.1:9/z9.png', NULL);";
            command.ExecuteNonQuery();
        }
        // The catalogue is named without a folder, so it has to be looked up in the data folder,
        // where it was just written.
        File.WriteAllText(Path.Combine(_scope.DataPath, DeploymentSettings.FILE_NAME),
            "{ \"Database\": { \"Provider\": \"Sqlite\", \"SqliteFile\": \"Own.sqlite\" } }");

        EmbeddedDefault? demo = EmbeddedDefaultStartup.Apply([], _scope.DataPath);

        Assert.Null(demo);
        // The absent content folder shows that no demo files were written either, which the null
        // alone would not prove.
        Assert.False(Directory.Exists(Path.Combine(_scope.DataPath, ContentStore.FOLDER)));
        Assert.Contains(_scope.Log.TextsOf(LogLevel.Warning), l => l.Contains("no FTP server", StringComparison.Ordinal));
        DBConnectionManager.RefreshKitCache();
        Assert.Equal(["Z9"], DBConnectionManager.DownloadedKitInfos!.Select(k => k.ID));
    }

    [Fact]
    public void Web_addresses_alone_still_start_the_embedded_default_and_keep_their_values()
    {
        // Names a website but neither a database nor an FTP server, so the demo still starts. It
        // supplies those two, and the given website stays as it was.
        File.WriteAllText(Path.Combine(_scope.DataPath, DeploymentSettings.FILE_NAME),
            "{ \"Web\": { \"Website\": \"https://kits.example/\" } }");

        using EmbeddedDefault? demo = EmbeddedDefaultStartup.Apply([], _scope.DataPath);

        Assert.NotNull(demo);
        Assert.Equal("https://kits.example/", DeploymentSettings.Current.GetWebAddress(EmbeddedDefaultStartup.WEBSITE_SETTING));
        Assert.Equal(demo.CatalogueFile, DBConnectionManager.Settings.SqliteFile);
        Assert.Equal(demo.FtpAddress, FTPConnectionHandler.FTP_IP);
    }

    [Fact]
    public async Task A_posted_survey_is_logged_by_its_page_and_field_names_without_what_was_written()
    {
        using EmbeddedDefault? demo = EmbeddedDefaultStartup.Apply([], _scope.DataPath);
        Assert.NotNull(demo);
        // The last field name contains a line break. Logged as it is, the text after it would look
        // like a log line of its own, so the expected line below has a question mark in that
        // place.
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["document"] = "K1_D1", ["idea"] = "my secret rocket 火箭", ["name\nforged line"] = "Ann",
        });

        using HttpResponseMessage response = await s_http.PostAsync(demo.HttpAddress + DemoWebAddresses.SURVEY_FOLDER + "thanks.html", form);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        string line = Assert.Single(_scope.Log.TextsOf(LogLevel.Info), l => l.StartsWith("Embedded default: answers received", StringComparison.Ordinal));
        Assert.Equal("Embedded default: answers received at /" + DemoWebAddresses.SURVEY_FOLDER + "thanks.html (3 fields: document, idea, name?forged line)", line);
        // Both words occur only in the values sent, so finding either would mean that an answer
        // was written to the log.
        Assert.DoesNotContain(_scope.AllLogTexts, l => l.Contains("rocket", StringComparison.Ordinal) || l.Contains("Ann", StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_starts_nothing_and_the_app_works_from_the_folders_on_the_device()
    {
        // An earlier run left the embedded content and one unpacked document in the data folder.
        EmbeddedDefault.Start(_scope.DataPath).Dispose();
        // The folder is named as the app names an unpacked document: the ID, an underscore and the
        // language.
        string pages = Path.Combine(_scope.DataPath, "K2_D1_zh");
        Directory.CreateDirectory(pages);
        File.WriteAllBytes(Path.Combine(pages, "Document_Page_01.png"), PagePainter.DrawPage(DemoCatalogue.Documents.Single(d => d.ID == "K2_D1"), "zh", 1));
        // Imitates a restart of the app within one process. The platform services are set after
        // the reset, so that the reset cannot undo them.
        ProcessState.ResetForTests();
        Platform.Use(_scope.Host.Services);

        EmbeddedDefault? demo = EmbeddedDefaultStartup.Apply([EmbeddedDefaultStartup.OFFLINE_ARGUMENT], _scope.DataPath);

        Assert.Null(demo);
        Assert.Contains(_scope.Log.TextsOf(LogLevel.Info), l => l.Contains("--offline", StringComparison.Ordinal));
        _scope.Run(DocumentManager.RefreshDocumentsRoutine(null));
        // With no connection, the list can only come from the folders on the device.
        Assert.False(DBConnectionManager.ConnectionEstablished);
        // Only the page folder counts as a document: the embedded content's folder is skipped.
        DocumentInfo only = Assert.Single(DocumentManager.allDocumentsInfo);
        // The folder name K2_D1_zh gives the document K2_D1 and its kit K2. The name holds no age
        // category, so that is None.
        Assert.Equal(("K2_D1", "K2", "None"), (only.ID, only.ParentKitID, only.AgeCategory));
    }
}
