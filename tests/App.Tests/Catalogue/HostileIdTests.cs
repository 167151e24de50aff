/*
 * Feeds IDs with separators, double dots, control characters or too much length into the catalogue
 * through the database, the JSON cache and folder names, and checks that the document is dropped
 * with a warning while plain IDs pass. The constructor plants a victim folder and zip beside the
 * scope's data folder, and Dispose removes them after each test. Tests that aim an ID at the
 * victim finish with AssertVictimUntouched. The database and cache tests share the HostileIDs
 * table, whose second column is the text the warning must contain. The code under test keeps
 * static state, so the class joins the "App statics" collection and does not run in parallel with
 * its other classes.
 */
using App;
using Engine;
using static App.Tests.Catalogue.TestCatalogue;

namespace App.Tests.Catalogue;

/// <summary>
/// Catalogue IDs that would name a place outside the data folder (or no file at all): the row is left out
/// wherever the catalogue is read, and a folder beside the data folder is never read, shown or deleted.
/// </summary>
[Collection("App statics")]
public sealed class HostileIdTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the data folder's path is known when
    /// the constructor derives the victim's path from it.
    /// </summary>
    readonly AppStaticsScope _scope = new();

    // A folder beside the data folder, named as a document's page folder would be: "{victim}_en".
    readonly string _victim;

    public HostileIdTests()
    {
        // The victim shares the data folder's parent, so the ID "../kit-victim-<guid>" with "_en"
        // added leads from the data folder straight to it. The GUID keeps parallel or aborted runs
        // from meeting the same folder.
        _victim = Path.Combine(Path.GetDirectoryName(_scope.DataPath)!, "kit-victim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_victim + "_en");
        File.WriteAllBytes(Path.Combine(_victim + "_en", DocumentInfo.PageFileName(1)), [1, 2, 3]);
        File.WriteAllBytes(_victim + "_en.zip", [1, 2, 3]);
    }

    public void Dispose()
    {
        _scope.Dispose();
        // Directory.Delete throws on a missing folder, while File.Delete accepts a missing file.
        // The check lets a test that lost its victim report its own failure and not one from the
        // cleanup.
        if (Directory.Exists(_victim + "_en"))
            Directory.Delete(_victim + "_en", true);
        File.Delete(_victim + "_en.zip");
    }

    /// <summary>Each hostile kind, with the reason its warning gives.</summary>
    public static TheoryData<string, string> HostileIDs => new()
    {
        { "../x", "the character '/'" },
        { "/abs", "the character '/'" },
        { "a/b", "the character '/'" },
        { "a\\b", "the character '\\'" },
        { "..", "\"..\"" },
        { "", "the ID is empty" },
        { new string('k', StoragePaths.MAX_ID_LENGTH + 1), "more than " + StoragePaths.MAX_ID_LENGTH },
        { new string('书', 81), "more than " + StoragePaths.MAX_ID_BYTES + " bytes" },
        { "a\nb", "control character U+000A" },
        { "a\u0000b", "control character U+0000" },
        { "a\u202Eb", "control character U+202E" },
        { "C:x", "the character ':'" },
        { "a*b", "the character '*'" },
    };

    [Theory]
    [MemberData(nameof(HostileIDs))]
    public void A_document_row_with_a_hostile_ID_is_left_out_with_one_warning_and_a_kit_of_that_ID_keeps_its_documents(string inID, string inReason)
    {
        // The hostile ID stands in three places: as a kit's own ID, as a document's own ID, and as
        // the parent of K2_D1. Only the second may cost a row.
        Create(_scope.DatabaseFile,
            [new Kit("K1", "Kit", "套件", "", ""), new Kit(inID, "Odd", "奇", "", "")],
            [Doc("K1_D1", "K1"), Doc(inID, "K1"), Doc("K2_D1", inID)]);

        List<KitInfo> kits = DBConnectionManager.RefreshKitInfoFromDB();
        List<DocumentInfo> documents = DBConnectionManager.RefreshDocumentInfoFromDB();

        Assert.True(DBConnectionManager.ConnectionEstablished);
        // A kit's ID becomes no path: it is only compared, so the kit and its documents stay.
        Assert.Equal(["K1", inID], kits.Select(k => k.ID));
        Assert.Equal(["K1_D1", "K2_D1"], documents.Select(d => d.ID));
        // Index 1 is K2_D1, the second survivor, so this shows the parent ID comes through
        // unchanged even when it is empty or holds a control character.
        Assert.Equal(inID, documents[1].ParentKitID);
        // One warning covers both refreshes, so the kit row with the same ID must not have added
        // one.
        string warning = Assert.Single(_scope.Lines(LogLevel.Warning));
        Assert.StartsWith("The document \"", warning, StringComparison.Ordinal);
        Assert.Contains("\" is left out of the catalogue: ", warning, StringComparison.Ordinal);
        // The reason has to match the rule that was broken. The row of 81 '书' takes 3 bytes per
        // character in UTF-8, 243 in all, and must be refused for its bytes, not for its character
        // count.
        Assert.Contains(inReason, warning, StringComparison.Ordinal);
        // The warning names the row, and a control character in it cannot start a line of its own.
        Assert.DoesNotContain('\n', warning);
    }

    [Theory]
    [MemberData(nameof(HostileIDs))]
    public void A_cached_document_with_a_hostile_ID_is_left_out_with_a_warning_and_a_kit_of_that_ID_is_kept(string inID, string inReason)
    {
        var cached = new[] { new DocumentInfo { ID = "K1_D1" }, new DocumentInfo { ID = inID } };
        JSONManager.OverwriteJSON(cached, Constants.JSON_DOCUMENTINFO);
        // The kit with the hostile ID is first here and must still be first when the cache is read
        // back.
        JSONManager.OverwriteJSON(new[] { new KitInfo { ID = inID }, new KitInfo { ID = "K1" } }, Constants.JSON_KITINFO);

        List<DocumentInfo> documents = DBConnectionManager.GetInfosFromJSON<DocumentInfo>(Constants.JSON_DOCUMENTINFO)!;
        List<KitInfo> kits = DBConnectionManager.DownloadedKitInfos!;

        Assert.Equal(["K1_D1"], documents.Select(d => d.ID));
        Assert.Equal([inID, "K1"], kits.Select(k => k.ID));
        // Counts the matching lines instead of asking for a single warning, so other warnings may
        // occur. A second match would mean the document was reported twice or the kit was reported
        // too.
        Assert.Equal(1, _scope.Lines(LogLevel.Warning).Count(w => w.Contains("is left out of the catalogue: ", StringComparison.Ordinal)
            && w.Contains(inReason, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_catalogue_row_naming_the_folder_beside_the_data_folder_is_never_shown_read_or_deleted()
    {
        // Yields "../kit-victim-<guid>", whose English page folder would be the victim itself.
        string id = "../" + Path.GetFileName(_victim);
        Create(_scope.DatabaseFile, [new Kit("K1", "Kit", "套件", "", "")], [Doc("K1_D1", "K1"), Doc(id, "K1")]);
        DBConnectionManager.RefreshDocumentCache();

        List<DocumentInfo> registry = DBConnectionManager.DownloadedDocumentInfos;

        Assert.Equal(["K1_D1"], registry.Select(d => d.ID));
        // The refresh and the registry read after it must give one warning between them, not one
        // each.
        Assert.Contains("The document \"" + id + "\" is left out of the catalogue: ", Assert.Single(_scope.Lines(LogLevel.Warning)), StringComparison.Ordinal);
        AssertVictimUntouched();
    }

    [Fact]
    public void A_record_whose_paths_lead_outside_the_data_folder_has_nothing_on_the_device_and_deletes_nothing()
    {
        // Not from the catalogue (which leaves such rows out): made in code, as another way in could make it.
        var document = new DocumentInfo { ID = "../" + Path.GetFileName(_victim), downloadedLanguage = eLanguage.en };

        // The victim folder exists and holds page 1, so a state worked out by following the path
        // would not be NotDownloaded. Asking for the state must also not throw, unlike the path
        // members below.
        Assert.Equal(DocumentState.NotDownloaded, document.GetCurrentState());
        Assert.Throws<PathOutsideDataFolderException>(() => document.LocalDirectory_DocumentAssets);
        Assert.Throws<PathOutsideDataFolderException>(() => document.LocalDirectory_Zip);
        Assert.Throws<PathOutsideDataFolderException>(document.PagesDirectory);
        // Both values of the argument are tried, so that neither way through the delete gets as
        // far as the disk.
        Assert.Throws<PathOutsideDataFolderException>(() => document.DeleteAssets(false));
        Assert.Throws<PathOutsideDataFolderException>(() => document.DeleteAssets(true));
        Assert.Throws<PathOutsideDataFolderException>(document.DeleteLocalFiles);
        Assert.Throws<PathOutsideDataFolderException>(() => document.LocalFilesSize());
        AssertVictimUntouched();
    }

    [Fact]
    public void The_download_and_the_unpacking_of_such_a_record_write_nothing_outside_the_data_folder()
    {
        // The added "x" makes the target a folder that does not exist yet. With the victim's own
        // name, the check that no folder was created could not tell anything.
        var document = new DocumentInfo { ID = "../" + Path.GetFileName(_victim) + "x", NumberOfPages = 1 };
        var written = new Ref<long>();

        _scope.Run(FileZipper.DecompressZipAsync(document, _victim + "x_en", null, written, new Ref<long>(), null));

        Assert.False(Directory.Exists(_victim + "x_en"));
        Assert.Equal(0, written.value);
        AssertVictimUntouched();
    }

    /// <summary>
    /// A folder name is read as an ID plus a language ending: "_en" leaves an empty ID and
    /// "a..b_en" leaves "a..b". The row with a backslash needs a file system where that is an
    /// ordinary character, as on Linux; elsewhere it would make a nested folder.
    /// </summary>
    [Theory]
    [InlineData("_en", "the ID is empty")]
    [InlineData("a..b_en", "\"..\"")]
    [InlineData("a\\b_zh", "the character '\\'")]
    [InlineData("a\u0001b_en", "control character U+0001")]
    public void Offline_a_folder_that_gives_no_plain_ID_is_left_out_with_a_warning(string inFolder, string inReason)
    {
        _scope.MakeFolder("K1_D1_en");
        _scope.MakeFolder(inFolder);

        List<DocumentInfo> documents = DBConnectionManager.GetDocumentInfosFromFileExistence();

        Assert.Equal(["K1_D1"], documents.Select(d => d.ID));
        string warning = Assert.Single(_scope.Lines(LogLevel.Warning));
        Assert.Contains("is left out of the offline catalogue: ", warning, StringComparison.Ordinal);
        Assert.Contains(inReason, warning, StringComparison.Ordinal);
        // Leaving the folder out of the catalogue must not delete it.
        Assert.True(Directory.Exists(Path.Combine(_scope.DataPath, inFolder)));
    }

    [Fact]
    public void Offline_read_on_a_worker_the_left_out_folders_warning_comes_after_the_line_that_says_local_data_is_used()
    {
        _scope.MakeFolder("K1_D1_en");
        _scope.MakeFolder("a..b_en");
        // Set by hand, so that the call to DocumentInfosWith below takes the offline way.
        DBConnectionManager.ConnectionEstablished = false;

        DBConnectionManager.OfflineRebuild? read = null;
        var worker = new Thread(() => read = DBConnectionManager.RebuildFromFolders());
        worker.Start();
        // Join makes sure that the worker has finished and that its result is visible to this
        // thread before it is used.
        worker.Join();
        // The worker must only collect the warning; it is logged when DocumentInfosWith takes the
        // result on this thread.
        Assert.Empty(_scope.Lines(LogLevel.Warning));
        DBConnectionManager.DocumentInfosWith(read);

        var lines = _scope.Log.Lines.Select(l => l.Text).ToList();
        int local = lines.IndexOf("Connection failed, using local data");
        int warning = lines.FindIndex(l => l.Contains("is left out of the offline catalogue", StringComparison.Ordinal));
        // Checks order and presence together. With the local line at 2 and the warning at 3 the
        // range is 0 to 2 and passes; a missing local line gives -1, below the range, and a
        // missing warning makes the upper end -2.
        Assert.InRange(local, 0, warning - 1);
        Assert.Contains("K1_D1_en", lines.Skip(local));
    }

    /// <summary>
    /// Guards against a rule that is too strict: a single dot, spaces, a hyphen, a tilde and
    /// Chinese characters are allowed.
    /// </summary>
    [Theory]
    [InlineData("K1_D1")]
    [InlineData("K12_D3.v2")]
    [InlineData("套件_文件")]
    [InlineData("a b-c~d")]
    public void Plain_IDs_are_kept(string inID)
    {
        // Null means that no problem was found; otherwise the result describes one.
        Assert.Null(StoragePaths.PlainNameProblem(inID));
        Assert.True(StoragePaths.IsInsideDataFolder(new DocumentInfo { ID = inID }.LocalDirectory_Zip));
    }

    void AssertVictimUntouched()
    {
        Assert.True(File.Exists(Path.Combine(_victim + "_en", DocumentInfo.PageFileName(1))));
        Assert.True(File.Exists(_victim + "_en.zip"));
    }
}
