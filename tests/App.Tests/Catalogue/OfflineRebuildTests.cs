/*
 * Tests how the document list is rebuilt from the page folders when there is no connection. The
 * last three characters of a folder name are cut off to get the ID; a cached record with that ID
 * is used, and otherwise a record is made up from the folder name. RebuildFromFolders can do the
 * reading on a worker, and TakeOfflineRebuild then hands over the records and writes the log
 * lines. NoConnectionAndJSON is raised when a folder had no cached record. One test covers the
 * online path, where only the cache counts.
 */
using App;
using Engine;

namespace App.Tests.Catalogue;

[Collection("App statics")]
public sealed class OfflineRebuildTests : IDisposable
{
    readonly AppStaticsScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Fills the document cache and leaves the app offline. The flag has to be true during the
    /// write, since nothing is stored without a connection, and false afterwards so that the
    /// folders are used.
    /// </summary>
    static void CacheListing(params string[] inIDs)
    {
        DBConnectionManager.ConnectionEstablished = true;
        // "Cached …" and "Ages 5+" mark these records: a made-up one has a name starting with
        // "ID:" and the age "None".
        DBConnectionManager.WriteNewDataToJSON(inIDs.Select(id => new DocumentInfo { ID = id, Name = "Cached " + id, AgeCategory = "Ages 5+" }).ToList(), Constants.JSON_DOCUMENTINFO);
        DBConnectionManager.ConnectionEstablished = false;
    }

    /// <summary>
    /// Sorts by Name, as folders come in no guaranteed order. Cached names start with "C" and
    /// made-up ones with "I", so cached records come first.
    /// </summary>
    static List<DocumentInfo> ByID(List<DocumentInfo> inDocuments) => inDocuments.OrderBy(d => d.Name, StringComparer.Ordinal).ToList();

    [Fact]
    public void Cached_documents_are_used_and_others_are_made_up_from_their_folder()
    {
        CacheListing("K1_D4");
        _scope.MakeFolder("K1_D4_en");
        _scope.MakeFolder("K2_D1_zh");
        // A zip without its folder gives no record, which is why only two are expected.
        _scope.MakeFile("K9_D9_en.zip");

        List<DocumentInfo> documents = ByID(DBConnectionManager.DownloadedDocumentInfos);

        Assert.Equal(2, documents.Count);
        Assert.Equal(("K1_D4", "Cached K1_D4", "Ages 5+"), (documents[0].ID, documents[0].Name, documents[0].AgeCategory));
        // "K2_D1_zh" is not in the cache: the ID is the name without "_zh", and the kit is the
        // part before the first underscore.
        Assert.Equal(("K2_D1", "ID:K2_D1_zh", "K2", "None"), (documents[1].ID, documents[1].Name, documents[1].ParentKitID, documents[1].AgeCategory));
        Assert.True(DBConnectionManager.NoConnectionAndJSON);
        Assert.Contains("Connection failed, using local data", _scope.Lines(LogLevel.Info));
        Assert.Contains("K2_D1_zh", _scope.Lines(LogLevel.Info));

        // Once set, the flag stays set even when every folder is in the cache.
        Directory.Delete(Path.Combine(_scope.DataPath, "K2_D1_zh"));
        Assert.Single(DBConnectionManager.GetDocumentInfosFromFileExistence());
        Assert.True(DBConnectionManager.NoConnectionAndJSON);
    }

    [Fact]
    public void A_document_with_folders_in_both_languages_is_listed_twice_as_separate_records()
    {
        CacheListing("K1_D4");
        _scope.MakeFolder("K1_D4_en");
        _scope.MakeFolder("K1_D4_zh");

        List<DocumentInfo> documents = DBConnectionManager.GetDocumentInfosFromFileExistence();

        Assert.Equal(["K1_D4", "K1_D4"], documents.Select(d => d.ID));
        // Both folders lead to the same cached ID, yet each gets an object of its own, so a change
        // to one record does not touch the other.
        Assert.NotSame(documents[0], documents[1]);
        // Both folders were found in the cache, so nothing had to be made up and the flag stays
        // down.
        Assert.False(DBConnectionManager.NoConnectionAndJSON);
    }

    [Fact]
    public void Without_a_cache_every_folder_gives_a_made_up_record_and_other_folders_are_skipped()
    {
        _scope.MakeFolder("K1_D4_en");
        _scope.MakeFolder("KIT7_en");
        _scope.MakeFolder("NOUNDERSCORE");
        // Too short to lose three characters and still leave an ID; it is skipped without a log
        // line.
        _scope.MakeFolder("ab");
        _scope.MakeFolder(Constants.BUNDLES_ZIPPED_FOLDER);
        // A folder deeper down, named like a document's. It must not be listed, because only
        // folders directly in the data folder count.
        _scope.MakeFolder(Constants.BUNDLES_ZIPPED_FOLDER + "/" + Constants.UNPACKING_FOLDER + "/K3_D1_en");
        _scope.MakeFolder(Constants.WEB_VIEW_PROFILES_FOLDER);
        _scope.MakeFolder(Constants.DRAWINGS_FOLDER);

        List<DocumentInfo> documents = ByID(DBConnectionManager.GetDocumentInfosFromFileExistence());

        // The ID always loses three characters, language ending or not: "NOUNDERSCORE" has 12 and
        // becomes "NOUNDERSC" with 9. The kit is taken from the uncut folder name, so without an
        // underscore it is the whole name.
        Assert.Equal(
            [("K1_D4", "ID:K1_D4_en", "K1"), ("KIT7", "ID:KIT7_en", "KIT7"), ("NOUNDERSC", "ID:NOUNDERSCORE", "NOUNDERSCORE")],
            documents.Select(d => (d.ID, d.Name, d.ParentKitID)));
        Assert.All(documents, d => Assert.Equal("None", d.AgeCategory));
        Assert.DoesNotContain("ab", _scope.Lines(LogLevel.Info));
        Assert.DoesNotContain(Constants.BUNDLES_ZIPPED_FOLDER, _scope.Lines(LogLevel.Info));
        Assert.DoesNotContain(Constants.WEB_VIEW_PROFILES_FOLDER, _scope.Lines(LogLevel.Info));
        Assert.DoesNotContain(Constants.DRAWINGS_FOLDER, _scope.Lines(LogLevel.Info));
    }

    [Fact]
    public void The_rebuild_read_once_on_a_worker_gives_the_records_of_one_cache_look_up_per_folder()
    {
        var cached = Enumerable.Range(0, 40).Select(i => new DocumentInfo
        {
            ID = "K" + i % 4 + "_D" + i, ParentKitID = "K" + i % 4, AgeCategory = "Ages " + i % 3, Name = "Name " + i,
            Description = "About " + i, IgnoreCoverPageCount = i % 2 == 0, NumberOfPages = i, URL = "https://x.example/" + i,
        }).ToList();
        // A second record with the same identifier: the look-up takes the first.
        cached.Add(new DocumentInfo { ID = "K1_D1", Name = "Second of K1_D1" });
        DBConnectionManager.ConnectionEstablished = true;
        DBConnectionManager.WriteNewDataToJSON(cached, Constants.JSON_DOCUMENTINFO);
        DBConnectionManager.ConnectionEstablished = false;
        // The first four have cached records, for instance i = 6 gives K2_D6 because 6 % 4 is 2.
        // K7_D99 is not cached and has to be made up.
        foreach (string folder in new[] { "K1_D1_en", "K1_D1_zh", "K2_D6_en", "K3_D39_zh", "K7_D99_en" }) _scope.MakeFolder(folder);

        DBConnectionManager.OfflineRebuild? read = null;
        var worker = new Thread(() => read = DBConnectionManager.RebuildFromFolders());
        worker.Start();
        worker.Join();
        // The worker has ended and nothing is logged yet: the lines are held back until the result
        // is taken, so they come out on the thread that takes it.
        Assert.Empty(_scope.Lines(LogLevel.Info));
        List<DocumentInfo> taken = DBConnectionManager.TakeOfflineRebuild(read!);

        var folders = Directory.GetDirectories(_scope.DataPath).Select(d => Path.GetFileName(d)).ToList();
        // The plain way to the same result, one look-up per folder, serves as the yardstick.
        // f[..^3] cuts off the language ending, and the look-up gives null for an ID that is not
        // cached.
        var expected = folders.Select(f => DBConnectionManager.GetDocumentInfoByID(f[..^3])).ToList();
        // Each folder is logged once, in the order in which the system lists them; the comparison
        // by index below needs that same order.
        Assert.Equal(folders, _scope.Lines(LogLevel.Info));
        Assert.Equal(folders.Count, taken.Count);
        for (int i = 0; i < taken.Count; i++)
        {
            var (got, want) = (taken[i], expected[i]);
            if (want == null)
            {
                Assert.Equal("ID:" + folders[i], got.Name);
                continue;
            }
            Assert.Equal(
                (want.ID, want.ParentKitID, want.AgeCategory, want.Name, want.Description, want.IgnoreCoverPageCount, want.NumberOfPages, want.URL),
                (got.ID, got.ParentKitID, got.AgeCategory, got.Name, got.Description, got.IgnoreCoverPageCount, got.NumberOfPages, got.URL));
        }
        // Compares by reference: K1_D1_en and K1_D1_zh share one cached record but must not share
        // one object.
        Assert.Equal(taken.Count, taken.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.True(DBConnectionManager.NoConnectionAndJSON);
    }

    [Fact]
    public void Online_the_documents_come_from_the_cache_even_without_folders()
    {
        CacheListing("A", "B");
        // CacheListing leaves the flag false, so it is raised again for the online path.
        DBConnectionManager.ConnectionEstablished = true;

        Assert.Equal(["A", "B"], DBConnectionManager.DownloadedDocumentInfos.Select(d => d.ID));
        Assert.Contains("Connection established, updating data", _scope.Lines(LogLevel.Info));

        File.Delete(_scope.DocumentCachePath);
        // Online, a missing cache gives an empty list, not null.
        Assert.Empty(DBConnectionManager.DownloadedDocumentInfos);
    }
}
