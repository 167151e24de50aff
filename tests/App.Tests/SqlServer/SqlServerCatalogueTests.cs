using System.Diagnostics;
using App;
using App.Tests.Catalogue;
using Engine;
using TdsTestServer;
using static App.Tests.Catalogue.TestCatalogue;

namespace App.Tests.SqlServer;

/// <summary>
/// The catalogue queries of <see cref="DBConnectionManager"/> through its SQL Server provider: the real
/// client, encrypted, against the TDS test server on loopback serving a SQLite file of the deployment schema.
/// </summary>
[Collection("App statics")]
public sealed class SqlServerCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each theory row gets its own
    /// data folder, statics and server.
    /// </summary>
    readonly SqlServerScope _scope = new();

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// K2 stands before K1, so a list sorted by ID would fail the order check. K1 has a NULL video
    /// address and K3 an empty one, and both have to arrive as an empty string.
    /// </summary>
    static readonly Kit[] s_kits =
    [
        new("K2", "Robot", "机器人", "http://127.0.0.1/k2.png", "http://127.0.0.1/k2.html"),
        new("K1", "Dinosaur", "恐龙", "http://127.0.0.1/k1.png", null),
        new("K3", null, null, null, ""),
    ];

    // Rows with NULL texts (sent as null-bitmap rows), a description long enough to come in several chunks,
    // and enough rows for the reply to span many packets.
    static IEnumerable<Document> Documents()
    {
        yield return Doc("K1_D1", "K1", 12, true, "http://127.0.0.1/survey");
        // Only the ID, the 0 for the cover flag and the 3 pages have values here; the other
        // columns are NULL and are expected back as empty strings.
        yield return new Document("K1_D2", null, null, null, null, null, null, null, 0, 3, null);
        // The English description is 20 characters times 400, so 8000, and the Chinese one 6
        // characters times 1500, so 9000. The length check in the test of the values relies on
        // these numbers.
        yield return new Document("K2_D1", "K2", "Ages 8+", "8岁以上", "Long", "长", string.Concat(Enumerable.Repeat("Cut, fold and glue. ", 400)),
            string.Concat(Enumerable.Repeat("剪、折、粘。", 1500)), 1, 40, "");
        // Page counts run from 1 to 90 and start again: i = 89 gives 90 and i = 90 gives 1. Even
        // numbers set the cover flag. With the three rows above this makes 303 documents, the
        // count the tests expect.
        for (int i = 0; i < 300; i++)
            yield return Doc("K3_D" + i, "K3", 1 + i % 90, i % 2 == 0);
    }

    static byte[] CacheBytes(string inPath) => File.ReadAllBytes(inPath);

    IReadOnlyList<string> Errors => _scope.Lines(LogLevel.Error);

    IEnumerable<string> AllLog => _scope.Log.Lines.Select(l => l.Text);

    [Theory]
    [InlineData(eLanguage.en)]
    [InlineData(eLanguage.zh)]
    public void Both_queries_give_cache_files_byte_for_byte_equal_to_those_made_from_the_same_rows_through_SQLite(eLanguage inLanguage)
    {
        _scope.Rows(s_kits, Documents());
        TdsServer server = _scope.Start();
        // The query text depends on the language, so it has to be set before the refresh.
        LanguageData.SetLanguage(inLanguage, true);

        DBConnectionManager.RefreshKitCache();
        DBConnectionManager.RefreshDocumentCache();

        // Checked first and with the log lines as its message, so a failed refresh shows its cause
        // and not just a false flag.
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));
        Assert.True(DBConnectionManager.ConnectionEstablished);
        // The server must have received exactly these two batches, kits before documents, with no
        // extra statement from the client.
        Assert.Equal([DBConnectionManager.KitQueryText(inLanguage), DBConnectionManager.DocumentQueryText(inLanguage)], server.Batches);
        // The bytes are read now because the SQLite run below writes to the same two paths.
        byte[] kits = CacheBytes(_scope.KitCachePath);
        byte[] documents = CacheBytes(_scope.DocumentCachePath);

        _scope.UseSqlite();
        // Without the deletion, a second run that wrote nothing would leave the first run's files
        // in place and the comparison would pass by itself.
        File.Delete(_scope.KitCachePath);
        File.Delete(_scope.DocumentCachePath);
        DBConnectionManager.RefreshKitCache();
        DBConnectionManager.RefreshDocumentCache();

        Assert.True(DBConnectionManager.ConnectionEstablished);
        Assert.Equal(CacheBytes(_scope.KitCachePath), kits);
        Assert.Equal(CacheBytes(_scope.DocumentCachePath), documents);
    }

    [Theory]
    [InlineData(eLanguage.en, "Dinosaur", "Ages 5+", "Name K1_D1")]
    [InlineData(eLanguage.zh, "恐龙", "5岁以上", "名称 K1_D1")]
    public void Values_arrive_as_their_types_and_NULL_texts_as_empty(eLanguage inLanguage, string inKitName, string inCategory, string inName)
    {
        _scope.Rows(s_kits, Documents());
        _scope.Start();
        LanguageData.SetLanguage(inLanguage, true);

        List<KitInfo> kits = DBConnectionManager.RefreshKitInfoFromDB();
        List<DocumentInfo> documents = DBConnectionManager.RefreshDocumentInfoFromDB();

        Assert.True(DBConnectionManager.ConnectionEstablished);
        // The order is that of the rows in s_kits, so the indexes used below are 1 for K1 and 2
        // for K3.
        Assert.Equal([("K2", "http://127.0.0.1/k2.html"), ("K1", ""), ("K3", "")], kits.Select(k => (k.ID, k.Video_URL)));
        Assert.Equal((inKitName, ""), (kits[1].Name, kits[2].Name));
        DocumentInfo d = documents[0];
        Assert.Equal(("K1", inCategory, inName, true, 12, "http://127.0.0.1/survey"),
            (d.ParentKitID, d.AgeCategory, d.Name, d.IgnoreCoverPageCount, d.NumberOfPages, d.URL));
        // The row of NULL texts: its 0 becomes false and its 3 stays 3, so a NULL does not shift
        // the columns that follow it.
        DocumentInfo empty = documents[1];
        Assert.Equal(("K1_D2", "", "", "", "", "", false, 3), (empty.ID, empty.ParentKitID, empty.AgeCategory, empty.Name, empty.Description, empty.URL,
            empty.IgnoreCoverPageCount, empty.NumberOfPages));
        // The full length shows that no chunk of the long text was lost or cut, in either
        // language.
        Assert.Equal(inLanguage == eLanguage.en ? 8000 : 9000, documents[2].Description.Length);
        Assert.Equal(303, documents.Count);
    }

    /// <summary>
    /// The fault and the extra text together choose the case: a fault leaves the settings alone, an
    /// extra text without a fault asks for another database, and neither of them means the wrong
    /// password.
    /// </summary>
    [Theory]
    [InlineData("a wrong password", TdsFault.None, null, 18456)]
    [InlineData("the login refused", TdsFault.RefuseLogin, null, 18456)]
    [InlineData("a database the server does not have", TdsFault.None, "Cannot open database \"Elsewhere\" requested by the login.", 4060)]
    public void A_refused_login_is_one_error_line_with_the_flag_false_the_cache_untouched_and_no_password_in_the_log(string inCase, TdsFault inFault,
        string? inAlsoSaid, int inNumber)
    {
        _scope.Rows(s_kits, []);
        const string wrong = "Not-The-Password-77";
        // An entry that is not among the served rows, so any rewrite of the file changes its
        // bytes.
        byte[] cacheBefore = "{\"Items\":[{\"ID\":\"cached\"}]}"u8.ToArray();
        File.WriteAllBytes(_scope.KitCachePath, cacheBefore);
        // Set to true beforehand, so the false checked below can only come from the failed
        // refresh.
        DBConnectionManager.ConnectionEstablished = true;
        TdsServer server = _scope.Start(inFault, inSettings: s => inFault != TdsFault.None ? s
            : inAlsoSaid != null ? s with { Database = "Elsewhere" }
            : s with { Password = new Secret(wrong) });
        // Puts the text form of the settings into the log, so the password check at the end covers
        // that text as well as the error message.
        Platform.Log.Info("Database: " + DBConnectionManager.Settings);

        DBConnectionManager.RefreshKitCache();

        Assert.False(DBConnectionManager.ConnectionEstablished, inCase);
        string error = Assert.Single(Errors);
        Assert.Contains("Login failed for user 'kitreader'.", error);
        Assert.Contains("Error Number:" + inNumber, error);
        if (inAlsoSaid != null)
            Assert.Contains(inAlsoSaid, error);
        // One login means the client did not try again after the refusal.
        Assert.Equal(1, server.Logins);
        Assert.Equal(cacheBefore, CacheBytes(_scope.KitCachePath));
        // Searches the log at all levels for both the wrong password and the real one, since two
        // of the three cases send the real one.
        Assert.DoesNotContain(AllLog, l => l.Contains(wrong) || l.Contains(SqlServerScope.PASSWORD));
        // Despite its name, ConnectionString holds the connection object, and a failed login must
        // not leave it open.
        Assert.Equal(System.Data.ConnectionState.Closed, DBConnectionManager.ConnectionString!.State);
    }

    /// <summary>
    /// Each row gives a description for failure messages, the fault and a part of the expected
    /// error. The last row has no fault: the test takes TdsFault.None as the sign to change the
    /// type of a column instead.
    /// </summary>
    public static TheoryData<string, TdsFault, string> Faults => new()
    {
        { "no answer to the pre-login", TdsFault.SilentPreLogin, "Connection Timeout Expired" },
        { "no answer to the batch", TdsFault.SilentBatch, "Execution Timeout Expired" },
        { "the connection closed in the middle of the rows", TdsFault.CloseMidRows, "transport-level error" },
        { "no more after the first rows", TdsFault.StallMidRows, "Execution Timeout Expired" },
        { "a reply that is no valid token stream", TdsFault.GarbledRows, "Internal connection fatal error" },
        { "NumberOfPages sent as nvarchar", TdsFault.None, "column NumberOfPages is of type nvarchar, not int" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_misbehaving_server_ends_the_query_within_the_timeouts_with_the_flag_false_and_the_cache_untouched(string inCase, TdsFault inFault,
        string inError)
    {
        _scope.Rows(s_kits, Documents());
        var schema = CatalogueSchema.Columns();
        // The server now announces text where the app expects an int. The reply itself is well
        // formed, so the app's own check of the column type has to reject it.
        if (inFault == TdsFault.None)
            schema["NumberOfPages"] = SqlType.NVarChar(12, false);
        byte[] cacheBefore = "{\"Items\":[{\"ID\":\"cached\"}]}"u8.ToArray();
        File.WriteAllBytes(_scope.DocumentCachePath, cacheBefore);
        DBConnectionManager.ConnectionEstablished = true;
        TdsServer server = _scope.Start(inFault, schema: schema);
        // Read after Start, which is what puts the settings with the short timeouts in force.
        DatabaseSettings settings = DBConnectionManager.Settings;
        var clock = Stopwatch.StartNew();

        // Query and write are called one after the other, so the rows read before the failure can
        // be counted. The write receives that partial list while the flag is false and has to
        // leave the file alone.
        List<DocumentInfo> partial = DBConnectionManager.RefreshDocumentInfoFromDB();
        DBConnectionManager.WriteNewDataToJSON(partial, Constants.JSON_DOCUMENTINFO);

        clock.Stop();
        Assert.False(DBConnectionManager.ConnectionEstablished, inCase);
        Assert.Contains(inError, Assert.Single(Errors));
        Assert.Equal(cacheBefore, CacheBytes(_scope.DocumentCachePath));
        Assert.Equal(System.Data.ConnectionState.Closed, DBConnectionManager.ConnectionString!.State);
        // With the scope's timeouts of 2 seconds each and 2 more for slack, the limit is 6
        // seconds.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(settings.ConnectTimeout + settings.CommandTimeout + 2), inCase + ": " + clock.Elapsed);
        // An upper limit and not an exact count, because the client may fail before it has handed
        // over all the rows that were sent.
        if (inFault is TdsFault.CloseMidRows or TdsFault.StallMidRows)
            Assert.True(partial.Count <= server.Options.RowsBeforeClose, "rows read before the cut: " + partial.Count);

        // Once the server behaves, the next refresh reads the catalogue on the same connection object.
        server.Fault = TdsFault.None;
        // Takes back the nvarchar type of the last case. The dictionary is the one passed to
        // Start, so the running server is changed through it.
        schema["NumberOfPages"] = SqlType.Int4(false);
        DBConnectionManager.RefreshDocumentCache();
        Assert.True(DBConnectionManager.ConnectionEstablished, inCase);
        Assert.Equal(303, DBConnectionManager.GetInfosFromJSON<DocumentInfo>(Constants.JSON_DOCUMENTINFO)!.Count);
    }

    /// <summary>
    /// K1_D4 is in the cache and has a folder, so it keeps its cached name. K2_D1 has only a
    /// folder, so its name becomes "ID:" plus the folder name and its kit is K2, the part of the ID
    /// before the underscore.
    /// </summary>
    [Fact]
    public void After_a_failed_document_query_the_registry_is_rebuilt_from_the_folders_on_the_device()
    {
        _scope.Rows(s_kits, Documents());
        File.WriteAllText(_scope.DocumentCachePath,
            "{\"Items\":[{\"ID\":\"K1_D4\",\"ParentKitID\":\"K1\",\"AgeCategory\":\"Ages 5+\",\"Name\":\"Cached\",\"NumberOfPages\":7}]}");
        _scope.MakeFolder("K1_D4_en");
        _scope.MakeFolder("K2_D1_zh");
        // The login succeeds but the query gets no answer, so the refresh ends by the command
        // timeout.
        _scope.Start(TdsFault.SilentBatch);

        DBConnectionManager.RefreshDocumentCache();
        // Has to follow the refresh, because the failed query is what sends it to the local data.
        DocumentManager.LoadNewDocumentsAfterRefreshing();

        Assert.False(DBConnectionManager.ConnectionEstablished);
        Assert.Contains("Connection failed, using local data", _scope.Lines(LogLevel.Info));
        // K2_D1 is also in the served rows with a proper name, so the "ID:" name shows that
        // nothing came from the server.
        Assert.Equal([("K1_D4", "Cached", "K1"), ("K2_D1", "ID:K2_D1_zh", "K2")],
            DocumentManager.allDocumentsInfo.OrderBy(d => d.ID, StringComparer.Ordinal).Select(d => (d.ID, d.Name, d.ParentKitID)));
        // True here although the document cache file exists, so the flag does not tell that this
        // file is missing.
        Assert.True(DBConnectionManager.NoConnectionAndJSON);
    }

    [Theory]
    [InlineData("IgnoreCoverPageCount")]
    [InlineData("NumberOfPages")]
    public void A_row_with_NULL_in_a_required_column_of_a_looser_schema_is_left_out_with_one_warning(string inColumn)
    {
        // Turns "NumberOfPages int NOT NULL" into "NumberOfPages int", for example. The text has
        // to match the DDL exactly: if it does not, Replace returns the DDL unchanged and the
        // column still forbids the NULL inserted below.
        string looser = CatalogueSchema.SqliteDdl.Replace(inColumn + (inColumn == "NumberOfPages" ? " int" : " bit") + " NOT NULL",
            inColumn + (inColumn == "NumberOfPages" ? " int" : " bit"), StringComparison.Ordinal);
        // Only the column under test is NULL; the other one gets a valid value, so the warning can
        // have just one cause.
        var bad = new Document("K1_BAD", "K1", "c", "c", "n", "n", "d", "d", inColumn == "IgnoreCoverPageCount" ? null : 1, inColumn == "NumberOfPages" ? null : 4, "");
        // The bad row lies between two good ones, so the check at the end also shows that reading
        // goes on after it.
        _scope.Rows([], [Doc("K1_D1", "K1"), bad, Doc("K1_D2", "K1")], looser);
        var schema = CatalogueSchema.Columns();
        // The type announced by the server has to allow NULL as well as the file's table.
        schema[inColumn] = inColumn == "NumberOfPages" ? SqlType.Int4(true) : SqlType.Bit(true);
        _scope.Start(schema: schema);

        DBConnectionManager.RefreshDocumentCache();

        Assert.True(DBConnectionManager.ConnectionEstablished);
        string warning = Assert.Single(_scope.Lines(LogLevel.Warning));
        Assert.Contains("\"K1_BAD\"", warning);
        Assert.Contains(inColumn + " is NULL", warning);
        Assert.Equal(["K1_D1", "K1_D2"], DBConnectionManager.GetInfosFromJSON<DocumentInfo>(Constants.JSON_DOCUMENTINFO)!.Select(d => d.ID));
    }

    [Theory]
    [InlineData("../victim", "the character '/'")]
    [InlineData("a\\b", "the character '\\'")]
    [InlineData("..", "\"..\"")]
    [InlineData("a\nb", "control character U+000A")]
    public void A_document_row_whose_ID_is_no_plain_name_is_left_out_with_one_warning_and_a_kit_of_that_ID_is_kept(string inID, string inReason)
    {
        _scope.Rows([new Kit("K1", "Kit", "套件", "", ""), new Kit(inID, "Odd", "奇", "", "")], [Doc("K1_D1", "K1"), Doc(inID, "K1")]);
        _scope.Start();

        DBConnectionManager.RefreshKitCache();
        DBConnectionManager.RefreshDocumentCache();

        Assert.True(DBConnectionManager.ConnectionEstablished);
        Assert.Equal(1, _scope.Lines(LogLevel.Warning).Count(w => w.Contains("is left out of the catalogue: ", StringComparison.Ordinal) && w.Contains(inReason, StringComparison.Ordinal)));
        // A kit's ID becomes no path; it is only compared with its documents' kit.
        Assert.Equal(["K1", inID], DBConnectionManager.GetInfosFromJSON<KitInfo>(Constants.JSON_KITINFO)!.Select(k => k.ID));
        Assert.Equal(["K1_D1"], DBConnectionManager.GetInfosFromJSON<DocumentInfo>(Constants.JSON_DOCUMENTINFO)!.Select(d => d.ID));
    }
}
