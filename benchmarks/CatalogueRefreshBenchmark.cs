/*
 * Measures how much a full catalogue refresh costs in the app compared with hand-written code
 * reading the same SQLite file. Setup builds the database in the headless host's data folder,
 * points the app's static connection manager at it, and runs both sides once to prove they return
 * the full count. The app side leaves its result in a static registry, while the reference side
 * passes everything through arguments and its own JSON file. Because the app's state is static, it
 * is reset before the host's services are installed and again before the host is disposed.
 */
using System.Text;
using System.Text.Json;
using App;
using BenchmarkDotNet.Attributes;
using Engine;
using Microsoft.Data.Sqlite;

namespace Benchmarks;

/// <summary>
/// A document refresh of 10,000 rows (query, cache file write, cache read back into the registry)
/// against the same work written directly: a plain SqliteDataReader loop, System.Text.Json
/// serialisation to the file and deserialisation back, in the same run.
/// </summary>
public class CatalogueRefreshBenchmark
{
    internal const int Documents = 10000;

    // The reference's record: the same eight cached values.
    private sealed class Row
    {
        /// <summary>
        /// Public fields rather than properties, so they reach the JSON only because the options
        /// set IncludeFields.
        /// </summary>
        public string ID = "", ParentKitID = "", AgeCategory = "", Name = "", Description = "", URL = "";
        public bool IgnoreCoverPageCount;
        public int NumberOfPages;
    }

    private sealed class RowFile
    {
        /// <summary>
        /// The name must match the Items property of the anonymous object that gets serialised. The
        /// serializer ignores unknown names, so a mismatch would read back an empty list and make
        /// Setup throw.
        /// </summary>
        public List<Row> Items = new();
    }

    private HeadlessHost _host = null!;
    private string _database = "", _referenceFile = "";
    private readonly JsonSerializerOptions _options = new() { IncludeFields = true, WriteIndented = true };

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        DocumentListScenario.ResetStatics();
        Platform.Use(_host.Services);
        _database = Path.Combine(_host.DataPath, "benchmark.sqlite");
        CreateCatalogue(_database);
        DBConnectionManager.UseSettings(new DatabaseSettings { Provider = DatabaseProvider.Sqlite, SqliteFile = _database, IsGiven = true });
        _referenceFile = Path.Combine(_host.DataPath, "reference.json");
        // Evaluated left to right, so ConnectionEstablished is read only after a refresh has used
        // the connection. This pass also runs both paths once before measurement.
        if (AppRefresh() != Documents || ReferenceRefresh() != Documents || !DBConnectionManager.ConnectionEstablished)
            throw new InvalidOperationException("a refresh did not read every document");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DocumentListScenario.ResetStatics();
        _host.Dispose();
    }

    [Benchmark(Description = "app refresh of 10,000 documents (query, cache, registry)")]
    public int AppRefresh()
    {
        _host.Log.ClearCapture();
        DBConnectionManager.RefreshDocumentCache();
        DocumentManager.LoadNewDocumentsAfterRefreshing();
        return DocumentManager.allDocumentsInfo.Count;
    }

    [Benchmark(Baseline = true, Description = "SqliteDataReader loop + System.Text.Json write and read")]
    public int ReferenceRefresh() => ReferenceRefresh(_database, _referenceFile, _options).Count;

    private static List<Row> ReferenceRefresh(string inDatabase, string inFile, JsonSerializerOptions inOptions)
    {
        var rows = new List<Row>();
        // ReadOnly makes a missing file an error instead of creating an empty database. Without
        // pooling, each call pays for a real open and close.
        using (var connection = new SqliteConnection("Data Source=" + inDatabase + ";Mode=ReadOnly;Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The reader below picks columns by position, so this order and its ordinals must
            // change together: LinkedURL is 6 and Description_en is 7. GetString throws on NULL,
            // which cannot occur here because CreateCatalogue fills each column.
            command.CommandText = "SELECT ID,ParentKitID,Category_en,Name_en,IgnoreCoverPageCount,NumberOfPages,LinkedURL,Description_en FROM Document";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                rows.Add(new Row
                {
                    ID = reader.GetString(0),
                    ParentKitID = reader.GetString(1),
                    AgeCategory = reader.GetString(2),
                    Name = reader.GetString(3),
                    IgnoreCoverPageCount = reader.GetBoolean(4),
                    NumberOfPages = reader.GetInt32(5),
                    URL = reader.GetString(6),
                    Description = reader.GetString(7),
                });
            }
        }
        File.WriteAllText(inFile, JsonSerializer.Serialize(new { Items = rows }, inOptions), new UTF8Encoding(false));
        return JsonSerializer.Deserialize<RowFile>(File.ReadAllText(inFile), inOptions)!.Items;
    }

    /// <summary>The benchmarks' catalogue: 10,000 documents over 50 kits in the schema the app reads.</summary>
    internal static void CreateCatalogue(string inFile)
    {
        using var connection = new SqliteConnection("Data Source=" + inFile + ";Pooling=False");
        connection.Open();
        using (var create = connection.CreateCommand())
        {
            create.CommandText = TdsTestServer.CatalogueSchema.SqliteDdl;
            create.ExecuteNonQuery();
        }
        // One transaction spares a separate commit per row. It must begin before the insert
        // command is created, since CreateCommand picks up the connection's current transaction
        // and executing without it would throw.
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        // No column list, so the eleven values must follow the table's column order; two are
        // literals and nine are parameters.
        insert.CommandText = "INSERT INTO Document VALUES ($id,$kit,'Ages 5+','5岁以上',$name,$namezh,$about,$aboutzh,$cover,$pages,$url)";
        var parameters = new[] { "$id", "$kit", "$name", "$namezh", "$about", "$aboutzh", "$cover", "$pages", "$url" }
            .Select(n => insert.Parameters.Add(n, SqliteType.Text)).ToArray();
        parameters[6].SqliteType = SqliteType.Integer;
        parameters[7].SqliteType = SqliteType.Integer;
        for (int i = 0; i < Documents; i++)
        {
            // For i = 123 this gives ID K23_D123 in kit K23, cover flag 1 and 8 + 3 = 11 pages.
            // Page counts run from 8 to 47, and each kit gets 200 documents.
            parameters[0].Value = "K" + (i % 50) + "_D" + i;
            parameters[1].Value = "K" + (i % 50);
            parameters[2].Value = "Activity sheet number " + i;
            parameters[3].Value = "活动单 " + i;
            parameters[4].Value = "A booklet of activities for the kit, with cutting, colouring and building steps, part " + i;
            parameters[5].Value = "本套件的活动手册，包含剪纸、涂色和搭建步骤，第 " + i + " 部分";
            parameters[6].Value = i % 2;
            parameters[7].Value = 8 + i % 40;
            parameters[8].Value = "https://survey.example/d/" + i;
            insert.ExecuteNonQuery();
        }
        transaction.Commit();
    }
}
