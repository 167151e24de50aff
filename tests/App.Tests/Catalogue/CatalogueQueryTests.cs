using System.Text.Json;
using App;
using Engine;
using static App.Tests.Catalogue.TestCatalogue;

namespace App.Tests.Catalogue;

[Collection("App statics")]
public sealed class CatalogueQueryTests : IDisposable
{
    readonly AppStaticsScope _scope = new();

    public void Dispose() => _scope.Dispose();

    static readonly Kit[] s_kits =
    [
        new("K2", "Robot", "机器人", "http://127.0.0.1/k2.png", "http://127.0.0.1/k2.html"),
        new("K1", "Dinosaur", "恐龙", "http://127.0.0.1/k1.png", null),
        new("K3", null, null, null, ""),
    ];

    [Fact]
    public void Query_texts_are_the_fixed_ones()
    {
        Assert.Equal("SELECT ID,Image_url,Video_url,Name_zh FROM Kit", DBConnectionManager.KitQueryText(eLanguage.zh));
        Assert.Equal("SELECT ID,ParentKitID,Category_en,Name_en,IgnoreCoverPageCount,NumberOfPages,LinkedURL,Description_en FROM Document",
            DBConnectionManager.DocumentQueryText(eLanguage.en));
    }

    [Theory]
    [InlineData(eLanguage.en, "Robot", "Dinosaur")]
    [InlineData(eLanguage.zh, "机器人", "恐龙")]
    public void Kit_query_reads_every_row_in_database_order_in_the_current_language(eLanguage inLanguage, string inFirstName, string inSecondName)
    {
        TestCatalogue.Create(_scope.DatabaseFile, s_kits, []);
        LanguageData.SetLanguage(inLanguage, true);

        DBConnectionManager.RefreshKitCache();

        Assert.True(DBConnectionManager.ConnectionEstablished);
        List<KitInfo> kits = DBConnectionManager.DownloadedKitInfos!;
        Assert.Equal(
            [("K2", inFirstName, "http://127.0.0.1/k2.png", "http://127.0.0.1/k2.html"), ("K1", inSecondName, "http://127.0.0.1/k1.png", ""), ("K3", "", "", "")],
            kits.Select(k => (k.ID, k.Name, k.Image_URL, k.Video_URL)));
        Assert.Empty(_scope.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(eLanguage.en, "Ages 5+", "Name D1", "About D1")]
    [InlineData(eLanguage.zh, "5岁以上", "名称 D1", "关于 D1")]
    public void Document_query_maps_every_column(eLanguage inLanguage, string inCategory, string inName, string inDescription)
    {
        TestCatalogue.Create(_scope.DatabaseFile, [], [Doc("D1", "K1", 12, true, "http://127.0.0.1/survey"), Doc("D0", "K2", 3, false, null)]);
        LanguageData.SetLanguage(inLanguage, true);

        List<DocumentInfo> documents = DBConnectionManager.RefreshDocumentInfoFromDB();

        Assert.True(DBConnectionManager.ConnectionEstablished);
        DocumentInfo d = documents[0];
        Assert.Equal(("D1", "K1", inCategory, inName, inDescription, true, 12, "http://127.0.0.1/survey"),
            (d.ID, d.ParentKitID, d.AgeCategory, d.Name, d.Description, d.IgnoreCoverPageCount, d.NumberOfPages, d.URL));
        Assert.Equal(("D0", false, 3, ""), (documents[1].ID, documents[1].IgnoreCoverPageCount, documents[1].NumberOfPages, documents[1].URL));
    }

    [Fact]
    public void Null_texts_become_empty_and_other_types_are_taken_as_text()
    {
        TestCatalogue.Create(_scope.DatabaseFile, [],
            [new Document("D1", "K1", null, null, null, null, null, null, 0, 4, null), new Document("D2", "K1", "c", "c", "n", "n", "d", "d", 0, 1, null)]);
        // A number where a text belongs.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + _scope.DatabaseFile + ";Pooling=False"))
        {
            connection.Open();
            using var update = connection.CreateCommand();
            update.CommandText = "UPDATE Document SET Name_en = 42 WHERE ID = 'D2'";
            update.ExecuteNonQuery();
        }

        List<DocumentInfo> documents = DBConnectionManager.RefreshDocumentInfoFromDB();

        Assert.True(DBConnectionManager.ConnectionEstablished);
        Assert.Equal(("D1", "", "", "", ""), (documents[0].ID, documents[0].AgeCategory, documents[0].Name, documents[0].Description, documents[0].URL));
        Assert.Equal("42", documents[1].Name);
    }

    [Theory]
    [InlineData(null, 5L, "IgnoreCoverPageCount is NULL, not a boolean")]
    [InlineData("yes", 5L, "IgnoreCoverPageCount is of type String, not a boolean")]
    [InlineData(2L, 5L, "IgnoreCoverPageCount is of type Int64, not a boolean")]
    [InlineData(1L, null, "NumberOfPages is NULL, not a 32-bit integer")]
    [InlineData(1L, "five", "NumberOfPages is of type String, not a 32-bit integer")]
    [InlineData(1L, 5.5, "NumberOfPages is of type Double, not a 32-bit integer")]
    [InlineData(1L, 3000000000L, "NumberOfPages is of type Int64, not a 32-bit integer")]
    [InlineData("yes", null, "IgnoreCoverPageCount is of type String, not a boolean and NumberOfPages is NULL, not a 32-bit integer")]
    public void A_row_without_a_boolean_cover_flag_or_a_32_bit_page_count_is_left_out_with_one_warning_and_the_rest_cached(object? inIgnoreCover,
        object? inPages, string inReason)
    {
        File.WriteAllBytes(_scope.DocumentCachePath, "{\"Items\":[{\"ID\":\"cached\"}]}"u8.ToArray());
        TestCatalogue.Create(_scope.DatabaseFile, [],
            [Doc("D1", "K1"), new Document("BAD", "K1", "c", "c", "n", "n", "d", "d", inIgnoreCover, inPages, ""), Doc("D2", "K1", 7)]);

        DBConnectionManager.RefreshDocumentCache();

        Assert.True(DBConnectionManager.ConnectionEstablished);
        Assert.Empty(_scope.Lines(LogLevel.Error));
        Assert.Equal("The document \"BAD\" is left out of the catalogue: " + inReason, Assert.Single(_scope.Lines(LogLevel.Warning)));
        Assert.Equal([("D1", 12), ("D2", 7)],
            DBConnectionManager.GetInfosFromJSON<DocumentInfo>(Constants.JSON_DOCUMENTINFO)!.Select(d => (d.ID, d.NumberOfPages)));
    }

    [Fact]
    public void Unreachable_database_logs_one_error_returns_nothing_and_leaves_the_cache()
    {
        byte[] cacheBefore = "{ \"Items\": [] }"u8.ToArray();
        File.WriteAllBytes(_scope.KitCachePath, cacheBefore);
        DBConnectionManager.ConnectionEstablished = true;
        _scope.UseSqlite(Path.Combine(_scope.DataPath, "missing.sqlite"));

        List<KitInfo> kits = DBConnectionManager.RefreshKitInfoFromDB();
        DBConnectionManager.WriteNewDataToJSON(kits, Constants.JSON_KITINFO);

        Assert.Empty(kits);
        Assert.False(DBConnectionManager.ConnectionEstablished);
        Assert.Single(_scope.Lines(LogLevel.Error));
        Assert.Equal(System.Data.ConnectionState.Closed, DBConnectionManager.ConnectionString!.State);
        Assert.Equal(cacheBefore, File.ReadAllBytes(_scope.KitCachePath));
        Assert.False(File.Exists(Path.Combine(_scope.DataPath, "missing.sqlite")));
    }

    [Fact]
    public void Query_failing_on_the_server_is_a_database_error_with_the_connection_closed()
    {
        // A catalogue without the Chinese columns: the zh query fails in the database.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + _scope.DatabaseFile + ";Pooling=False"))
        {
            connection.Open();
            using var create = connection.CreateCommand();
            create.CommandText = "CREATE TABLE Kit (ID TEXT, Name_en TEXT, Image_url TEXT, Video_url TEXT); INSERT INTO Kit VALUES ('K1','n','i','v');";
            create.ExecuteNonQuery();
        }
        Assert.Single(DBConnectionManager.RefreshKitInfoFromDB());
        Assert.True(DBConnectionManager.ConnectionEstablished);
        LanguageData.SetLanguage(eLanguage.zh, true);

        Assert.Empty(DBConnectionManager.RefreshKitInfoFromDB());

        Assert.False(DBConnectionManager.ConnectionEstablished);
        Assert.Contains("no such column: Name_zh", Assert.Single(_scope.Lines(LogLevel.Error)));
        Assert.Equal(System.Data.ConnectionState.Closed, DBConnectionManager.ConnectionString!.State);
    }

    [Fact]
    public void Successful_query_without_rows_stores_an_empty_items_array()
    {
        TestCatalogue.Create(_scope.DatabaseFile, [], []);
        File.WriteAllText(_scope.DocumentCachePath, "{\"Items\":[{\"ID\":\"old\"}]}");

        DBConnectionManager.RefreshDocumentCache();

        Assert.True(DBConnectionManager.ConnectionEstablished);
        using var json = JsonDocument.Parse(File.ReadAllText(_scope.DocumentCachePath));
        Assert.Equal(0, json.RootElement.GetProperty("Items").GetArrayLength());
        Assert.Empty(DBConnectionManager.DownloadedDocumentInfos);
    }

    [Fact]
    public void Without_a_kit_cache_the_kit_list_gets_none_and_a_log_line()
    {
        Assert.Null(DBConnectionManager.DownloadedKitInfos);
        Assert.Equal(["No kits available to load from! Please refresh/check your internet connection!"], _scope.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Document_look_up_in_the_cache_is_exact()
    {
        File.WriteAllText(_scope.DocumentCachePath, "{\"Items\":[{\"ID\":\"K1_D4\",\"Name\":\"a\"},{\"ID\":\"K1_D4\",\"Name\":\"b\"}]}");

        DocumentInfo? found = DBConnectionManager.GetDocumentInfoByID("K1_D4");
        Assert.Equal("a", found?.Name);
        Assert.NotSame(found, DBConnectionManager.GetDocumentInfoByID("K1_D4"));
        Assert.Null(DBConnectionManager.GetDocumentInfoByID("k1_d4"));
    }

    [Fact]
    public void Concurrent_refreshes_run_one_query_at_a_time_on_the_shared_connection()
    {
        TestCatalogue.Create(_scope.DatabaseFile, s_kits, Enumerable.Range(0, 2000).Select(i => Doc("D" + i, "K1")));
        var connection = DBConnectionManager.ConnectionString!;
        int open = 0, maxOpen = 0;
        connection.StateChange += (_, e) =>
        {
            if (e.CurrentState == System.Data.ConnectionState.Open)
                maxOpen = Math.Max(maxOpen, Interlocked.Increment(ref open));
            else if (e.CurrentState == System.Data.ConnectionState.Closed)
                Interlocked.Decrement(ref open);
        };

        var threads = Enumerable.Range(0, 8)
            .Select(i => new Thread(i % 2 == 0 ? DBConnectionManager.RefreshDocumentCache : DBConnectionManager.RefreshKitCache))
            .ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(1, maxOpen);
        Assert.Empty(_scope.Lines(LogLevel.Error));
        Assert.True(DBConnectionManager.ConnectionEstablished);
        Assert.Equal(2000, DBConnectionManager.DownloadedDocumentInfos.Count);
        Assert.Equal(3, DBConnectionManager.DownloadedKitInfos!.Count);
    }
}
