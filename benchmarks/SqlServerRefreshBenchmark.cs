using System.Diagnostics;
using App;
using Engine;
using Microsoft.Data.Sqlite;
using TdsTestServer;

namespace Benchmarks;

/// <summary>
/// A document refresh of 10,000 rows (query, cache write, registry) through the SQL Server provider, the
/// real client encrypted against the TDS test server on loopback, against the same refresh of the same rows
/// through the SQLite provider, in the same run. The ratio is what the protocol (framing, TLS, the server
/// reading SQLite in turn) adds; there is no target.
/// </summary>
public sealed class SqlServerRefreshBenchmark : IBenchmark
{
    public string Name => "catalogue-refresh-sqlserver";

    private const int Documents = 10000;
    private const int Rounds = 10;

    public void Run()
    {
        using var host = new HeadlessHost();
        Platform.Use(host.Services);
        string database = Path.Combine(host.DataPath, "benchmark.sqlite");
        CreateCatalogue(database);
        var certificate = TestCertificate.Create();
        string certificateFile = TestCertificate.WritePublicPart(certificate, Path.Combine(host.DataPath, "server.cer"));
        using var server = TdsServer.Start(new TdsServerOptions { SqliteFile = database, Certificate = certificate });
        var sqlServer = new DatabaseSettings
        {
            Provider = DatabaseProvider.SqlServer,
            Server = server.DataSource,
            Database = server.Options.Database,
            User = server.Options.User,
            Password = new Secret(server.Options.Password),
            ServerCertificate = certificateFile,
            IsGiven = true,
        };
        var sqlite = new DatabaseSettings { Provider = DatabaseProvider.Sqlite, SqliteFile = database, IsGiven = true };

        int Refresh(DatabaseSettings inSettings)
        {
            DBConnectionManager.UseSettings(inSettings);
            DBConnectionManager.RefreshDocumentCache();
            DocumentManager.LoadNewDocumentsAfterRefreshing();
            if (!DBConnectionManager.ConnectionEstablished)
                throw new InvalidOperationException("the refresh failed: " + string.Join("; ", host.Log.TextsOf(LogLevel.Error)));
            return DocumentManager.allDocumentsInfo.Count;
        }

        for (int i = 0; i < 3; i++)
        {
            if (Refresh(sqlServer) != Documents || Refresh(sqlite) != Documents)
                throw new InvalidOperationException("a refresh did not read every document");
        }

        var appTimes = new List<double>();
        var referenceTimes = new List<double>();
        var clock = new Stopwatch();
        for (int round = 0; round < Rounds; round++)
        {
            host.Log.ClearCapture();
            clock.Restart();
            Refresh(sqlServer);
            appTimes.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            Refresh(sqlite);
            referenceTimes.Add(clock.Elapsed.TotalMilliseconds);
        }

        double app = Median(appTimes), reference = Median(referenceTimes);
        Console.WriteLine($"refresh of {Documents:N0} documents through SQL Server (TLS, loopback test server): {app:F1} ms (median of {Rounds})");
        Console.WriteLine($"the same refresh through SQLite:                                         {reference:F1} ms");
        Console.WriteLine($"ratio SQL Server/SQLite: {app / reference:F2}x (no target)");
        Microsoft.Data.SqlClient.SqlConnection.ClearAllPools();
    }

    private static void CreateCatalogue(string inFile)
    {
        using var connection = new SqliteConnection("Data Source=" + inFile + ";Pooling=False");
        connection.Open();
        using (var create = connection.CreateCommand())
        {
            create.CommandText = CatalogueSchema.SqliteDdl;
            create.ExecuteNonQuery();
        }
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO Document VALUES ($id,$kit,'Ages 5+','5岁以上',$name,$namezh,$about,$aboutzh,$cover,$pages,$url)";
        var parameters = new[] { "$id", "$kit", "$name", "$namezh", "$about", "$aboutzh", "$cover", "$pages", "$url" }
            .Select(n => insert.Parameters.Add(n, SqliteType.Text)).ToArray();
        parameters[6].SqliteType = SqliteType.Integer;
        parameters[7].SqliteType = SqliteType.Integer;
        for (int i = 0; i < Documents; i++)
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

    private static double Median(List<double> inValues)
    {
        var sorted = inValues.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
