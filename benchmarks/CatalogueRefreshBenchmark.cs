using System.Diagnostics;
using System.Text;
using System.Text.Json;
using App;
using Engine;
using Microsoft.Data.Sqlite;

namespace Benchmarks;

/// <summary>
/// A document refresh of 10,000 rows (query, cache file write, cache read back into the registry)
/// against the same work written directly: a plain SqliteDataReader loop, System.Text.Json
/// serialisation to the file and deserialisation back, in the same run.
/// </summary>
public sealed class CatalogueRefreshBenchmark : IBenchmark
{
    public string Name => "catalogue-refresh";

    const int DOCUMENTS = 10000;
    const int ROUNDS = 10;

    // The reference's record: the same eight cached values.
    sealed class Row
    {
        public string ID = "", ParentKitID = "", AgeCategory = "", Name = "", Description = "", URL = "";
        public bool IgnoreCoverPageCount;
        public int NumberOfPages;
    }

    sealed class RowFile
    {
        public List<Row> Items = new();
    }

    public void Run()
    {
        using var host = new HeadlessHost();
        Platform.Use(host.Services);
        string database = Path.Combine(host.DataPath, "benchmark.sqlite");
        CreateCatalogue(database);
        DBConnectionManager.UseSettings(new DatabaseSettings { Provider = DatabaseProvider.Sqlite, SqliteFile = database, IsGiven = true });
        string referenceFile = Path.Combine(host.DataPath, "reference.json");
        var options = new JsonSerializerOptions { IncludeFields = true, WriteIndented = true };

        int appCount = 0, referenceCount = 0;
        void App()
        {
            DBConnectionManager.RefreshDocumentCache();
            DocumentManager.LoadNewDocumentsAfterRefreshing();
            appCount = DocumentManager.allDocumentsInfo.Count;
        }
        void Reference()
        {
            referenceCount = ReferenceRefresh(database, referenceFile, options).Count;
        }

        for (int i = 0; i < 3; i++)
        {
            App();
            Reference();
        }
        if (appCount != DOCUMENTS || referenceCount != DOCUMENTS || !DBConnectionManager.ConnectionEstablished)
            throw new InvalidOperationException($"refresh read {appCount} documents, reference {referenceCount}");

        var appTimes = new List<double>();
        var referenceTimes = new List<double>();
        var clock = new Stopwatch();
        for (int round = 0; round < ROUNDS; round++)
        {
            host.Log.ClearCapture();
            clock.Restart();
            App();
            appTimes.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            Reference();
            referenceTimes.Add(clock.Elapsed.TotalMilliseconds);
        }

        double app = Median(appTimes), reference = Median(referenceTimes);
        long cacheBytes = new FileInfo(host.DataPath + Constants.JSON_DOCUMENTINFO).Length;
        Console.WriteLine($"app refresh of {DOCUMENTS:N0} documents (query, cache {cacheBytes / 1024:N0} KiB, registry): {app:F1} ms (median of {ROUNDS})");
        Console.WriteLine($"reference (SqliteDataReader loop + System.Text.Json write and read):  {reference:F1} ms");
        Console.WriteLine($"ratio app/reference: {app / reference:F2}x (target within 1.50x)");
    }

    static List<Row> ReferenceRefresh(string inDatabase, string inFile, JsonSerializerOptions inOptions)
    {
        var rows = new List<Row>();
        using (var connection = new SqliteConnection("Data Source=" + inDatabase + ";Mode=ReadOnly;Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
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

    static void CreateCatalogue(string inFile)
    {
        using var connection = new SqliteConnection("Data Source=" + inFile + ";Pooling=False");
        connection.Open();
        using (var create = connection.CreateCommand())
        {
            create.CommandText =
                "CREATE TABLE Document (ID TEXT, ParentKitID TEXT, Category_en TEXT, Category_zh TEXT, Name_en TEXT, Name_zh TEXT, " +
                "Description_en TEXT, Description_zh TEXT, IgnoreCoverPageCount BIT, NumberOfPages INT, LinkedURL TEXT)";
            create.ExecuteNonQuery();
        }
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO Document VALUES ($id,$kit,'Ages 5+','5岁以上',$name,$namezh,$about,$aboutzh,$cover,$pages,$url)";
        string[] names = ["$id", "$kit", "$name", "$namezh", "$about", "$aboutzh", "$cover", "$pages", "$url"];
        var parameters = names.Select(n => insert.Parameters.Add(n, SqliteType.Text)).ToArray();
        for (int i = 0; i < DOCUMENTS; i++)
        {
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

    static double Median(List<double> inValues)
    {
        var sorted = inValues.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
