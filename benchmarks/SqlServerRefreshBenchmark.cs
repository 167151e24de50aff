using App;
using BenchmarkDotNet.Attributes;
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
public class SqlServerRefreshBenchmark
{
    private const int Documents = 10000;

    private HeadlessHost _host = null!;
    private TdsServer _server = null!;
    private DatabaseSettings _sqlServer = null!, _sqlite = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        ProcessState.ResetForTests();
        Platform.Use(_host.Services);
        string database = Path.Combine(_host.DataPath, "benchmark.sqlite");
        CreateCatalogue(database);
        var certificate = TestCertificate.Create();
        string certificateFile = TestCertificate.WritePublicPart(certificate, Path.Combine(_host.DataPath, "server.cer"));
        _server = TdsServer.Start(new TdsServerOptions { SqliteFile = database, Certificate = certificate });
        _sqlServer = new DatabaseSettings
        {
            Provider = DatabaseProvider.SqlServer,
            Server = _server.DataSource,
            Database = _server.Options.Database,
            User = _server.Options.User,
            Password = new Secret(_server.Options.Password),
            ServerCertificate = certificateFile,
            IsGiven = true,
        };
        _sqlite = new DatabaseSettings { Provider = DatabaseProvider.Sqlite, SqliteFile = database, IsGiven = true };
        if (Refresh(_sqlServer) != Documents || Refresh(_sqlite) != Documents)
            throw new InvalidOperationException("a refresh did not read every document");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Microsoft.Data.SqlClient.SqlConnection.ClearAllPools();
        _server.Dispose();
        ProcessState.ResetForTests();
        _host.Dispose();
    }

    private int Refresh(DatabaseSettings inSettings)
    {
        _host.Log.ClearCapture();
        DBConnectionManager.UseSettings(inSettings);
        DBConnectionManager.RefreshDocumentCache();
        DocumentManager.LoadNewDocumentsAfterRefreshing();
        if (!DBConnectionManager.ConnectionEstablished)
            throw new InvalidOperationException("the refresh failed: " + string.Join("; ", _host.Log.TextsOf(LogLevel.Error)));
        return DocumentManager.allDocumentsInfo.Count;
    }

    [Benchmark(Description = "refresh of 10,000 documents through SQL Server (TLS, loopback test server)")]
    public int ThroughSqlServer() => Refresh(_sqlServer);

    [Benchmark(Baseline = true, Description = "the same refresh through SQLite (no target)")]
    public int ThroughSqlite() => Refresh(_sqlite);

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
}
